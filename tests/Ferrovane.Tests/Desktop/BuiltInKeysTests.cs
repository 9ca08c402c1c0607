/*
 * Opens the game in a desktop window, sends it F12 and Ctrl+F12 through xdotool, and checks that
 * the working folder stays empty. The window loop holds the test's own thread, so a background
 * task finds the window, sends the keys and then asks the runtime to quit. The working folder
 * belongs to the whole process, so it is switched just around the run and put back before the
 * assertions.
 */
using System.Diagnostics;
using System.Numerics;
using Ferrovane.Desktop;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Desktop;

public sealed class BuiltInKeysTests(ITestOutputHelper output)
{
    [DisplayFact(NeedsXdotool = true)]
    public void F12_and_ctrl_F12_write_no_picture_into_the_working_folder()
    {
        string cwd = Directory.CreateTempSubdirectory("ferrovane-f12-").FullName;
        string before = Directory.GetCurrentDirectory();
        using var world = new TestWorld(("screen", _ => Ui.Label("Texto", Ui.Canvas().Transform, "F12", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100))));
        var driver = Task.Run(() =>
        {
            string? win = null;
            // The window appears only once the run below has opened it, so this polls up to 100
            // times with 100 ms between tries.
            for (int i = 0; i < 100 && string.IsNullOrWhiteSpace(win); i++)
            {
                Thread.Sleep(100);
                win = Xdotool("search --name ^Ferrovane$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            if (string.IsNullOrWhiteSpace(win)) return "no window found";
            Thread.Sleep(400);
            Xdotool($"windowfocus {win}");
            // Held for a few frames, as a finger does, and tapped (press and release within one frame).
            foreach (var key in new[] { "F12", "F12", "ctrl+F12", "ctrl+F12" })
            {
                Thread.Sleep(300);
                Xdotool($"keydown {key}");
                // At 30 frames a second, 150 ms spans about four frames.
                Thread.Sleep(150);
                Xdotool($"keyup {key}");
            }
            Xdotool("key F12");
            Thread.Sleep(500);
            world.Runtime.Quit();
            return "done";
        });
        int code;
        try
        {
            Directory.SetCurrentDirectory(cwd);
            // When no window is found the driver returns without calling Quit, and MaxSeconds is
            // then what ends the run.
            code = DesktopApp.Run(world.Runtime, new DesktopOptions { Audio = false, VSync = false, MaxSeconds = 15, MaxFps = 30 });
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
        }
        output.WriteLine($"driver: {driver.Result}");
        Assert.Equal("done", driver.Result);
        Assert.Equal(0, code);
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    /// <summary>
    /// The path may be null in general; here NeedsXdotool has already skipped the test when the
    /// program is not found.
    /// </summary>
    private static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo(DisplayFactAttribute.XdotoolPath()!, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Trim();
    }
}
