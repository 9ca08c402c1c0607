using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Input;

/// <summary>
/// Keys, mouse, touches, gamepad and the named buttons and axes of <see cref="InputMap"/>, sampled once
/// per frame before the per-frame steps. Screen positions are in pixels with the origin at the bottom-left.
/// Without a touch screen the left mouse button acts as one touch.
/// </summary>
public static class Input
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadCount = Enum.GetValues<GamepadButton>().Length;
    private static bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount], _consumed = new bool[KeyCount];
    private static bool[] _pad = new bool[PadCount], _prevPad = new bool[PadCount];
    private static readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3];
    private static readonly Dictionary<string, (float value, float prev)> _named = [];
    private static readonly List<Touch> _touches = [];
    private static readonly Dictionary<int, Vector2> _lastTouch = [];
    private static readonly HashSet<int> _seen = [];
    private static readonly List<int> _gone = [];
    private static Vector2 _mousePos, _prevMousePos;
    private static float _wheel;
    private static long _sampledFrame = -1;
    private static Runtime? _sampledRuntime;
    private static bool _first = true;

    public static IInputBackend Backend { get; private set; } = new NullInputBackend();

    /// <summary>Let the left mouse button stand in for a finger when the device has no touches.</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>Uses <paramref name="backend"/> and samples it at the start of each frame of <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime, IInputBackend backend)
    {
        Backend = backend;
        Reset();
        if (!runtime.FrameSystems.Exists(s => s is InputFrameSystem)) runtime.FrameSystems.Insert(0, new InputFrameSystem());
    }

    public static void SetBackend(IInputBackend backend)
    {
        Backend = backend;
        Reset();
    }

    private static void Reset()
    {
        Array.Clear(_keys); Array.Clear(_prevKeys); Array.Clear(_consumed);
        Array.Clear(_pad); Array.Clear(_prevPad); Array.Clear(_mouse); Array.Clear(_prevMouse);
        _named.Clear(); _touches.Clear(); _lastTouch.Clear();
        _sampledFrame = -1;
        _sampledRuntime = null;
        _first = true;
    }

    private sealed class InputFrameSystem : IFrameSystem
    {
        public void BeforeUpdate() => EnsureSampled();
    }

    /// <summary>Samples the devices unless this frame was sampled already.</summary>
    public static void EnsureSampled()
    {
        var rt = Runtime.Current;
        long frame = rt?.Clock.FrameCount ?? -2;
        if (frame == _sampledFrame && rt == _sampledRuntime) return;
        _sampledFrame = frame;
        _sampledRuntime = rt;
        Sample();
    }

    /// <summary>Reads the devices now and works out this frame's presses and releases.</summary>
    public static void Sample()
    {
        var b = Backend;
        b.Poll();
        (_prevKeys, _keys) = (_keys, _prevKeys);
        // With no device and no test key held (a headless run), only the simulated keys can be down.
        if (b is NullInputBackend { Keys.Count: 0 }) Array.Copy(_simulated, 1, _keys, 1, KeyCount - 1);
        else
            for (int k = 1; k < KeyCount; k++) _keys[k] = b.IsKeyDown((Key)k) || _simulated[k];
        Array.Clear(_consumed);
        (_prevPad, _pad) = (_pad, _prevPad);
        bool padOn = b.IsGamepadAvailable;
        for (int k = 0; k < PadCount; k++) _pad[k] = padOn && b.IsGamepadButtonDown((GamepadButton)k);
        for (int k = 0; k < 3; k++)
        {
            _prevMouse[k] = _mouse[k];
            _mouse[k] = b.IsMouseButtonDown((MouseButton)k);
        }
        var (_, h) = b.ScreenSize;
        _prevMousePos = _mousePos;
        var mp = b.MousePosition;
        _mousePos = new Vector2(mp.X, h - mp.Y);
        if (_first) _prevMousePos = _mousePos;
        _wheel = b.MouseWheel;
        SampleTouches(b, h);
        foreach (var (name, binding) in InputMap.Table)
        {
            float prev = _named.TryGetValue(name, out var old) ? old.value : 0f;
            _named[name] = (Evaluate(binding), _first ? 0f : prev);
        }
        _first = false;
    }

    private static void SampleTouches(IInputBackend b, int h)
    {
        _touches.Clear();
        _seen.Clear();
        int n = b.TouchCount;
        bool fromMouse = false;
        if (n == 0 && SimulateTouchWithMouse && (_mouse[0] || _prevMouse[0]))
        {
            fromMouse = true;
            n = 1;
        }
        for (int i = 0; i < n; i++)
        {
            int id;
            Vector2 pos;
            if (fromMouse) { id = 0; pos = _mousePos; }
            else
            {
                var t = b.GetTouch(i);
                id = t.id;
                pos = new Vector2(t.position.X, h - t.position.Y);
            }
            _seen.Add(id);
            if (fromMouse && !_mouse[0])
            {
                var last = _lastTouch.TryGetValue(id, out var l) ? l : pos;
                _touches.Add(new Touch(id, pos, pos - last, TouchPhase.Ended));
                _lastTouch.Remove(id);
                continue;
            }
            if (_lastTouch.TryGetValue(id, out var before))
            {
                var d = pos - before;
                _touches.Add(new Touch(id, pos, d, d.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary));
            }
            else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            _lastTouch[id] = pos;
        }
        // A finger that lifted is reported once more, as ended.
        _gone.Clear();
        foreach (var id in _lastTouch.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            _touches.Add(new Touch(id, _lastTouch[id], Vector2.Zero, TouchPhase.Ended));
            _lastTouch.Remove(id);
        }
    }

    private static float Evaluate(InputBinding bnd)
    {
        switch (bnd.Mouse)
        {
            case InputBinding.MouseSource.X: return (_mousePos.X - _prevMousePos.X) * 0.1f;
            case InputBinding.MouseSource.Y: return (_mousePos.Y - _prevMousePos.Y) * 0.1f;
            case InputBinding.MouseSource.Wheel: return _wheel * 0.1f;
        }
        float v = 0f;
        foreach (var k in bnd.PositiveKeys) if (_keys[(int)k]) { v += 1f; break; }
        foreach (var k in bnd.NegativeKeys) if (_keys[(int)k]) { v -= 1f; break; }
        foreach (var p in bnd.PositiveButtons) if (_pad[(int)p]) { v += 1f; break; }
        foreach (var p in bnd.NegativeButtons) if (_pad[(int)p]) { v -= 1f; break; }
        if (bnd.Axis is GamepadAxis a && Backend.IsGamepadAvailable)
        {
            float s = Backend.GetGamepadAxis(a) * bnd.AxisScale;
            if (MathF.Abs(s) >= bnd.DeadZone) v += s;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    // ---------------------------------------------------------------- keys

    private static readonly bool[] _simulated = new bool[KeyCount];

    /// <summary>Holds a key down as if pressed (the built-in driver presses the brake this way); it joins the device's keys at the next sample.</summary>
    public static void SetSimulatedKey(Key key, bool down) => _simulated[(int)key] = down;

    public static bool GetKey(Key key) { EnsureSampled(); return !Blocked && _keys[(int)key] && !_consumed[(int)key]; }
    public static bool GetKeyDown(Key key) { EnsureSampled(); return !Blocked && _keys[(int)key] && !_prevKeys[(int)key] && !_consumed[(int)key]; }
    public static bool GetKeyUp(Key key) { EnsureSampled(); return !Blocked && !_keys[(int)key] && _prevKeys[(int)key]; }

    /// <summary>
    /// While set, the game reads no keys, buttons, axes, clicks or touches: a screen waiting for the
    /// player to press the key to bind reads them itself with <see cref="FirstKeyDown"/> and the like.
    /// </summary>
    public static bool Blocked { get; set; }

    /// <summary>A key pressed this frame, or Key.None (blocked or not).</summary>
    public static Key FirstKeyDown()
    {
        EnsureSampled();
        for (int k = 1; k < KeyCount; k++) if (_keys[k] && !_prevKeys[k]) return (Key)k;
        return Key.None;
    }

    /// <summary>A gamepad button pressed this frame, or null (blocked or not).</summary>
    public static GamepadButton? FirstGamepadButtonDown()
    {
        EnsureSampled();
        for (int k = 0; k < PadCount; k++) if (_pad[k] && !_prevPad[k]) return (GamepadButton)k;
        return null;
    }

    /// <summary>Any mouse button pressed this frame (blocked or not).</summary>
    public static bool AnyMouseButtonDown
    {
        get
        {
            EnsureSampled();
            for (int k = 0; k < 3; k++) if (_mouse[k] && !_prevMouse[k]) return true;
            return false;
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            EnsureSampled();
            if (Blocked) return false;
            for (int k = 1; k < KeyCount; k++) if (_keys[k] && !_prevKeys[k]) return true;
            return false;
        }
    }

    /// <summary>
    /// Marks <paramref name="key"/> as used up for the rest of this frame: the event system does this with
    /// Enter when it presses the selected button, so the same press does not also count as "Start".
    /// </summary>
    public static void ConsumeKey(Key key)
    {
        EnsureSampled();
        _consumed[(int)key] = true;
    }

    // ---------------------------------------------------------------- gamepad

    public static bool IsGamepadConnected => Backend.IsGamepadAvailable;
    public static bool GetGamepadButton(GamepadButton b) { EnsureSampled(); return !Blocked && _pad[(int)b]; }
    public static bool GetGamepadButtonDown(GamepadButton b) { EnsureSampled(); return !Blocked && _pad[(int)b] && !_prevPad[(int)b]; }
    public static bool GetGamepadButtonUp(GamepadButton b) { EnsureSampled(); return !Blocked && !_pad[(int)b] && _prevPad[(int)b]; }
    public static float GetGamepadAxis(GamepadAxis a) => !Blocked && Backend.IsGamepadAvailable ? Backend.GetGamepadAxis(a) : 0f;

    // ---------------------------------------------------------------- named buttons and axes

    public static bool HasAxis(string name) => InputMap.Table.ContainsKey(name);

    /// <summary>Value of a named axis, −1..1; an unknown name reads 0 and is logged once.</summary>
    public static float GetAxis(string name)
    {
        EnsureSampled();
        if (Blocked) return 0f;
        if (_named.TryGetValue(name, out var v)) return ConsumedBy(name) ? 0f : v.value;
        App.Log.WarnOnce("axis:" + name, $"input axis '{name}' is not in the input table");
        return 0f;
    }

    public static float GetAxisRaw(string name) => GetAxis(name);

    public static bool GetButton(string name) => GetAxis(name) != 0f;

    public static bool GetButtonDown(string name)
    {
        EnsureSampled();
        return !Blocked && _named.TryGetValue(name, out var v) && v.value != 0f && v.prev == 0f && !ConsumedBy(name);
    }

    public static bool GetButtonUp(string name)
    {
        EnsureSampled();
        return !Blocked && _named.TryGetValue(name, out var v) && v.value == 0f && v.prev != 0f;
    }

    // A named button whose only held source this frame is a consumed key reads as not pressed.
    private static bool ConsumedBy(string name)
    {
        if (!InputMap.Table.TryGetValue(name, out var b)) return false;
        bool anyConsumed = false;
        foreach (var k in b.PositiveKeys)
        {
            if (!_keys[(int)k]) continue;
            if (!_consumed[(int)k]) return false;
            anyConsumed = true;
        }
        if (!anyConsumed) return false;
        foreach (var p in b.PositiveButtons) if (_pad[(int)p]) return false;
        return true;
    }

    // ---------------------------------------------------------------- mouse and touches

    /// <summary>Pointer in screen pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition { get { EnsureSampled(); return _mousePos; } }

    public static Vector2 MouseDelta { get { EnsureSampled(); return _mousePos - _prevMousePos; } }

    /// <summary>Wheel notches this frame (up positive).</summary>
    public static float MouseScrollDelta { get { EnsureSampled(); return _wheel; } }

    public static bool GetMouseButton(int button) { EnsureSampled(); return !Blocked && (uint)button < 3 && _mouse[button]; }
    public static bool GetMouseButtonDown(int button) { EnsureSampled(); return !Blocked && (uint)button < 3 && _mouse[button] && !_prevMouse[button]; }
    public static bool GetMouseButtonUp(int button) { EnsureSampled(); return !Blocked && (uint)button < 3 && !_mouse[button] && _prevMouse[button]; }

    public static int TouchCount { get { EnsureSampled(); return Blocked ? 0 : _touches.Count; } }
    public static int touchCount => TouchCount;

    public static Touch GetTouch(int index)
    {
        EnsureSampled();
        return !Blocked && (uint)index < (uint)_touches.Count ? _touches[index] : default;
    }

    public static IReadOnlyList<Touch> Touches { get { EnsureSampled(); return Blocked ? [] : _touches; } }

    public static (int width, int height) ScreenSize => Backend.ScreenSize;
}
