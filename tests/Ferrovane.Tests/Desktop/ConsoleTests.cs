/*
 * Checks what reaches the terminal in three situations: direct calls to the log, a normal start of
 * the desktop program, and a start whose display refuses the window. The first test redirects the
 * process-wide error stream and log settings and must put them back. The other two start the built
 * program with dotnet in a data folder of its own, read its streams to the end, and then check the
 * exit code and the lines printed.
 */
using System.Diagnostics;
using Ferrovane.Platform.App;

namespace Ferrovane.Tests.Desktop;

/// <summary>What a player sees in the terminal: warnings and errors only, one line each; the rest in the log file.</summary>
public sealed class ConsoleTests
{
    [Fact]
    public void The_console_gets_warnings_and_errors_one_line_each_and_the_file_gets_everything()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ferrovane-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var before = Console.Error;
        var console = new StringWriter();
        // Log and Console are static, so their state is saved here and restored in the finally
        // block; otherwise later tests would write into this StringWriter.
        bool wasStderr = Log.ToStderr;
        try
        {
            Log.ToStderr = true;
            Log.OpenFile(Path.Combine(dir, "ferrovane.log"));
            Console.SetError(console);
            Log.Debug("Você ganhou");
            Log.Info("game services: signed in");
            Log.Detail("alsa: cannot find card '0'");
            Log.Warn("no audio device; the game runs silently");
            Log.Error("the store could not be opened\n   at Somewhere.Deep()\n   at Elsewhere()");
        }
        finally
        {
            Console.SetError(before);
            // The log is closed before the test reads the file and deletes its folder.
            Log.CloseFile();
            Log.ToStderr = wasStderr;
        }
        // A message of several lines is cut to its first on the console, with a pointer to the log
        // file; the stack lines are looked for in the file below.
        Assert.Equal(
            ["warn: no audio device; the game runs silently", "error: the store could not be opened (more in ferrovane.log)"],
            console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        string file = File.ReadAllText(Path.Combine(dir, "ferrovane.log"));
        foreach (var part in new[] { "debug Você ganhou", "info game services", "detail alsa", "warn no audio", "at Somewhere.Deep()" })
            Assert.Contains(part, file, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }

    [DisplayFact]
    public void A_start_without_a_sound_device_prints_only_the_game_s_own_warning()
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Ferrovane.Desktop.dll");
        string dir = Path.Combine(Path.GetTempPath(), "ferrovane-console-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--data-dir", dir, "--max-seconds", "2" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read here. Reading one
        // to its end before starting the other could hang, since the child blocks when the unread
        // pipe fills up.
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        var lines = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(0, p.ExitCode);
        Assert.Equal("", outText.Trim());
        // Nothing from the sound or window libraries themselves, no debug lines, at most a few lines.
        Assert.All(lines, l => Assert.Matches("^(warn|error): ", l));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("Start()", StringComparison.Ordinal));
        // The lines themselves are the failure message, so a failed run shows what was printed.
        Assert.True(lines.Length <= 3, string.Join("\n", lines));
        Assert.True(File.Exists(Path.Combine(dir, "ferrovane.log")));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_display_that_refuses_the_window_ends_the_run_with_one_error_line_not_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Something listens on an X display's socket but is no X server: the window library cannot start.
        int n = 700 + Random.Shared.Next(200);
        // The display number lies between 700 and 899. If a socket file already exists for it, the
        // test returns rather than disturb that display.
        string socketPath = $"/tmp/.X11-unix/X{n}";
        Directory.CreateDirectory("/tmp/.X11-unix");
        if (File.Exists(socketPath)) return;
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        listener.Listen(64);
        // Each connection is accepted and closed at once, so the client gets no X handshake. The
        // loop has no exit of its own: closing the listener in the finally block makes Accept
        // throw, which ends the task.
        _ = Task.Run(() =>
        {
            try { while (true) listener.Accept().Dispose(); }
            catch (System.Net.Sockets.SocketException) { }
            catch (ObjectDisposedException) { }
        });
        string dir = Path.Combine(Path.GetTempPath(), "ferrovane-refused-" + Guid.NewGuid().ToString("N"));
        try
        {
            string exe = Path.Combine(AppContext.BaseDirectory, "Ferrovane.Desktop.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--data-dir", dir, "--max-seconds", "1" }) psi.ArgumentList.Add(a);
            // The child inherits this process's environment, so DISPLAY is pointed at the fake
            // socket and WAYLAND_DISPLAY removed; with a Wayland display left in place the window
            // could open there instead.
            psi.Environment["DISPLAY"] = $":{n}";
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            // Before, the window library's failed start was ignored and the process died of a segfault (exit 139).
            Assert.Equal(1, p.ExitCode);
            Assert.Contains(err.Split('\n'), l => l.StartsWith("error: the window could not be opened", StringComparison.Ordinal));
        }
        finally
        {
            // Closing comes first to stop the accept loop. File.Delete does not throw if the
            // socket file is already gone.
            listener.Close();
            File.Delete(socketPath);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
