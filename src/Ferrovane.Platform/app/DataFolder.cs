namespace Ferrovane.Platform.App;

/// <summary>Where saved progress, the services store and the log live.</summary>
public static class DataFolder
{
    /// <summary>The per-user application data folder of the OS, plus "Ferrovane".</summary>
    public static string Default
    {
        get
        {
            string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, "Ferrovane");
        }
    }

    /// <summary>The folder in use for this run (set once at start-up).</summary>
    public static string Current { get; set; } = Default;

    /// <summary>
    /// Makes sure <paramref name="folder"/> exists and can be written; returns null when it can,
    /// else a one-line reason that names the folder.
    /// </summary>
    public static string? Prepare(string folder)
    {
        try
        {
            if (File.Exists(folder)) return $"data folder '{folder}' is a file, not a folder";
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"data folder '{folder}' cannot be written: {e.Message}";
        }
    }

    public static string PathOf(string fileName) => Path.Combine(Current, fileName);
}
