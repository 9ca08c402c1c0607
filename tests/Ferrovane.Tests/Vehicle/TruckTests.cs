/*
 * Drives the catalogue's truck through its commands in a fresh RigFixture per test and reads the
 * outcome from the truck, the HUD and the game manager. Most tests press a pedal on Cmd, run a
 * span of simulated time and compare speed, fuel or flags with a range; others write saved levels
 * before the course loads, or place volumes and trailers through the fixture's extra callback.
 * Time is counted in steps of 0.02 s, so the spans and expected amounts depend on one another.
 * Volume and Trailer at the end build the shared props.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Tests.Physics;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Vehicle;

/// <summary>The catalogue's truck on flat ground: drive, limit, reverse, brake, fuel, overturn, triggers and set-up.</summary>
public class TruckTests
{
    [Fact]
    public void Accelerate_drives_along_the_course_line_up_to_the_speed_limit_and_shows_it()
    {
        using var f = new RigFixture();
        f.Cmd.Acelerar(true);
        float max = 0f, toLimit = -1f;
        // 750 steps of 0.02 s make 15 s, the source of the 15 units in the fuel check below.
        for (int i = 1; i <= 750; i++)
        {
            f.Frame();
            float kmh = f.ForwardSpeed * 3.6f;
            max = MathF.Max(max, kmh);
            // Keeps the first time 58 km/h is reached; if that does not happen it stays -1 and
            // fails the range check too.
            if (toLimit < 0f && kmh >= 58f) toLimit = i * RigFixture.Step;
            Assert.InRange(f.Truck.Transform.Position.X, -0.05f, 0.05f);
        }
        Assert.InRange(toLimit, 1f, 8f);
        // Allows 3% of overshoot: a limit of 60 would pass up to 61.8.
        Assert.InRange(max, 58f, f.Truck._velocidadeLimite * 1.03f);
        Assert.True(f.Truck.Transform.Position.Z > 150f, $"z {f.Truck.Transform.Position.Z}");
        // The text is compared exactly, so the speed must have settled to a rounded 60 by the last
        // frame.
        Assert.Equal("60 km/h", f.Hud._velocimetro!.text);
        // One unit of fuel per second from the first press on.
        Assert.InRange(f.Truck._combustivel, 100f - 15.1f, 100f - 14.9f);
        Assert.Equal(f.Truck._combustivel, f.Hud._indicadorCombustivel!.value);
    }

    [Fact]
    public void Reverse_while_rolling_forward_brakes_to_a_stop_then_backs_up()
    {
        using var f = new RigFixture();
        f.Cmd.Acelerar(true);
        f.Run(6f);
        Assert.True(f.ForwardSpeed > 15f);
        f.Cmd.Acelerar(false);
        f.Cmd.MachaRe(true);
        // Run returns 6 when the truck fails to slow, which lies outside the accepted 1 to 4.5 s.
        // The reverse pedal stays down afterwards, so the same press must turn from braking into
        // backing.
        float stop = f.Run(6f, () => f.ForwardSpeed < 0.5f);
        Assert.InRange(stop, 1f, 4.5f);
        f.Run(3f);
        Assert.True(f.ForwardSpeed < -3f, $"backing at {f.ForwardSpeed} m/s");
        Assert.InRange(f.Truck.Transform.Position.X, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 5f)]
    public void Fuel_is_used_from_the_first_press_five_times_faster_with_the_turbo(bool turbo, float perSecond)
    {
        using var f = new RigFixture();
        // A second with no pedal pressed must leave the tank full, showing that use starts with
        // the press and not with the course.
        f.Run(1f);
        Assert.Equal(100f, f.Truck._combustivel);
        f.Cmd.Acelerar(true);
        if (turbo) f.Cmd.Turbo(true);
        // One frame lets the press take effect before the starting level is read, so the two
        // seconds measured are all under power.
        f.Frame();
        float start = f.Truck._combustivel;
        f.Run(2f);
        // Over 2 s the turbo should use 10 units, accepted from 9.8 to 10.2; without it 2 units,
        // from 1.96 to 2.04.
        Assert.InRange(start - f.Truck._combustivel, 2f * perSecond * 0.98f, 2f * perSecond * 1.02f);
    }

    [Fact]
    public void Empty_tank_shows_the_loss_while_the_driven_wheels_keep_a_small_push()
    {
        using var f = new RigFixture();
        // At one unit per second this lasts about 0.3 s, so the tank runs dry well inside the 1 s
        // run and must stop at exactly zero.
        f.Truck._combustivel = 0.3f;
        f.Cmd.Acelerar(true);
        f.Run(1f);
        Assert.Equal(0f, f.Truck._combustivel);
        Assert.True(f.Hud._vocePerdeu!.ActiveSelf);
        // The loss panel and the game manager's flag are separate: the panel is already up here
        // while _perdeu is still false.
        Assert.False(f.Gm._perdeu);
        // _rodasTorque runs parallel to _rodas: wheels flagged there get LimitTorque with the
        // accelerator still held, the others nothing.
        for (int i = 0; i < f.Truck._rodas.Count; i++)
            Assert.Equal(f.Truck._rodasTorque[i] ? TruckRules.LimitTorque : 0f, f.Truck._rodas[i].motorTorque);
    }

    [Fact]
    public void A_truck_on_its_side_is_lost_only_after_the_countdown()
    {
        // A quarter turn about the forward axis lays the truck on its side, and the lift keeps it
        // from starting sunk into the ground.
        using var f = new RigFixture(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), truckHeight: 1.3f);
        // The fixture sets the countdown to 3 s, so at 2 s the truck counts as overturned without
        // a loss, and at 4 s the loss must be showing.
        f.Run(2f);
        Assert.True(f.Truck._capotado);
        Assert.False(f.Hud._vocePerdeu!.ActiveSelf);
        f.Run(2f);
        Assert.True(f.Hud._vocePerdeu.ActiveSelf);
        Assert.True(f.Gm._perdeu);
    }

    [Fact]
    public void Leaving_the_finish_uncoupled_flags_the_arrival_and_falling_flags_the_fall()
    {
        using var f = new RigFixture(extra: _ =>
        {
            Volume("Chegada", new Vector3(0f, 2f, 25f), new Vector3(20f, 6f, 10f));
            Volume("QuedaLivre", new Vector3(0f, 2f, 70f), new Vector3(20f, 6f, 4f));
        });
        f.Cmd.Acelerar(true);
        // Z 40 lies between the finish, which ends at 30, and the fall volume, which begins at 68,
        // so the arrival is judged before the fall can be flagged.
        f.Run(6f, () => f.Truck.Transform.Position.Z > 40f);
        Assert.True(f.Gm._chegouNoDestino);
        Assert.True(f.Gm._perdeu);
        Assert.False(f.Truck._estouCaindo);
        f.Run(6f, () => f.Truck._estouCaindo);
        Assert.True(f.Truck._estouCaindo);
    }

    [Fact]
    public void Setup_turns_saved_levels_into_the_wheels_of_the_truck_and_of_every_trailer()
    {
        const string nome = Caminhoes.FerrovaneFH;
        Reboque? reboque = null;
        // The levels are saved under the same name the fixture selects, since the keys are made
        // per truck. The trailer comes from extra and so exists before the truck that must write
        // into it.
        using var f = new RigFixture(truckName: nome, prefs: () =>
        {
            PlayerPrefs.SetInt(SaveKeys.Mola(nome), 2);
            PlayerPrefs.SetInt(SaveKeys.Amortecedor(nome), 3);
            PlayerPrefs.SetInt(SaveKeys.AtritoPneu(nome), 5);
            PlayerPrefs.SetInt(SaveKeys.Freio(nome), 4);
        }, extra: _ => reboque = Trailer(new Vector3(0f, 1.2f, -15f)));
        var t = f.Truck;
        var w = t._rodas[0];
        // Each level adds a tenth of the default, and the integer division comes first: a default
        // of 1005 at level 2 gives 1005 + 100 * 2 = 1205, not 1206. Reordering the terms would
        // change the expected value.
        int s = t._molaPadrao + t._molaPadrao / 10 * 2;
        int d = t._amortecedorPadrao + t._amortecedorPadrao / 10 * 3;
        float largura = 2f * 0.53f * Caminhoes.LarguraRoda; // the hub stands a little proud of the tyre
        Assert.Equal(s, w.suspensionSpring.spring);
        Assert.Equal(d, w.suspensionSpring.damper);
        Assert.Equal(t._alturaSuspPadrao, w.suspensionSpring.targetPosition);
        // With tyre level 5 saved, the stiffness is expected to be the wheel's width plus the
        // default plus 1, within 0.01 because the width is a float product.
        Assert.InRange(t._atritoRodas.stiffness, largura + t._atritoPadrao + 1f - 0.01f, largura + t._atritoPadrao + 1f + 0.01f);
        Assert.InRange(w.radius, Caminhoes.RaioRoda * 0.97f, Caminhoes.RaioRoda);
        // Brake and tyre levels reach the trailer as the raw saved numbers, unlike spring and
        // damper, which arrive already worked out.
        Assert.Equal(4, reboque!._freioUpgrade);
        Assert.Equal(5, reboque._atritoPneuUpgrade);
        // The helper gave these wheels only a suspension distance of 0.2, so matching springs,
        // dampers and friction must have come from the truck's set-up.
        foreach (var rr in reboque._rodas)
        {
            Assert.Equal(s, rr.suspensionSpring.spring);
            Assert.Equal(d, rr.suspensionSpring.damper);
            Assert.Equal(t._atritoRodas.stiffness, rr.forwardFriction.stiffness);
            Assert.Equal(w.suspensionDistance, rr.suspensionDistance);
        }
        Assert.Same(t.Transform, f.Cam._targetTruck);
    }

    [Fact]
    public void Keys_press_and_release_the_pedals_and_set_brake_and_turbo()
    {
        using var f = new RigFixture();
        f.Keys.SetKey(Key.W, true);
        f.Frame();
        Assert.True(f.Cmd.acelerar);
        Assert.True(f.Cmd._smoothPressed > 0f);
        f.Keys.SetKey(Key.S, true); // the other pedal is held: ignored
        f.Frame();
        Assert.False(f.Cmd.machaRe);
        // S goes up before W, so reverse is not waiting on a held key when the accelerator is let
        // go.
        f.Keys.SetKey(Key.S, false);
        f.Keys.SetKey(Key.W, false);
        f.Frame();
        Assert.False(f.Cmd.acelerar);
        // The down arrow is a second key for reverse, accepted now that W is up.
        f.Keys.SetKey(Key.DownArrow, true);
        f.Frame();
        Assert.True(f.Cmd.machaRe);
        // Brake and turbo follow their own keys while reverse is still held; they are not shut out
        // as a second pedal is.
        f.Keys.SetKey(Key.Space, true);
        f.Keys.SetKey(Key.LeftControl, true);
        f.Frame();
        Assert.True(f.Cmd.freio);
        Assert.True(f.Cmd.turbo);
        f.Keys.SetKey(Key.Space, false);
        f.Keys.SetKey(Key.LeftControl, false);
        f.Frame();
        Assert.False(f.Cmd.freio);
        Assert.False(f.Cmd.turbo);
    }

    [Fact]
    public void The_hitch_volume_meets_a_trigger_on_another_moving_body()
    {
        NoticeLog? log = null;
        using var f = new RigFixture(extra: _ =>
        {
            var pino = new GameObject("pino");
            // The truck stands at the origin unrotated, so the hitch position serves as a world
            // position. The solid box waits 6 m behind it and 0.6 m higher, clear of the hitch.
            pino.Transform.Position = Caminhoes.PosicaoEngate + new Vector3(0f, 0.6f, -6f);
            pino.AddComponent<BoxCollider>(c => c.size = new Vector3(1f, 0.3f, 1f));
            // Without gravity the body keeps its height until the truck backs under it.
            pino.AddComponent<Rigidbody>(r => { r.mass = 100f; r.useGravity = false; });
            var gatilho = new GameObject("gatilho", pino.Transform);
            // Undoes the 0.6 m lift, so the trigger sits level with the hitch and backing about 6
            // m brings them together.
            gatilho.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
            gatilho.AddComponent<SphereCollider>(c => { c.radius = 0.2f; c.IsTrigger = true; });
            log = gatilho.AddComponent<NoticeLog>();
        });
        f.Cmd.MachaRe(true);
        f.Run(8f, () => log!.TriggerEnter > 0);
        Assert.True(log!.TriggerEnter > 0);
    }

    [Fact]
    public void Panel_button_toggles_the_slide_and_the_front_slider_sets_only_the_front_wheels()
    {
        using var f = new RigFixture();
        var c = f.Cmd;
        var panel = new GameObject("painel");
        c._slideMenu = panel;
        c._animatorSliding = panel.AddComponent<Ferrovane.Platform.Render.Animator>();
        c.ShowAjusteSuspensao();
        Assert.True(c._animatorSliding.GetBool(Comandos.SlideIn));
        c.ShowAjusteSuspensao();
        Assert.False(c._animatorSliding.GetBool(Comandos.SlideIn));

        // The slider's value goes to the front wheels as their target position unchanged, so 0.8
        // is expected there while the rear wheels keep the default.
        c._suspDiant = new GameObject("diant").AddComponent<Ferrovane.Platform.UI.Slider>(s => s.Value = 0.8f);
        c.AjustarAlturaSuspensaoDianteira();
        foreach (var w in f.Truck._suspensaoDianteira) Assert.Equal(0.8f, w.suspensionSpring.targetPosition);
        foreach (var w in f.Truck._suspensaoTraseira) Assert.Equal(f.Truck._alturaSuspPadrao, w.suspensionSpring.targetPosition);
    }

    /// <summary>
    /// The size is the full extent centred on the given point: a length of 10 at Z 25 covers 20 to
    /// 30. As a trigger it reports the truck without stopping it.
    /// </summary>
    internal static void Volume(string tag, Vector3 at, Vector3 size)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => { c.size = size; c.IsTrigger = true; });
    }

    /// <summary>A bare trailer body with six wheels, enough for the truck's set-up to write into.</summary>
    internal static Reboque Trailer(Vector3 at)
    {
        var go = new GameObject("reboque") { Tag = "Semireboque" };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(2.5f, 1f, 10f));
        go.AddComponent<Rigidbody>(r => r.mass = 6000f);
        var rodas = new List<WheelCollider>();
        // Three axles with two wheels each, X -1 before X 1; the added 2 puts them at local Z
        // -0.5, -1.8 and -3.
        foreach (float z in (ReadOnlySpan<float>)[-2.5f, -3.8f, -5f])
            foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var w = new GameObject("roda", go.Transform);
                w.Transform.LocalPosition = new Vector3(x, -0.6f, z + 2f);
                rodas.Add(w.AddComponent<WheelCollider>(c => c.suspensionDistance = 0.2f));
            }
        // All six wheels exist by now, so the trailer component receives a complete list as it is
        // configured.
        return go.AddComponent<Reboque>(r => r._rodas = rodas);
    }
}
