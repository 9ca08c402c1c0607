namespace Ferrovane.Platform.Input;

/// <summary>What drives one named button or axis: keys, gamepad buttons, a gamepad axis or the mouse.</summary>
public sealed record InputBinding(
    Key[] PositiveKeys,
    Key[] NegativeKeys,
    GamepadButton[] PositiveButtons,
    GamepadButton[] NegativeButtons,
    GamepadAxis? Axis = null,
    float AxisScale = 1f,
    InputBinding.MouseSource Mouse = InputBinding.MouseSource.None)
{
    public enum MouseSource { None, X, Y, Wheel }

    /// <summary>Stick values closer to rest than this read 0.</summary>
    public float DeadZone { get; init; } = 0.2f;
}

/// <summary>
/// The one table of named buttons and axes, keyboard and gamepad side by side. Axes read −1..1
/// (mouse axes read pixels × 0.1 per frame, the wheel 0.1 per notch); a button is held when its value is not 0.
/// </summary>
public static class InputMap
{
    private static InputBinding B(Key[] keys, GamepadButton[] buttons) => new(keys, [], buttons, []);

    // The player's bindings write the driving and panel names over the table's defaults.
    static InputMap() => Controls.Apply();

    public static readonly Dictionary<string, InputBinding> Table = new()
    {
        ["Horizontal"] = new([Key.D, Key.RightArrow], [Key.A, Key.LeftArrow], [GamepadButton.DPadRight], [GamepadButton.DPadLeft], GamepadAxis.LeftX),
        ["Vertical"] = new([Key.W, Key.UpArrow], [Key.S, Key.DownArrow], [GamepadButton.DPadUp], [GamepadButton.DPadDown], GamepadAxis.LeftY),
        ["Jump"] = B([Key.Space], [GamepadButton.X]),
        ["Submit"] = B([Key.Enter, Key.KeypadEnter], [GamepadButton.A]),
        ["Start"] = B([Key.Enter, Key.KeypadEnter], [GamepadButton.Start]),
        ["Back"] = B([Key.Backspace], [GamepadButton.Back]),
        ["Cancel"] = B([Key.Escape], []),
        ["LB"] = B([Key.Q], [GamepadButton.LeftShoulder]),
        ["RB"] = B([Key.E], [GamepadButton.RightShoulder]),
        ["B"] = B([Key.B], [GamepadButton.B]),
        ["Y"] = B([Key.C], [GamepadButton.Y]),
        ["RS_h"] = new([Key.L], [Key.J], [], [], GamepadAxis.RightX),
        ["RS_v"] = new([Key.I], [Key.K], [], [], GamepadAxis.RightY),
        ["Mouse X"] = new([], [], [], [], Mouse: InputBinding.MouseSource.X),
        ["Mouse Y"] = new([], [], [], [], Mouse: InputBinding.MouseSource.Y),
        ["Mouse ScrollWheel"] = new([], [], [], [], Mouse: InputBinding.MouseSource.Wheel),
    };
}
