using System.Runtime.InteropServices;

namespace Ferrovane.Desktop;

/// <summary>
/// Whether the window can open at all. Without an X display raylib's window library crashes the
/// process (a segfault, no message), so the check runs before the window is asked for.
/// </summary>
internal static partial class Display
{
    private const string Hint = "--headless runs without one";

    /// <summary>Null when a window can be opened, else one line saying why not.</summary>
    public static string? Problem()
    {
        // The window library is built for X11 on Linux; macOS and Windows always have their own display.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return $"no display was found (DISPLAY is not set); {Hint}";
        try
        {
            nint x = XOpenDisplay(name);
            if (x == 0) return $"no display was found (DISPLAY={name} cannot be reached); {Hint}";
            _ = XCloseDisplay(x);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library the window library cannot run either; let it say so itself.
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
