using System.Globalization;
using System.Net.Sockets;

namespace Ferrovane.Desktop;

/// <summary>
/// Whether the window can open at all. Without an X display raylib's window library crashes the
/// process (a segfault, no message), so the check runs before the window is asked for.
/// </summary>
internal static class Display
{
    private const string Hint = "--headless runs without one";

    /// <summary>Null when a window can be opened, else one line saying why not.</summary>
    public static string? Problem()
    {
        // The window library is built for X11 on Linux; macOS and Windows always have their own display.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return $"no display was found (DISPLAY is not set); {Hint}";
        return Reachable(name) ? null : $"no display was found (DISPLAY={name} cannot be reached); {Hint}";
    }

    /// <summary>
    /// Knocks on the X server's socket without an X library: loading one into the process before the
    /// window library does leaves the window library unable to connect after a few windows.
    /// </summary>
    internal static bool Reachable(string display)
    {
        string rest = display;
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0) rest = rest[(slash + 1)..];
        int colon = rest.LastIndexOf(':');
        if (colon < 0) return false;
        string host = rest[..colon];
        string number = rest[(colon + 1)..];
        int dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 59535) return false;
        try
        {
            if (host is "" or "unix")
            {
                string path = $"/tmp/.X11-unix/X{n}";
                // Servers listen on the socket file and on the abstract name of the same path.
                foreach (var endPoint in new[] { path, "\0" + path })
                {
                    if (endPoint == path && !File.Exists(path)) continue;
                    try
                    {
                        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                        s.Connect(new UnixDomainSocketEndPoint(endPoint));
                        return true;
                    }
                    catch (SocketException)
                    {
                    }
                }
                return false;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or IOException)
        {
            return false;
        }
    }
}
