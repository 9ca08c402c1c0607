using Ferrovane.Desktop.Audio;
using Ferrovane.Desktop.Input;
using Ferrovane.Desktop.Render;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Raylib_cs;
using PInput = Ferrovane.Platform.Input.Input;

namespace Ferrovane.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Frame cap when vertical sync is not honoured (0 = none).</summary>
    public int MaxFps { get; init; }

    /// <summary>Open the sound device (off: everything plays silently).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Save a PNG of the window here after <see cref="ScreenshotAfterSeconds"/> of game time, then quit with 0.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; }

    /// <summary>Also plays every sound into this recorder (the --audio-out file).</summary>
    public AudioRecorder? Recorder { get; init; }

    /// <summary>Quit after this many seconds of game time (0 = never).</summary>
    public double MaxSeconds { get; init; }
}

/// <summary>
/// The desktop shell: opens the window, runs the runtime's frames in real time and draws them,
/// with raylib behind the input, audio and render services. the fullscreen binding (F11) toggles fullscreen, F3 the physics lines.
/// </summary>
public static class DesktopApp
{
    /// <summary>Runs until the window closes, the game quits or the screenshot is taken. Returns the exit code (0 when fine).</summary>
    public static int Run(Runtime runtime, DesktopOptions options)
    {
        using var session = DesktopSession.Open(runtime, options);
        if (session is null) return 1;
        while (true)
        {
            var r = session.Step();
            if (r is not null) return r.Value;
        }
    }
}

/// <summary>An open window driving one runtime; <see cref="Step"/> runs and draws one frame.</summary>
internal sealed class DesktopSession : IDisposable
{
    private readonly Runtime _runtime;
    private readonly DesktopOptions _options;
    private readonly RaylibAudio? _audio;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private bool _first = true;
    private int _settleFrames = 1;
    private long _sceneBuiltInFrame = -1;
    private const float SettleFrame = 1f / 60f;
    private bool _disposed;

    public DesktopRenderer Renderer { get; }

    private readonly Action<Scene> _onSceneLoaded;

    private DesktopSession(Runtime runtime, DesktopOptions options, RaylibAudio? audio, DesktopRenderer renderer)
    {
        _runtime = runtime;
        _options = options;
        _onSceneLoaded = _ =>
        {
            renderer.World.Gpu.SceneChanged();
            _settleFrames = 2;
            _sceneBuiltInFrame = runtime.Clock.FrameCount;
        };
        runtime.SceneLoaded += _onSceneLoaded;
        _audio = audio;
        Renderer = renderer;
    }

