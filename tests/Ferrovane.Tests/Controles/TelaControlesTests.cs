/*
 * Runs the menu scene on a headless driver and rebinds actions through simulated presses, the way
 * a player without a mouse would. Each test starts with AbrirTela, which opens the settings and
 * then the Controls screen, and goes on with Key_ or Pad, which change the state of the input
 * backend and run frames so that the scene reacts. The outcome is read from the screen, from
 * Controls and from what lies behind it. Bindings, language and the input block are static, so the
 * constructor and Dispose both reset shared state.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Ferrovane.UI;

namespace Ferrovane.Tests.Controles;

/// <summary>The Controls screen of the real menu scene, driven by the keyboard alone and by the gamepad alone.</summary>
public sealed class TelaControlesTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly HeadlessDriver _driver;
    private readonly NullInputBackend _in = new();

    public TelaControlesTests()
    {
        FreshGame.Reset();
        // One test looks for the English word Camera in the status text, so the language is fixed
        // rather than left to the machine.
        SystemLanguage.Override = Language.English;
        Controls.RestoreDefaults(store: false);
        _rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        Input.Install(_rt, _in);
        _driver = new HeadlessDriver(_rt);
        _driver.Frames(2);
    }

    public void Dispose()
    {
        _rt.Dispose();
        Input.SetBackend(new NullInputBackend());
        // The flag is static: a test that fails while a cell is waiting would otherwise leave
        // input blocked for the tests after it.
        Input.Blocked = false;
        Controls.RestoreDefaults(store: false);
        SystemLanguage.Override = null;
        FreshGame.Reset();
    }

    /// <summary>
    /// Holds the key for two frames, then runs two more with it up. Without the release, a later
    /// press of the same key would not be a new press.
    /// </summary>
    private void Key_(Key k)
    {
        _in.SetKey(k, true);
        _driver.Frames(2);
        _in.SetKey(k, false);
        _driver.Frames(2);
    }

    /// <summary>
    /// The gamepad twin of Key_. One test presses A twice in a row, and the frames with the button
    /// up are what make the second a press of its own.
    /// </summary>
    private void Pad(GamepadButton b)
    {
        _in.SetGamepadButton(b, true);
        _driver.Frames(2);
        _in.SetGamepadButton(b, false);
        _driver.Frames(2);
    }

    private static GameObject? Selecionado => EventSystem.Current?.CurrentSelectedGameObject;
    private static TelaControles Tela => TelaControles._telaControles!;

    /// <summary>
    /// The settings panel is opened first because closing the Controls screen returns to it. The
    /// last two checks fix the starting point the tests count on: accelerate's key cell is
    /// selected, so one step to the right reaches its pad cell.
    /// </summary>
    private void AbrirTela()
    {
        Menu._menu!.Configuracao();
        _driver.Frames(2);
        Tela.Abrir();
        _driver.Frames(2);
        Assert.True(Tela._tela!.ActiveSelf);
        Assert.Same(Tela._teclas[0].GameObject, Selecionado);
    }

    [Fact]
    public void Keyboard_alone_rebinds_accelerate_shows_who_gave_way_and_escape_cancels()
    {
        AbrirTela();
        Key_(Key.Enter);                      // choose accelerate's key cell
        Assert.True(Tela.Aguardando);
        Assert.True(Input.Blocked);
        // Taking C is a swap: accelerate gets C and camera gets the W that accelerate gave up.
        Key_(Key.C);                          // camera's key
        Assert.False(Tela.Aguardando);
        Assert.False(Input.Blocked);
        Assert.Equal(Key.C, Controls.KeyOf(Controls.Accelerate));
        Assert.Equal(Key.W, Controls.KeyOf(Controls.Camera));
        Assert.Contains("Camera", Tela._estado!.text);
        Assert.Equal((int)Key.C, PlayerPrefs.GetInt("controle_accelerate_tecla"));
        Assert.True(Tela._tela!.ActiveSelf, "the press bound the key and did nothing else");

        // The selection is still on the same cell, so Enter starts a new wait there. If it did
        // not, the Escape that follows would close the screen and the last check of this step
        // would fail.
        Key_(Key.Enter);
        Key_(Key.Escape);                     // cancels, and does not close the screen
        Assert.False(Tela.Aguardando);
        Assert.Equal(Key.C, Controls.KeyOf(Controls.Accelerate));
        Assert.True(Tela._tela.ActiveSelf);

        Tela.Restaurar();
        Assert.Equal(Key.W, Controls.KeyOf(Controls.Accelerate));
        // The label is checked apart from the binding, since the cell has to be redrawn after a
        // restore.
        Assert.Equal("W", Tela._teclas[0].GameObject.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void Gamepad_alone_moves_to_a_pad_cell_and_rebinds_it()
    {
        AbrirTela();
        Pad(GamepadButton.DPadRight);         // accelerate's pad cell
        Assert.Same(Tela._botoes[0].GameObject, Selecionado);
        Pad(GamepadButton.A);
        Assert.True(Tela.Aguardando);
        Pad(GamepadButton.A);                 // the confirm button cannot be taken: still waiting
        Assert.True(Tela.Aguardando);
        Pad(GamepadButton.Y);                 // camera's button
        Assert.False(Tela.Aguardando);
        Assert.Equal(GamepadButton.Y, Controls.ButtonOf(Controls.Accelerate));
        // Accelerate held the right shoulder button, so that is what camera receives in exchange
        // for Y.
        Assert.Equal(GamepadButton.RightShoulder, Controls.ButtonOf(Controls.Camera));
        Assert.Equal([GamepadButton.Y], InputMap.Table["Acelerar"].PositiveButtons);
    }

    [Fact]
    public void Escape_while_a_pad_cell_waits_cancels_and_a_second_escape_returns_to_the_settings()
    {
        AbrirTela();
        Key_(Key.RightArrow);                 // accelerate's pad cell, from the keyboard
        Key_(Key.Enter);
        Assert.True(Tela.Aguardando);
        // A cell waiting for a gamepad button must still listen to the keyboard's Escape, or a
        // player with no gamepad could not leave it.
        Key_(Key.Escape);
        Assert.False(Tela.Aguardando);
        Assert.True(Tela._tela!.ActiveSelf, "the cancelling press closed the screen too");
        Assert.Equal(GamepadButton.RightShoulder, Controls.ButtonOf(Controls.Accelerate));

        // Back from the screen is its own Back button: to the settings panel, not past it.
        Key_(Key.Escape);
        Assert.False(Tela._tela.ActiveSelf);
        Assert.True(Menu._menu!._configuracao!.ActiveSelf);
        // The selection has to land inside the settings panel as well, or the keyboard and gamepad
        // would have nothing there to act on.
        Assert.True(Menu._menu._configuracao.GetComponent<ModalPanel>()!.Holds(Selecionado));
    }
}
