using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Ferrovane.Desktop.Input;

/// <summary>
/// Mouse presses that were released again before the frame read them. raylib keeps only each
/// button's state at the end of its event poll, so a quick click or a touchpad tap (press and
/// release in the same frame) never shows as down. The window library under it can latch such
/// presses ("sticky" buttons) but raylib does not export it; its two functions are found by name in
/// the library file's symbol table. Where that is not possible (another system, a stripped build)
/// nothing latches and the mouse behaves as before.
/// </summary>
internal static unsafe class StickyMouse
{
    private const int GlfwStickyMouseButtons = 0x00033003;
    private const int GlfwPress = 1;

    private static delegate* unmanaged<nint, int, int, void> _setInputMode;
    private static delegate* unmanaged<nint, int, int> _getMouseButton;
    private static nint _window;
    private static (nint baseAddress, ulong set, ulong get, ulong init)? _found;

    public static bool Active => _getMouseButton != null && _window != 0;

    /// <summary>The window library's functions inside raylib: the load base and their offsets, read once (0 where not found).</summary>
    private static (nint baseAddress, ulong set, ulong get, ulong init) Find()
    {
        if (_found is { } f) return f;
        _found = (0, 0, 0, 0);
        if (!OperatingSystem.IsLinux()) return _found.Value;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return _found.Value;
        if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return _found.Value;
        if (!Dladdr(anchor, out var info) || info.dli_fname == 0 || info.dli_fbase == 0) return _found.Value;
        string? path = Marshal.PtrToStringUTF8(info.dli_fname);
        if (path is null || !File.Exists(path)) return _found.Value;
        var wanted = new Dictionary<string, ulong> { ["glfwSetInputMode"] = 0, ["glfwGetMouseButton"] = 0, ["glfwInit"] = 0 };
        ElfSymbols.Find(path, wanted);
        _found = (info.dli_fbase, wanted["glfwSetInputMode"], wanted["glfwGetMouseButton"], wanted["glfwInit"]);
        return _found.Value;
    }

    /// <summary>
    /// Starts the window library before raylib asks for a window: raylib ignores a failed start and
    /// then crashes the process (no X display could be opened, which a busy X server sometimes refuses
    /// for a moment). A few tries, a little apart; false when every one failed. True also where the
    /// library cannot be reached this way (then raylib starts it as before). raylib's own start then
    /// finds it running; its close stops it as before.
    /// </summary>
    public static bool StartWindowLibrary(int tries = 6)
    {
        try
        {
            // On Wayland raylib picks its platform itself; this early start is for X11.
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            var f = Find();
            if (f.init == 0) return true;
            var init = (delegate* unmanaged<int>)(f.baseAddress + (nint)f.init);
            for (int i = 0; i < tries; i++)
            {
                if (init() == 1) return true;
                Thread.Sleep(250);
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return true;
        }
    }

    /// <summary>Turns the latch on for the open window; false when it cannot.</summary>
    public static bool Install()
    {
        try
        {
            _window = (nint)Raylib.GetWindowHandle();
            if (_window == 0) return false;
            var f = Find();
            if (f.set == 0 || f.get == 0) return false;
            _setInputMode = (delegate* unmanaged<nint, int, int, void>)(f.baseAddress + (nint)f.set);
            _getMouseButton = (delegate* unmanaged<nint, int, int>)(f.baseAddress + (nint)f.get);
            _setInputMode(_window, GlfwStickyMouseButtons, 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _getMouseButton = null;
            return false;
        }
    }

    /// <summary>Down now or pressed since the last call (reading clears the latch). Left 0, right 1, middle 2.</summary>
    public static bool PressedSinceLastRead(int button) =>
        Active && Raylib.IsWindowReady() && (nint)Raylib.GetWindowHandle() == _window && _getMouseButton(_window, button) == GlfwPress;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    // dladdr lives in libc on current systems and in libdl on older ones.
    private static bool Dladdr(nint addr, out DlInfo info)
    {
        info = default;
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(name, out var h)) continue;
            if (!NativeLibrary.TryGetExport(h, "dladdr", out var fn)) continue;
            DlInfo i;
            int ok = ((delegate* unmanaged<nint, DlInfo*, int>)fn)(addr, &i);
            info = i;
            return ok != 0;
        }
        return false;
    }
}

/// <summary>Reads function addresses (relative to the load base) from a 64-bit ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    public static bool Find(string path, Dictionary<string, ulong> wanted)
    {
        using var f = File.OpenRead(path);
        using var r = new BinaryReader(f);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2) return false; // "\x7fELF", 64-bit
        f.Position = 0x28;
        ulong shoff = r.ReadUInt64();
        f.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        var sections = new (uint type, ulong offset, ulong size, uint link)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            f.Position = (long)shoff + i * shentsize + 4;
            uint type = r.ReadUInt32();
            f.Position = (long)shoff + i * shentsize + 0x18;
            ulong offset = r.ReadUInt64(), size = r.ReadUInt64();
            uint link = r.ReadUInt32();
            sections[i] = (type, offset, size, link);
        }
        int found = 0;
        foreach (var s in sections)
        {
            if (s.type != 2 || s.link >= shnum) continue; // SHT_SYMTAB
            var strtab = sections[s.link];
            f.Position = (long)strtab.offset;
            var names = r.ReadBytes((int)strtab.size);
            for (ulong at = 0; at + 24 <= s.size; at += 24)
            {
                f.Position = (long)(s.offset + at);
                uint name = r.ReadUInt32();
                r.ReadUInt32(); // info, other, section index
                ulong value = r.ReadUInt64();
                if (value == 0 || name >= names.Length) continue;
                int end = Array.IndexOf(names, (byte)0, (int)name);
                if (end < 0) continue;
                string n = Encoding.ASCII.GetString(names, (int)name, end - (int)name);
                if (wanted.TryGetValue(n, out var v) && v == 0)
                {
                    wanted[n] = value;
                    if (++found == wanted.Count) return true;
                }
            }
        }
        return found == wanted.Count;
    }
}
