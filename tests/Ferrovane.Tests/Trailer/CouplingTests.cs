/*
 * Exercises the link between tractor and trailer on a TrailerScene: coupling, towing, breaking
 * under load, recoupling, the pedal nudge and parking. Tests move the tractor with Couple, Drive
 * and Stop, then read the joint, the wheels and the Couplings and Breaks counters.
 * Reboque._engatado is static and can stay set after the joint has broken, so the flag and the
 * joint are checked separately.
 */
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Trailer;

public sealed class CouplingTests(ITestOutputHelper output)
{
    [Fact]
    public void Reversing_under_the_kingpin_couples_once_and_the_joint_tows_the_trailer()
    {
        using var s = new TrailerScene();
        var r = s.Trailer!;
        Assert.False(Reboque._engatado);
        Assert.True(r._seta!.ActiveSelf);
        float kingpinRest = r._engate!.Position.Y;

        s.Couple();
        Assert.Equal(1, s.Couplings);
        Assert.True(Vector3.Distance(r._engate.Position, s.Hitch.Position) < TrailerRules.CouplingDistance);
        var j = Assert.IsType<ConfigurableJoint>(r.joint);
        Assert.Same(s.Tractor, j.connectedBody);
        Assert.True(j.enableCollision);
        Assert.False(j.autoConfigureConnectedAnchor);
        // The locked z axis makes the trailer follow the tractor's pull, while free rotation about
        // y lets the rig bend in a turn.
        Assert.Equal(ConfigurableJointMotion.Locked, j.zMotion);
        Assert.Equal(ConfigurableJointMotion.Free, j.angularYMotion);
        Assert.Equal(r._breakeForce / 10, j.breakForce); // no truck: fifth-wheel level 0
        Assert.False(r._freioMao);

        s.Stop();
        // Taken after Stop, so that the distance covers the tow alone and not the reversing that
        // coupled the trailer.
        float z0 = r.Transform.Position.Z;
        s.Drive(4f, 7f);
        float towed = r.Transform.Position.Z - z0;
        output.WriteLine($"kingpin rest height {kingpinRest:F3}; towed {towed:F2} m; kingpin force at rest after tow {j.currentForce / 1000f:F1} kN");
        Assert.InRange(towed, 20f, 25f);
        Assert.True(Vector3.Distance(r._engate.Position, s.Hitch.Position) < 0.15f, "the kingpin left the hitch");
        Assert.Equal(1, s.Couplings);
        Assert.False(r._seta.ActiveSelf);
        // The legs ease 1 % per step toward the retracted height.
        Assert.InRange(r._macacoHidraulico!.Transform.LocalPosition.Y, 0.2f, r._recolhido);
    }

    [Fact]
    public void An_overloaded_coupling_breaks_once_plays_the_uncoupling_hook_and_recouples_only_after_leaving_the_hitch()
    {
        using var s = new TrailerScene(setup: r => r._breakeForce = 50_000); // 5 kN at level 0: far below the kingpin's load
        var r = s.Trailer!;
        s.Couple();
        // The load builds as the anchor eases onto the hitch; look right after the break.
        s.World.RunFor(0.6, () => s.Breaks > 0);
        s.World.Frames(1);
        Assert.Equal(1, s.Breaks);
        // Holds for a null joint as well as for a destroyed one.
        Assert.False(r.joint is { IsDestroyed: false });
        Assert.True(Reboque._engatado, "the flag stays set until the trailer leaves the hitch volume");
        Assert.Equal(1, s.Couplings);

        s.Stop();
        // Driving clear of the hitch volume is what clears the flag; until then the trailer cannot
        // couple again.
        s.Drive(3f, 3f);
        Assert.False(Reboque._engatado);
        s.Stop();
        // Reversing stops as soon as the flag is set, so the check comes before the weak joint has
        // had long to break again.
        s.Drive(-1f, 15f, () => Reboque._engatado);
        Assert.True(Reboque._engatado);
        Assert.Equal(2, s.Couplings);
    }

    [Fact]
    public void A_pedal_press_while_coupled_nudges_the_first_wheel_for_one_step()
    {
        using var s = new TrailerScene();
        var cmd = new GameObject("Comandos").AddComponent<Comandos>();
        var r = s.Trailer!;
        // The pedal is already down before coupling, which shows that pressing it has no effect on
        // a loose trailer.
        cmd.acelerar = true;
        s.World.Frames(5);
        Assert.Equal(0f, r._rodas[0].motorTorque); // not coupled: never driven

        s.Couple(); // accelerate held from the moment of coupling: one nudge, then nothing
        s.World.Frame();
        Assert.Equal(TrailerRules.NudgeTorque, r._rodas[0].motorTorque);
        s.World.Frame();
        Assert.Equal(0f, r._rodas[0].motorTorque);

        // The nudge answers a new press, not a held pedal, so the pedal must be up for a frame
        // before it can fire again.
        cmd.acelerar = false;
        s.World.Frame();
        cmd.acelerar = true;
        // With reverse selected the same press gives the nudge a negative sign.
        cmd.machaRe = true;
        s.World.Frame();
        Assert.Equal(-TrailerRules.NudgeTorque, r._rodas[0].motorTorque);
        s.World.Frame();
        Assert.Equal(0f, r._rodas[0].motorTorque);
    }

    [Fact]
    public void Parked_trailer_keeps_its_gear_down_and_rests_with_the_kingpin_at_fifth_wheel_height()
    {
        using var s = new TrailerScene(tractorZ: null);
        var r = s.Trailer!;
        // Gives the trailer time to settle on its wheels and legs before height, speed and tilt
        // are measured.
        s.World.Frames(100);
        // Exact equality works because the legs of an uncoupled trailer stay at their extended
        // height and do not ease.
        Assert.Equal(r._estendido, r._macacoHidraulico!.Transform.LocalPosition.Y);
        Assert.InRange(r._engate!.Position.Y, Content.Reboques.AlturaEngate - 0.12f, Content.Reboques.AlturaEngate + 0.12f);
        Assert.True(r._corpo!.velocity.Length() < 0.05f);
        Assert.True(MathEx.Angle(r.Transform.Rotation, Quaternion.Identity) < 2f);
    }
}
