/*
 * Answers the platform layer's input queries from raylib, translating the platform's key, button
 * and axis names into raylib's. Most queries read raylib's live state at the moment of the call,
 * but keys and mouse buttons also consult two latches, _tapped and _clicked, which Poll refills.
 * Poll therefore has to run once per frame, before that frame's queries: a press that began and
 * ended between two polls exists only in the latches, and a second call in the same frame would
 * wipe it.
 */
using System.Numerics;
using Ferrovane.Platform.Input;
using Raylib_cs;
using PGamepadAxis = Ferrovane.Platform.Input.GamepadAxis;
using PGamepadButton = Ferrovane.Platform.Input.GamepadButton;
using PMouseButton = Ferrovane.Platform.Input.MouseButton;
using RGamepadAxis = Raylib_cs.GamepadAxis;
using RGamepadButton = Raylib_cs.GamepadButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Ferrovane.Desktop.Input;

/// <summary>Keyboard, mouse and the first gamepad through raylib. The desktop has no touch screen: the mouse stands in for a finger.</summary>
internal sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Indexed by the platform's Key value. Entries that BuildKeyMap leaves unset stay
    /// KeyboardKey.Null, which IsKeyDown reports as not pressed.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    private static KeyboardKey[] BuildKeyMap()
    {
        // Sized by the number of Key values, so the indexing relies on Key being numbered from 0
        // without gaps.
        var map = new KeyboardKey[Enum.GetValues<Key>().Length];
        // The three loops need letters, digits and function keys to be consecutive in both enums:
        // i = 3 maps Key.A + 3 to KeyboardKey.A + 3, the D key. Reordering Key inside one of these
        // runs would silently map the wrong keys.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.UpArrow] = KeyboardKey.Up;
        map[(int)Key.DownArrow] = KeyboardKey.Down;
        map[(int)Key.LeftArrow] = KeyboardKey.Left;
        map[(int)Key.RightArrow] = KeyboardKey.Right;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        map[(int)Key.KeypadPlus] = KeyboardKey.KpAdd;
        map[(int)Key.KeypadMinus] = KeyboardKey.KpSubtract;
        return map;
    }

    // Keys pressed since the last frame, even if already released: a quick tap still counts as one frame held.
    private readonly bool[] _tapped = new bool[512];

    public bool IsKeyDown(Key key)
    {
        // The unsigned cast turns a negative value into a huge one, so a single comparison rejects
        // both ends of the range.
        var k = (uint)key < (uint)KeyMap.Length ? KeyMap[(int)key] : KeyboardKey.Null;
        // _tapped is indexed by raylib's key code, not by the platform's Key, hence the lookup
        // with k after the translation.
        return k != KeyboardKey.Null && (Raylib.IsKeyDown(k) || ((uint)k < (uint)_tapped.Length && _tapped[(int)k]));
    }

    // Buttons pressed since the last frame, even if already released: a quick click or a touchpad
    // tap counts as one frame held, so its release in the next frame makes the click.
    private readonly bool[] _clicked = new bool[3];

    /// <summary>
    /// Installed at construction so that it is in place before the first Poll reads from it.
    /// </summary>
    public RaylibInput() => StickyMouse.Install();

    /// <summary>
    /// The _clicked slots are 0 left, 1 right and 2 middle, the same numbers Poll passes to
    /// StickyMouse. Any other button value reads as the middle one.
    /// </summary>
    public bool IsMouseButtonDown(PMouseButton button) => button switch
    {
        PMouseButton.Left => Raylib.IsMouseButtonDown(RMouseButton.Left) || _clicked[0],
        PMouseButton.Right => Raylib.IsMouseButtonDown(RMouseButton.Right) || _clicked[1],
        _ => Raylib.IsMouseButtonDown(RMouseButton.Middle) || _clicked[2],
    };

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public float MouseWheel => Raylib.GetMouseWheelMove();

    /// <summary>
    /// Zero keeps callers that loop up to the count from ever reaching GetTouch.
    /// </summary>
    public int TouchCount => 0;
    public (int id, Vector2 position) GetTouch(int index) => (index, Raylib.GetTouchPosition(index));

    public bool IsGamepadAvailable => Raylib.IsGamepadAvailable(0);

    public bool IsGamepadButtonDown(PGamepadButton button)
    {
        // Face buttons are matched by position, A being the bottom one. The default arm serves
        // DPadRight, so a button added to the enum without its own arm would read as D-pad right.
        var b = button switch
        {
            PGamepadButton.A => RGamepadButton.RightFaceDown,
            PGamepadButton.B => RGamepadButton.RightFaceRight,
            PGamepadButton.X => RGamepadButton.RightFaceLeft,
            PGamepadButton.Y => RGamepadButton.RightFaceUp,
            PGamepadButton.LeftShoulder => RGamepadButton.LeftTrigger1,
            PGamepadButton.RightShoulder => RGamepadButton.RightTrigger1,
            PGamepadButton.Back => RGamepadButton.MiddleLeft,
            PGamepadButton.Start => RGamepadButton.MiddleRight,
            PGamepadButton.Guide => RGamepadButton.Middle,
            PGamepadButton.LeftStick => RGamepadButton.LeftThumb,
            PGamepadButton.RightStick => RGamepadButton.RightThumb,
            PGamepadButton.DPadUp => RGamepadButton.LeftFaceUp,
            PGamepadButton.DPadDown => RGamepadButton.LeftFaceDown,
            PGamepadButton.DPadLeft => RGamepadButton.LeftFaceLeft,
            _ => RGamepadButton.LeftFaceRight,
        };
        return Raylib.IsGamepadButtonDown(0, b);
    }

    /// <summary>
    /// Stick Y is negated because raylib reports down as positive; here up is positive. Triggers go
    /// from raylib's -1..1 to 0..1: released -1 gives 0, halfway 0 gives 0.5, fully pressed 1 gives
    /// 1.
    /// </summary>
    public float GetGamepadAxis(PGamepadAxis axis) => axis switch
    {
        PGamepadAxis.LeftX => Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftX),
        PGamepadAxis.LeftY => -Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftY),
        PGamepadAxis.RightX => Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightX),
        PGamepadAxis.RightY => -Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightY),
        PGamepadAxis.LeftTrigger => (Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftTrigger) + 1f) * 0.5f,
        _ => (Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightTrigger) + 1f) * 0.5f,
    };

    public (int width, int height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Poll()
    {
        // Overwrites each slot, so a latched click lasts only until the next Poll.
        for (int b = 0; b < _clicked.Length; b++) _clicked[b] = StickyMouse.PressedSinceLastRead(b);
        Array.Clear(_tapped);
        // GetKeyPressed takes one key off raylib's queue per call and returns 0 once it is empty;
        // the bound keeps the loop finite whatever it returns.
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib.GetKeyPressed();
            if (k <= 0) break;
            if (k < _tapped.Length) _tapped[k] = true;
        }
    }
}
