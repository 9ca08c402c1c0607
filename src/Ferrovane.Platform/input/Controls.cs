using Ferrovane.Platform.Storage;

namespace Ferrovane.Platform.Input;

/// <summary>One action the player can bind: a keyboard key and a gamepad button (either may be none).</summary>
public sealed record ControlAction(string Id, Key DefaultKey, GamepadButton? DefaultButton);

/// <summary>
/// What a rebind did to the rest of the table: the action that had the key or button before, and
/// whether it took over the rebound action's old one (moved) or was left without (cleared).
/// </summary>
public readonly record struct RebindResult(string? Displaced, bool Moved);

/// <summary>
/// The player's bindings of the game's actions to keys and gamepad buttons. One key and one button
/// per action, never one key or button on two actions: binding a taken one hands the taker's old
/// binding to the action that had it (or leaves it without, when there was none). The bindings are
/// stored in the preference store and written into <see cref="InputMap"/>'s named buttons and axes at
/// once, so menus and play read them through the same names as before.
/// </summary>
public static class Controls
{
    public const string Accelerate = "accelerate", Reverse = "reverse", Brake = "brake", Turbo = "turbo";
    public const string FrontUp = "front_up", FrontDown = "front_down", RearUp = "rear_up", RearDown = "rear_down";
    public const string Pause = "pause", ClosePanel = "close_panel", Camera = "camera", Fullscreen = "fullscreen", Capture = "capture";

    /// <summary>The actions in the order the Controls screen lists them, with their default bindings.</summary>
    public static readonly IReadOnlyList<ControlAction> Actions =
    [
        new(Accelerate, Key.W, GamepadButton.RightShoulder),
        new(Reverse, Key.S, GamepadButton.LeftShoulder),
        new(Brake, Key.Space, GamepadButton.X),
        new(Turbo, Key.LeftControl, GamepadButton.LeftStick),
        new(FrontUp, Key.I, GamepadButton.DPadUp),
        new(FrontDown, Key.K, GamepadButton.DPadDown),
        new(RearUp, Key.J, GamepadButton.DPadLeft),
        new(RearDown, Key.L, GamepadButton.DPadRight),
        new(Pause, Key.Escape, GamepadButton.Start),
        new(ClosePanel, Key.Backspace, GamepadButton.B),
        new(Camera, Key.C, GamepadButton.Y),
        new(Fullscreen, Key.F11, null),
        new(Capture, Key.F9, null),
    ];

    /// <summary>
    /// Second keys and buttons that work as long as no action is bound to them: the arrows for the
    /// pedals, Enter for pause, the B key and the pad's Back for closing a panel.
    /// </summary>
    private static readonly (string action, Key key)[] AlternateKeys =
        [(Accelerate, Key.UpArrow), (Reverse, Key.DownArrow), (Pause, Key.Enter), (Pause, Key.KeypadEnter), (ClosePanel, Key.B)];

    private static readonly (string action, GamepadButton button)[] AlternateButtons = [(ClosePanel, GamepadButton.Back)];

    /// <summary>Keys that confirm and cancel on every screen; they cannot be taken by an action.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key> { Key.Enter, Key.KeypadEnter };

    /// <summary>The pad's confirm button presses the selected on-screen button everywhere; no action takes it.</summary>
    public static readonly IReadOnlySet<GamepadButton> ReservedButtons = new HashSet<GamepadButton> { GamepadButton.A };

    /// <summary>Preference keys: "controle_" + action + "_tecla" (the key's number, −1 for none) and "_botao" (button + 1, −1 for none). Absent means the default.</summary>
    public const string StorePrefix = "controle_";

    private static readonly Dictionary<string, Key> _keys = [];
    private static readonly Dictionary<string, GamepadButton?> _buttons = [];

    /// <summary>Raised after any change, so on-screen hints can follow.</summary>
    public static event Action? Changed;

    static Controls() => SetDefaults();

    public static bool IsAction(string id) => Actions.Any(a => a.Id == id);

    public static Key KeyOf(string action) => _keys.TryGetValue(action, out var k) ? k : Key.None;

    public static GamepadButton? ButtonOf(string action) => _buttons.TryGetValue(action, out var b) ? b : null;

    /// <summary>The action bound to <paramref name="key"/>, if any.</summary>
    public static string? ActionOfKey(Key key) => key == Key.None ? null : _keys.FirstOrDefault(p => p.Value == key).Key;

    public static string? ActionOfButton(GamepadButton button) => _buttons.FirstOrDefault(p => p.Value == button).Key;

    /// <summary>Binds <paramref name="key"/> (Key.None clears) to the action; the action that had it takes the old key or none.</summary>
    public static RebindResult BindKey(string action, Key key, bool store = true)
    {
        if (!IsAction(action) || Reserved.Contains(key)) return default;
        var old = KeyOf(action);
        if (old == key) return default;
        string? other = ActionOfKey(key);
        if (other is not null) _keys[other] = old;
        _keys[action] = key;
        Changed_(store);
        return new RebindResult(other, other is not null && old != Key.None);
    }

    /// <summary>Binds <paramref name="button"/> (null clears) to the action; the action that had it takes the old button or none.</summary>
    public static RebindResult BindButton(string action, GamepadButton? button, bool store = true)
    {
        if (!IsAction(action) || button is GamepadButton r && ReservedButtons.Contains(r)) return default;
        var old = ButtonOf(action);
        if (old == button) return default;
        string? other = button is GamepadButton b ? ActionOfButton(b) : null;
        if (other is not null) _buttons[other] = old;
        _buttons[action] = button;
        Changed_(store);
        return new RebindResult(other, other is not null && old is not null);
    }

    public static void RestoreDefaults(bool store = true)
    {
        SetDefaults();
        Changed_(store);
    }

