using System.Globalization;

namespace Ferrovane.Platform.App;

/// <summary>
/// The game's log: every line goes, once a data folder is known, to "ferrovane.log" in it; the
/// console (stderr) gets only warnings and errors, one line each. Writing the log never throws; a
/// log file that cannot be written leaves the console's warnings and errors.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? _file;
    private static readonly HashSet<string> Once = [];

    /// <summary>When false, lines go to the file only (the headless JSON output must stay clean on stdout; stderr is free).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Lines written so far in this run, newest last (kept short; for tests and the debug overlay).</summary>
    public static List<string> Recent { get; } = [];

    public static string? FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                Write("warn", $"log file {path} cannot be written ({e.Message}); logging to stderr only");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static void Debug(string message) => Write("debug", message);
    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>Writes a warning only the first time this key is seen in the run.</summary>
    public static void WarnOnce(string key, string message)
    {
        lock (Gate)
            if (!Once.Add(key)) return;
        Warn(message);
    }

    /// <summary>Detail of another library (the sound and window libraries' own lines): the log file only, never the console.</summary>
    public static void Detail(string message) => Write("detail", message);

    private static void Write(string level, string message)
    {
        string line = $"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {message}";
        lock (Gate)
        {
            Recent.Add(line);
            if (Recent.Count > 200) Recent.RemoveRange(0, Recent.Count - 200);
            try { _file?.WriteLine(line); } catch (IOException) { _file = null; }
            if (!ToStderr) return;
            if (level is not ("warn" or "error")) return;
            try { Console.Error.WriteLine(ConsoleLine(level, message, _file is not null)); } catch (IOException) { }
        }
    }

    /// <summary>The console's form of a line: level and the first line of the message; the rest is in the file.</summary>
    internal static string ConsoleLine(string level, string message, bool toFile)
    {
        string first = message;
        int cut = message.IndexOfAny(['\r', '\n']);
        if (cut >= 0)
        {
            first = message[..cut].TrimEnd();
            if (toFile) first += " (more in ferrovane.log)";
        }
        return $"{level}: {first}";
    }
}
