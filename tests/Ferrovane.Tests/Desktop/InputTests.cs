/*
 * Checks how keys, gamepad, sticks and mouse turn into the named axes, buttons and touches that
 * the game reads. The tests set the state of a fake backend, advance the world by one frame, and
 * then read Input. That order matters: a change in the backend shows after the next frame, and the
 * down and up states last for one frame only.
 */
using Ferrovane.Platform.Input;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Desktop;

public sealed class InputTests : IDisposable
{
    private readonly NullInputBackend _in = new();
    private readonly TestWorld _world = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with a fresh world and
    /// backend.
    /// </summary>
    public InputTests() => Input.Install(_world.Runtime, _in);

    /// <summary>
    /// Input is static, so an empty backend replaces this one; keys left held here would otherwise
    /// reach later tests.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Input.SetBackend(new NullInputBackend());
    }

    [Theory]
    [InlineData("Jump", Key.Space, null, 1f)]
    [InlineData("Start", Key.Enter, null, 1f)]
    [InlineData("Back", Key.Backspace, null, 1f)]
    [InlineData("Cancel", Key.Escape, null, 1f)]
    [InlineData("LB", Key.Q, null, 1f)]
    [InlineData("RB", Key.E, null, 1f)]
    [InlineData("RS_h", Key.L, null, 1f)]
    [InlineData("RS_h", Key.J, null, -1f)]
    [InlineData("RS_v", Key.I, null, 1f)]
    [InlineData("RS_v", Key.K, null, -1f)]
    [InlineData("Horizontal", Key.A, null, -1f)]
    [InlineData("Vertical", Key.UpArrow, null, 1f)]
    [InlineData("Jump", null, GamepadButton.X, 1f)]
    [InlineData("Start", null, GamepadButton.Start, 1f)]
    [InlineData("Back", null, GamepadButton.Back, 1f)]
    [InlineData("LB", null, GamepadButton.LeftShoulder, 1f)]
    [InlineData("RB", null, GamepadButton.RightShoulder, 1f)]
    [InlineData("B", null, GamepadButton.B, 1f)]
    [InlineData("Y", null, GamepadButton.Y, 1f)]
    [InlineData("Vertical", null, GamepadButton.DPadDown, -1f)]
    public void Named_buttons_and_axes_follow_keys_and_gamepad(string name, Key? key, GamepadButton? pad, float expected)
    {
        // A frame with nothing held gives the baseline, so the next one sees a real change from up
        // to down.
        _world.Frame();
        Assert.Equal(0f, Input.GetAxis(name));
        if (key is Key k) _in.SetKey(k, true);
        if (pad is GamepadButton p) _in.SetGamepadButton(p, true);
        _world.Frame();
        Assert.Equal(expected, Input.GetAxis(name));
        // The negative direction counts as a press too: J puts RS_h at -1 and still gives a
        // button-down.
        Assert.True(Input.GetButtonDown(name));
        _world.Frame();
        Assert.True(Input.GetButton(name));
        Assert.False(Input.GetButtonDown(name));
        _in.Reset();
        _world.Frame();
        Assert.True(Input.GetButtonUp(name));
    }

    /// <summary>
    /// Values outside the dead zone come through unscaled, 0.7 as 0.7, while 0.1 falls inside it
    /// and reads 0.
    /// </summary>
    [Theory]
    [InlineData("RS_h", GamepadAxis.RightX, 0.7f, 0.7f)]
    [InlineData("RS_v", GamepadAxis.RightY, -0.9f, -0.9f)]
    [InlineData("Horizontal", GamepadAxis.LeftX, 0.1f, 0f)]
    public void Stick_axes_pass_through_outside_the_dead_zone(string name, GamepadAxis axis, float value, float expected)
    {
        _in.SetAxis(axis, value);
        _world.Frame();
        Assert.Equal(expected, Input.GetAxis(name), 4);
    }

    [Fact]
    public void Mouse_motion_and_wheel_feed_their_axes_and_the_mouse_acts_as_a_touch()
    {
        _in.MousePosition = new(100, 100);
        _world.Frame();
        _in.MousePosition = new(130, 80);
        _in.MouseWheel = 2f;
        _in.MouseButtons.Add(MouseButton.Left);
        _world.Frame();
        // The pointer moved 30 pixels right and 20 up, and the axes read a tenth of that: 3 and 2.
        // The wheel is scaled the same way, 2 to 0.2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, Input.GetAxis("Mouse Y"), 4); // screen y grows upwards
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        // The button is still held and the pointer has not moved since the last frame, hence
        // Stationary.
        _in.MouseWheel = 0f;
        _world.Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        _in.MousePosition = new(140, 80);
        _world.Frame();
        // The delta covers the last frame only: 140 - 130 = 10.
        Assert.Equal((TouchPhase.Moved, 10f), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition.X));
        _in.MouseButtons.Clear();
        _world.Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // The ended touch is reported for one frame and is gone in the next.
        _world.Frame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Key_presses_count_once_and_unknown_axes_read_zero()
    {
        _in.SetKey(Key.F9, true);
        _world.Frame();
        Assert.True(Input.GetKeyDown(Key.F9));
        _world.Frame();
        Assert.False(Input.GetKeyDown(Key.F9));
        Assert.True(Input.GetKey(Key.F9));
        _in.SetKey(Key.F9, false);
        _world.Frame();
        Assert.True(Input.GetKeyUp(Key.F9));
        // An unknown name gives zero rather than an exception.
        Assert.Equal(0f, Input.GetAxis("No such axis"));
    }
}