    private static void SetDefaults()
    {
        foreach (var a in Actions)
        {
            _keys[a.Id] = a.DefaultKey;
            _buttons[a.Id] = a.DefaultButton;
        }
        Apply();
    }

    private static void Changed_(bool store)
    {
        if (store) Save();
        Apply();
        Changed?.Invoke();
    }

    /// <summary>Writes every binding into the preference store.</summary>
    public static void Save()
    {
        foreach (var a in Actions)
        {
            var k = KeyOf(a.Id);
            var b = ButtonOf(a.Id);
            PlayerPrefs.SetInt(StorePrefix + a.Id + "_tecla", k == Key.None ? -1 : (int)k);
            PlayerPrefs.SetInt(StorePrefix + a.Id + "_botao", b is GamepadButton g ? (int)g + 1 : -1);
        }
    }

    /// <summary>
    /// Reads the stored bindings over the defaults. An entry naming an unknown action, key or button,
    /// or one that would put a key on a second action, is skipped with a log line; the rest load.
    /// </summary>
    public static void Load()
    {
        SetDefaults();
        foreach (var name in PlayerPrefs.Keys.Where(k => k.StartsWith(StorePrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            string rest = name[StorePrefix.Length..];
            bool tecla = rest.EndsWith("_tecla", StringComparison.Ordinal), botao = rest.EndsWith("_botao", StringComparison.Ordinal);
            string action = tecla || botao ? rest[..^6] : rest;
            if (!IsAction(action) || !(tecla || botao))
            {
                App.Log.Warn($"stored control '{name}' names no action; ignored");
                continue;
            }
            int v = PlayerPrefs.GetInt(name);
            if (tecla)
            {
                Key k = v == -1 ? Key.None : (Key)v;
                if (v == 0 || (v != -1 && (!Enum.IsDefined(k) || k == Key.None)) || Reserved.Contains(k))
                {
                    App.Log.Warn($"stored control '{name}' = {v} is no usable key; '{action}' keeps {KeyOf(action)}");
                    continue;
                }
                if (ActionOfKey(k) is { } dono && dono != action && k != Key.None)
                {
                    // Two stored actions on one key: the first keeps it, this one goes without.
                    App.Log.Warn($"stored control '{name}': {k} is already on '{dono}'; '{action}' left without a key");
                    k = Key.None;
                }
                _keys[action] = k;
            }
            else
            {
                GamepadButton? b = v == -1 ? null : (GamepadButton)(v - 1);
                if (v == 0 || (b is GamepadButton g && (!Enum.IsDefined(g) || ReservedButtons.Contains(g))))
                {
                    App.Log.Warn($"stored control '{name}' = {v} is no gamepad button; '{action}' keeps {ButtonOf(action)?.ToString() ?? "none"}");
                    continue;
                }
                if (b is GamepadButton gb && ActionOfButton(gb) is { } dono && dono != action)
                {
                    App.Log.Warn($"stored control '{name}': {gb} is already on '{dono}'; '{action}' left without a button");
                    b = null;
                }
                _buttons[action] = b;
            }
        }
        Apply();
        Changed?.Invoke();
    }

    /// <summary>The keys that trigger the action now: its own and any free alternates.</summary>
    public static Key[] KeysOf(string action)
    {
        var list = new List<Key>(3);
        if (KeyOf(action) is var k && k != Key.None) list.Add(k);
        foreach (var (a, alt) in AlternateKeys)
            if (a == action && ActionOfKey(alt) is null && !list.Contains(alt)) list.Add(alt);
        return [.. list];
    }

    public static GamepadButton[] ButtonsOf(string action)
    {
        var list = new List<GamepadButton>(2);
        if (ButtonOf(action) is GamepadButton b) list.Add(b);
        foreach (var (a, alt) in AlternateButtons)
            if (a == action && ActionOfButton(alt) is null && !list.Contains(alt)) list.Add(alt);
        return [.. list];
    }

    /// <summary>Rewrites the named buttons and axes from the bindings.</summary>
    public static void Apply()
    {
        var t = InputMap.Table;
        InputBinding B(string action) => new(KeysOf(action), [], ButtonsOf(action), []);
        t["Acelerar"] = B(Accelerate);
        t["Re"] = B(Reverse);
        t["Jump"] = B(Brake);
        t["Turbo"] = B(Turbo);
        t["Pausa"] = new(KeysOf(Pause).Where(k => k is not Key.Enter and not Key.KeypadEnter).ToArray(), [], [], []);
        // "Start" also presses the menu's start button: Enter stays on it whatever pause is bound to.
        t["Start"] = new([Key.Enter, Key.KeypadEnter], [], ButtonsOf(Pause), []);
        var fechar = KeysOf(ClosePanel);
        var fecharPad = ButtonsOf(ClosePanel);
        t["Back"] = new(fechar.Where(k => k != Key.B || KeyOf(ClosePanel) == Key.B).ToArray(), [], fecharPad.Where(b => b != GamepadButton.B || ButtonOf(ClosePanel) != GamepadButton.B).ToArray(), []);
        t["B"] = new(fechar.Except(t["Back"].PositiveKeys).ToArray(), [], fecharPad.Except(t["Back"].PositiveButtons).ToArray(), []);
        t["Y"] = B(Camera);
        t["TelaCheia"] = B(Fullscreen);
        t["Captura"] = B(Capture);
        t["RS_v"] = new(KeysOf(FrontUp), KeysOf(FrontDown), ButtonsOf(FrontUp), ButtonsOf(FrontDown), GamepadAxis.RightY);
        t["RS_h"] = new(KeysOf(RearDown), KeysOf(RearUp), ButtonsOf(RearDown), ButtonsOf(RearUp), GamepadAxis.RightX);
    }
}