    public static DesktopSession? Open(Runtime runtime, DesktopOptions options)
    {
        if (Display.Problem() is string noDisplay)
        {
            Log.Error(noDisplay);
            return null;
        }
        NativeLogs.RouteRaylib();
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        // Multisampling can only be chosen when the window opens; it roughly halves the frame rate of software GL.
        if (QualitySettings.Current.AntiAliasing >= 4) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        if (!Input.StickyMouse.StartWindowLibrary())
        {
            Log.Error("the window could not be opened: the display refused the connection");
            return null;
        }
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), "Ferrovane");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened (is there a display?)");
            return null;
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(0, options.MaxFps));
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var audio = options.Audio ? RaylibAudio.TryOpen() : null;
        if (options.Recorder is { } rec)
            AudioDevice.Backend = audio is null ? rec.Mixer : new TeeAudioBackend(audio, rec.Mixer);
        else if (audio is not null) AudioDevice.Backend = audio;
        var renderer = new DesktopRenderer();
        Graphics.Backend = renderer;
        PInput.Install(runtime, new RaylibInput());
        Ferrovane.Platform.Physics.PhysicsDebugLines.Install(() => runtime.ActiveScene);
        runtime.AnnounceFirstScene();
        return new DesktopSession(runtime, options, audio, renderer);
    }

    /// <summary>One frame: input, the runtime's frame, drawing. Returns an exit code when the run is over, else null.</summary>
    public int? Step()
    {
        if (Raylib.WindowShouldClose() || _runtime.QuitRequested) return 0;
        float dt = _first ? 0f : Raylib.GetFrameTime();
        // The frame that builds a scene and the one that starts it are long and unseen: the frames they
        // measure are not caught up as game time (up to a third of a second of physics in one frame,
        // which made the first drawn frame of a stage wait for it). They count as one ordinary frame.
        if (!_first && _settleFrames > 0)
        {
            _settleFrames--;
            dt = MathF.Min(dt, SettleFrame);
        }
        _first = false;
        _frames++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool ran = RunFrames(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Read after the frame, from the frame's own input sample (which keeps a tap released within the frame).
        if (ran && PInput.GetButtonDown("TelaCheia")) Raylib.ToggleBorderlessWindowed();
        if (ran && PInput.GetKeyDown(Ferrovane.Platform.Input.Key.F3)) DebugLines.Visible = !DebugLines.Visible;
        if (_sceneBuiltInFrame == _runtime.Clock.FrameCount || _runtime.BackgroundLoadFramesLeft > 1)
        {
            // A scene built at the end of the last frame has not started yet: drawn now it would show
            // its panels before its controllers hide them (the win panel over an empty course), and the
            // long start that follows would hold that picture on screen. A loading screen is drawn in
            // the last of its frames only: the ones before would show the same screen, each for the
            // price of a whole frame. The last frame stays up instead; the input is still read.
            HoldBuiltInScreenshotKey();
            Raylib.PollInputEvents();
            LastRunMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            LastDrawMs = LastSwapMs = 0;
            return null;
        }

        // Unscaled: a paused or won stage (time scale 0) still counts towards the screenshot and the limit.
        double gameTime = _runtime.Clock.RealTime;
        if (_options.ScreenshotPath is { } shot &&
            (gameTime >= _options.ScreenshotAfterSeconds || _wall.Elapsed.TotalSeconds > _options.ScreenshotAfterSeconds + 60))
        {
            var (rgba, w, h) = Renderer.CaptureFrame();
            if (!RenderCapture.WritePng(shot, w, h, rgba))
            {
                Log.Error($"screenshot {shot} could not be written");
                return 1;
            }
            Log.Info($"screenshot saved to {shot} ({w}x{h})");
            return 0;
        }
        Renderer.DrawFrame();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        HoldBuiltInScreenshotKey();
        Raylib.EndDrawing();
        // Once the menu is on screen: the physics engine's code compiled on a spare core before a course needs it.
        if (++DrawnFrames == 1) Ferrovane.Platform.Physics.EngineWarmUp.Start();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastRunMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastDrawMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastSwapMs = (t3 - t2) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if (_options.MaxSeconds > 0 && gameTime >= _options.MaxSeconds) return 0;
        return null;
    }

    private long _frames;

    /// <summary>Frames drawn and shown so far.</summary>
    public long DrawnFrames { get; private set; }

    // Real time a playback's recorded frames still owe the screen.
    private double _owed;
    private const int MostRecordedFramesPerDraw = 8;

    /// <summary>
    /// One frame of measured length; or, while a recorded run plays, as many of its own frames as
    /// the time since the last drawn frame covers (none when the screen runs ahead of the
    /// recording, up to a few when it lags), so the run keeps its pace at any frame rate. False
    /// when no frame ran (the same picture is drawn again).
    /// </summary>
    private bool RunFrames(float dt)
    {
        var clock = _runtime.Clock;
        if (_runtime.FrameSource is not { } source || !source.Peek(clock, out var next))
        {
            _owed = 0;
            _runtime.RunFrame(dt);
            return true;
        }
        _owed = Math.Min(_owed + dt, Time.MaxFrameTime);
        int n = 0;
        while (n < MostRecordedFramesPerDraw && !_runtime.QuitRequested && _owed + 1e-6 >= next.Unscaled)
        {
            _runtime.RunFrame(dt);
            _owed -= clock.UnscaledDeltaTime;
            n++;
            if (_runtime.FrameSource is not { } s || !s.Peek(clock, out next)) break;
        }
        return n > 0;
    }

    /// <summary>Milliseconds of the last frame in the game's own frame, in issuing the drawing, and in the swap (where software GL does most of its drawing).</summary>
    public double LastRunMs { get; private set; }
    public double LastDrawMs { get; private set; }
    public double LastSwapMs { get; private set; }

    /// <summary>
    /// raylib saves "screenshot000.png" into the working folder on F12 (Ctrl+F12 records a GIF) from
    /// inside EndDrawing, and has no switch for it. It reacts only to F12 going from up to down
    /// between two input polls, so F12 is marked as held just before each poll: a real press then
    /// never counts as one. The game's own capture key writes into the data folder instead.
    /// </summary>
    private static unsafe void HoldBuiltInScreenshotKey()
    {
        var held = new AutomationEvent { Type = 2 }; // INPUT_KEY_DOWN
        held.Params[0] = (int)KeyboardKey.F12;
        // raylib reports every played event at info level, which the log would format and write every frame.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.PlayAutomationEvent(held);
        Raylib.SetTraceLogLevel(NativeLogs.Level);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.SceneLoaded -= _onSceneLoaded;
        double secs = _wall.Elapsed.TotalSeconds;
        if (secs > 0) Log.Info($"window: {_frames} frames in {secs:F1} s ({_frames / secs:F0} fps, quality {QualitySettings.Current.Name})");
        _runtime.RunApplicationQuit();
        Graphics.Backend = NullRenderBackend.Instance;
        AudioDevice.Backend = NullAudioBackend.Instance;
        PInput.SetBackend(new Ferrovane.Platform.Input.NullInputBackend());
        Renderer.Dispose();
        _audio?.Dispose();
        Raylib.CloseWindow();
    }
}
