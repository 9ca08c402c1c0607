/*
 * Runs one pedal from two sources at once, a simulated mouse button over the on-screen control and
 * a simulated key, and reads the resulting flag in Comandos. The first half taps the key while the
 * button holds the pedal, the second taps the button while the key holds it. In both, the pedal
 * may drop only when the last holder lets go.
 */
using System.Numerics;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Game;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Vehicle;

/// <summary>A pedal held on screen and the same pedal's key: the pedal is down while either holds it.</summary>
public sealed class PedalSourcesTests
{
    [Theory]
    [InlineData("BotaoAcelerar", Key.W, false)]
    [InlineData("BotaoAcelerar", Key.UpArrow, false)]
    [InlineData("BotaoRe", Key.S, false)]
    [InlineData("BotaoTurbo", Key.LeftControl, true)]
    public void A_pedal_held_on_screen_and_by_its_key_stays_down_until_both_let_go(string botao, Key tecla, bool turbo)
    {
        var mouse = new NullInputBackend();
        Input.SetBackend(mouse);
        try
        {
            using var f = new StageFixture(1, 0, autopilot: false);
            // The key tapped while the on-screen pedal is held.
            var c = Comandos._comandos!;
            // The turbo flag is tested first; of the other two buttons, only BotaoRe reads
            // reverse.
            bool Pedal() => turbo ? c.turbo : botao == "BotaoRe" ? c.machaRe : c.acelerar;
            var centro = GameObject.Find(botao)!.GetComponent<RectTransform>()!.Rect.Center * Canvas.ScaleFactor;
            // Canvas units times ScaleFactor give pixels, and the mouse counts Y from the opposite
            // edge: on a screen 720 high, a centre at Y 100 needs the pointer at 620.
            mouse.MousePosition = new Vector2(centro.X, mouse.ScreenSize.height - centro.Y);
            f.Driver.Frame();
            // In the turbo row W stays down through both halves, so only the turbo's own holders
            // change.
            if (turbo)
            {
                // Turbo engages with the accelerator down.
                Input.SetSimulatedKey(Key.W, true);
                f.Driver.Frame();
            }
            mouse.MouseButtons.Add(MouseButton.Left);
            f.Driver.Frames(3);
            Assert.True(Pedal());

            Input.SetSimulatedKey(tecla, true);
            f.Driver.Frames(3);
            Input.SetSimulatedKey(tecla, false);
            f.Driver.Frames(3);
            Assert.True(Pedal());

            mouse.MouseButtons.Remove(MouseButton.Left);
            f.Driver.Frames(2);
            Assert.False(Pedal());

            // The other way round: the key held, the on-screen pedal tapped.
            Input.SetSimulatedKey(tecla, true);
            f.Driver.Frames(3);
            mouse.MouseButtons.Add(MouseButton.Left);
            f.Driver.Frames(3);
            mouse.MouseButtons.Remove(MouseButton.Left);
            f.Driver.Frames(3);
            Assert.True(Pedal());
            Input.SetSimulatedKey(tecla, false);
            f.Driver.Frames(2);
            Assert.False(Pedal());
        }
        finally
        {
            // Simulated keys and the backend are static, so they are reset even when an assertion
            // throws.
            Input.SetSimulatedKey(Key.W, false);
            Input.SetSimulatedKey(tecla, false);
            Input.SetBackend(new NullInputBackend());
        }
    }
}
