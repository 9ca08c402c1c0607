using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ferrovane.Platform.App;
using Raylib_cs;

namespace Ferrovane.Desktop;

/// <summary>
/// The native libraries' own lines. raylib's go through the game's log: its warnings and errors
/// as the game's (the sound ones to the file only, since the game says itself when it runs
/// silently), everything else to the file. ALSA's complaints while the sound library looks for a
/// device are written to the file instead of the console.
/// </summary>
internal static unsafe class NativeLogs
{
    private static bool _raylib, _alsa;

    /// <summary>The level raylib reports at once its lines are routed here.</summary>
    public static TraceLogLevel Level { get; private set; } = TraceLogLevel.Warning;

    public static void RouteRaylib()
    {
        if (_raylib) return;
        _raylib = true;
        Level = TraceLogLevel.Info;
        Raylib.SetTraceLogLevel(Level);
        Raylib.SetTraceLogCallback(&FromRaylib);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FromRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            bool sound = message.StartsWith("AUDIO:", StringComparison.Ordinal);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning when !sound: Log.Warn("raylib: " + message); break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal when !sound: Log.Error("raylib: " + message); break;
                default: Log.Detail("raylib: " + message); break;
            }
        }
        catch (Exception)
        {
            // A native callback must never let an exception out.
        }
    }

    /// <summary>Hands ALSA's error lines to the log file; nothing happens where there is no ALSA.</summary>
    public static void QuietAlsa()
    {
        if (_alsa || !OperatingSystem.IsLinux()) return;
        _alsa = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&FromAlsa);
    }

    // ALSA's handler is variadic; the fixed arguments (file, line, function, error, format) are enough for the file.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FromAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string f = Marshal.PtrToStringUTF8((nint)file) ?? "", fn = Marshal.PtrToStringUTF8((nint)function) ?? "";
            string fmt = Marshal.PtrToStringUTF8((nint)format) ?? "";
            Log.Detail($"alsa: {Path.GetFileName(f)}:{line} ({fn}) {fmt}{(err != 0 ? $" [error {err}]" : "")}");
        }
        catch (Exception)
        {
            // A native callback must never let an exception out.
        }
    }
}
