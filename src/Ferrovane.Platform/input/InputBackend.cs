using System.Numerics;

namespace Ferrovane.Platform.Input;

/// <summary>The device layer under <see cref="Input"/>: current states only; the facade works out presses and releases.</summary>
public interface IInputBackend
{
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Pointer position in window pixels, origin top-left (as windows report it).</summary>
    Vector2 MousePosition { get; }

    /// <summary>Wheel notches turned since the last frame (up positive).</summary>
    float MouseWheel { get; }

    int TouchCount { get; }

    /// <summary>Touch <paramref name="index"/>: its id and position in window pixels, origin top-left.</summary>
    (int id, Vector2 position) GetTouch(int index);

    bool IsGamepadAvailable { get; }
    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>Stick axes −1..1 with +Y up; triggers 0..1.</summary>
    float GetGamepadAxis(GamepadAxis axis);

    /// <summary>Window size in pixels.</summary>
    (int width, int height) ScreenSize { get; }

    /// <summary>Reads the devices once per frame (the desktop backend polls its window here).</summary>
    void Poll();
}

/// <summary>An input device for tests and headless runs: states are set by code.</summary>
public sealed class NullInputBackend : IInputBackend
{
    public readonly HashSet<Key> Keys = [];
    public readonly HashSet<MouseButton> MouseButtons = [];
    public readonly HashSet<GamepadButton> GamepadButtons = [];
    public readonly Dictionary<GamepadAxis, float> Axes = [];
    public readonly List<(int id, Vector2 position)> Touches = [];

    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public bool IsGamepadAvailable { get; set; }
    public (int width, int height) ScreenSize { get; set; } = (1280, 720);

    public bool IsKeyDown(Key key) => Keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => MouseButtons.Contains(button);
    public int TouchCount => Touches.Count;
    public (int id, Vector2 position) GetTouch(int index) => Touches[index];
    public bool IsGamepadButtonDown(GamepadButton button) => GamepadButtons.Contains(button);
    public float GetGamepadAxis(GamepadAxis axis) => Axes.TryGetValue(axis, out var v) ? v : 0f;
    public void Poll() { }

    /// <summary>Holds <paramref name="key"/> down (true) or lets it go.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) Keys.Add(key);
        else Keys.Remove(key);
    }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        IsGamepadAvailable = true;
        if (down) GamepadButtons.Add(button);
        else GamepadButtons.Remove(button);
    }

    public void SetAxis(GamepadAxis axis, float value)
    {
        IsGamepadAvailable = true;
        Axes[axis] = value;
    }

    public void Reset()
    {
        Keys.Clear(); MouseButtons.Clear(); GamepadButtons.Clear(); Axes.Clear(); Touches.Clear();
        MouseWheel = 0f;
        IsGamepadAvailable = false;
    }
}
