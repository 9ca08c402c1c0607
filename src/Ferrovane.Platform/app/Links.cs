using System.Diagnostics;

namespace Ferrovane.Platform.App;

/// <summary>Opens a web or store link with the OS opener, never through a shell string.</summary>
public static class Links
{
    private static readonly string[] AllowedSchemes = ["http", "https", "market", "itms-apps"];

    /// <summary>Set by tests to see what would be opened instead of starting a program.</summary>
    public static Action<Uri>? Opener { get; set; }

    /// <summary>True when <paramref name="link"/> is an absolute http/https or store link.</summary>
    public static bool IsAllowed(string link, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(link) || !Uri.TryCreate(link, UriKind.Absolute, out var u)) return false;
        if (Array.IndexOf(AllowedSchemes, u.Scheme.ToLowerInvariant()) < 0) return false;
        if (u.Scheme is "http" or "https" && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the link; refuses (and logs) anything that is not an allowed link. Never throws.</summary>
    public static bool Open(string link)
    {
        if (!IsAllowed(link, out var uri))
        {
            Log.Warn($"refused to open '{link}': only http, https and store links are opened");
            return false;
        }
        if (Opener is not null)
        {
            Opener(uri!);
            return true;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe") { UseShellExecute = false }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            // One argument, passed as-is: no shell ever sees the link.
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"could not open '{uri!.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
