/*
 * Checks the self-contained rear trailer against a tractor that is moved by setting its speed.
 * Each test builds its own Cena, which opens a TrailerScene, publishes inactive Truck, Comandos
 * and CameraPosition objects through their static references, instantiates the trailer and lets it
 * settle. A test then sets pedal or brake fields by hand, and either runs world frames or calls
 * the trailer's FixedUpdate directly when it wants one isolated step. Tests that need a coupled
 * trailer go through Acoplar first. Disposing the scene releases the simulated key and resets the
 * statics, so nothing carries over to the next test.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Trailer;

/// <summary>The self-contained B-double trailer: its own cargo, brakes, creep, straight-line hold and coupling.</summary>
public sealed class ReboqueBitremTests
{
    /// <summary>A stand-in tractor on the road and the self-contained trailer parked behind it on its hand brake.</summary>
    private sealed class Cena : IDisposable
    {
        public readonly TrailerScene S;
        public readonly ReboqueBitrem R;
        public readonly Truck Truck;
        /// <summary>
        /// Nothing updates these flags from the keyboard, because the component is inactive; they
        /// keep what a test puts in them.
        /// </summary>
        public readonly Comandos Cmd;
        public readonly CameraPosition Cam;

        public Cena(float? tractorZ = 12f, Action<ReboqueBitrem>? setup = null)
        {
            S = new TrailerScene(tractorZ, trailer: false);
            // Inert stand-ins: their fields are read, their own steps do not run.
            var inertes = new GameObject("Inertes");
            // Switched off before the components are added, so they join an object that is already
            // inactive.
            inertes.SetActive(false);
            Truck = inertes.AddComponent<Truck>();
            Truck._intensidadeUpgrade = 100;
            Truck._truck = Truck;
            Cmd = inertes.AddComponent<Comandos>();
            Comandos._comandos = Cmd;
            Cam = inertes.AddComponent<CameraPosition>();
            CameraPosition._cameraPosition = Cam;
            var go = GameObject.Instantiate(Reboques.BitremTraseiro, Vector3.Zero, Quaternion.Identity);
            R = go.GetComponent<ReboqueBitrem>()!;
            // Runs before the first frames, so a changed brake or coupling value already holds
            // while the trailer settles.
            setup?.Invoke(R);
            // 25 steps of 0.02 s give the trailer half a second to come to rest on its wheels.
            S.World.Frames(25);
        }

        /// <summary>
        /// Reverses the tractor at up to 1 m/s and stops at the first step on which the trailer's
        /// static flag is set. Needs a Cena with a tractor; if 15 s pass without coupling the
        /// assert names the cause, instead of a later check failing on a null joint.
        /// </summary>
        public void Acoplar()
        {
            S.Drive(-1f, 15f, () => ReboqueBitrem._engatado);
            Assert.True(ReboqueBitrem._engatado, "the trailer did not couple");
        }

        public void Dispose()
        {
            // The simulated key is static input state, so a test that fails while holding Space
            // would otherwise leave it pressed for the next one.
            Input.SetSimulatedKey(Key.Space, false);
            S.Dispose();
        }
    }

    [Fact]
    public void Four_cargo_kinds_fill_three_slots_and_the_hand_brake_holds_the_parked_trailer()
    {
        using var c = new Cena();
        var pecas = GameObject.FindGameObjectsWithTag(CargoRules.TagCarga);
        // Four kinds are on offer but only three pieces get spawned, so the kinds and the slots
        // are counted separately.
        Assert.Equal(4, c.R._carga.Count);
        Assert.Equal(3, pecas.Count);
        // Sorting by falling Z reads the bed from front to back, and the suffix given to
        // instantiated copies is stripped to compare plain names.
        Assert.Equal(["Tubos", "Gerador", "Tubos"], pecas.OrderByDescending(p => p.Transform.Position.Z).Select(p => p.Name.Replace("(Clone)", "")));
        Assert.All(c.R._rodas, w => Assert.Equal(Reboques.FreioTorqueBitrem, w.brakeTorque));
        Assert.True(c.R._seta!.ActiveSelf);
        float z = c.R.Transform.Position.Z;
        // 100 steps are 2 s, in which the braked trailer may drift 2 cm at most.
        c.S.World.Frames(100);
        Assert.InRange(c.R.Transform.Position.Z - z, -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(0.1f, 7f, 2f, -0.5f, -2f)]     // whatever the yaw rate was
    [InlineData(0.1f, -3f, -1.5f, -0.5f, 1.5f)]
    [InlineData(0f, 4f, 0f, 0f, 0f)]           // straight on the line: no turn, no sideways speed
    public void Every_step_the_yaw_rate_is_minus_five_times_q_y_and_the_sideways_speed_minus_x(
        float qy, float yawBefore, float x, float yawAfter, float sideways)
    {
        using var c = new Cena(tractorZ: null);
        var corpo = c.R._corpo!;
        // W is worked out from Y to keep the quaternion at unit length: for 0.1 it is the root of
        // 0.99, about 0.995.
        c.R.Transform.SetPositionAndRotation(new Vector3(x, 0f, 0f), new Quaternion(0f, qy, 0f, MathF.Sqrt(1f - qy * qy)));
        corpo.angularVelocity = new Vector3(0.3f, yawBefore, -0.2f);
        corpo.velocity = new Vector3(5f, 0.1f, 3f);
        // Called directly, with no physics step in between, so the exact comparison sees just what
        // the method wrote. In the first row yaw becomes -5 × 0.1 = -0.5 whatever it was, and the
        // sideways speed becomes -2 for x = 2; the other components must come through unchanged.
        c.R.FixedUpdate();
        Assert.Equal(new Vector3(0.3f, yawAfter, -0.2f), corpo.angularVelocity);
        Assert.Equal(new Vector3(sideways, 0.1f, 3f), corpo.velocity);
    }

    [Fact]
    public void The_brake_key_brakes_its_release_frame_clears_and_later_frames_leave_the_last_writer()
    {
        // The hand brake is released in the setup, or it would hold the wheels and hide what the
        // key does.
        using var c = new Cena(tractorZ: null, r => r._freioMao = false);
        var w = c.R._rodas[0];
        // An arbitrary marker: if it survives the frames, the trailer wrote no torque while the
        // key was up.
        w.brakeTorque = 123f;
        c.S.World.Frames(2);
        Assert.Equal(123f, w.brakeTorque);

        Input.SetSimulatedKey(Key.Space, true);
        c.S.World.Frames(3);
        Assert.Equal(Reboques.FreioTorqueBitrem, w.brakeTorque);

        Input.SetSimulatedKey(Key.Space, false);
        // Allows up to five steps for the release to be seen, and stops as soon as the torque is
        // cleared.
        c.S.World.RunFor(0.1, () => w.brakeTorque == 0f);
        Assert.Equal(0f, w.brakeTorque);
        c.S.World.Frames(2);
        // A second marker, set after the clearing, shows that the zero is written on release and
        // not repeated on later frames.
        w.brakeTorque = 77f;
        c.S.World.Frames(3);
        Assert.Equal(77f, w.brakeTorque);

        c.Cmd.freio = true; // the brake flag alone brakes too
        c.S.World.Frames(1);
        Assert.Equal(Reboques.FreioTorqueBitrem, w.brakeTorque);
    }

    [Fact]
    public void Coupling_to_the_truck_hitch_releases_the_hand_brake_switches_to_view_2_and_plays_once()
    {
        using var c = new Cena();
        // Views 1 and 3 are both on beforehand, so the check below proves that coupling clears
        // them as well as turning view 2 on.
        c.Cam._camera01 = c.Cam._camera03 = true;
        c.Acoplar();
        Assert.Equal(1, c.S.Couplings);
        Assert.False(c.R._freioMao);
        Assert.Same(c.S.Tractor, c.R.joint!.connectedBody);
        Assert.Equal(c.R._breakeForce / 10, c.R.joint.breakForce); // fifth-wheel level 0
        Assert.Equal((false, true, false), (c.Cam._camera01, c.Cam._camera02, c.Cam._camera03));
        c.S.World.Frames(2);
        Assert.True(c.Truck._engatado);
        Assert.False(c.R._seta!.ActiveSelf);
        Assert.False(Reboque._engatado); // the semi-trailer's flag is its own
    }

    /// <summary>
    /// At level 0 the torque is the base times the ramp: 500 × 0.5 = 250, and nothing at ramp 0.
    /// Level 2 still gives 500 at ramp 0 and 600 at 0.5, so the upgrade does not depend on the ramp
    /// alone. Without the brake flag the torque is 0 whatever the level.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 2, 600f)]
    [InlineData(true, 0.5f, 0, 250f)]
    [InlineData(true, 0f, 2, 500f)]   // the brake holds the pedal ramp at 0
    [InlineData(true, 0f, 0, 0f)]
    [InlineData(false, 0.5f, 2, 0f)]
    public void Coupled_brake_follows_the_ramp_the_brake_level_and_the_base(bool freio, float ramp, int nivel, float torque)
    {
        using var c = new Cena(setup: r => r._freioTorque = 500);
        c.Acoplar();
        c.R._freioUpgrade = nivel;
        c.Cmd.freio = freio;
        c.Cmd._smoothPressed = ramp;
        c.R.FixedUpdate();
        Assert.All(c.R._rodas, w => Assert.Equal(torque, w.brakeTorque, 3));
    }

    /// <summary>
    /// The accelerator wins when both pedals are held, reverse alone turns the sign, and no pedal
    /// gives exactly 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.0001f)]
    [InlineData(true, false, 0.0001f)]
    [InlineData(false, true, -0.0001f)]
    [InlineData(false, false, 0f)]
    public void Coupled_every_wheel_creeps_on_every_step_a_pedal_is_held(bool acelerar, bool re, float torque)
    {
        using var c = new Cena();
        c.Cmd.acelerar = acelerar;
        c.Cmd.machaRe = re;
        c.R.FixedUpdate();
        Assert.All(c.R._rodas, w => Assert.Equal(0f, w.motorTorque)); // not coupled: never driven
        c.Acoplar();
        // Repeating the step shows that the torque is set afresh each time and does not add up.
        for (int i = 0; i < 3; i++)
        {
            c.R.FixedUpdate();
            Assert.All(c.R._rodas, w => Assert.Equal(torque, w.motorTorque));
        }
    }

    [Fact]
    public void A_breaking_coupling_plays_the_uncoupling_sound_and_falls_back_to_view_1()
    {
        using var c = new Cena(setup: r => r._breakeForce = 50_000); // 5 kN: far below the kingpin's load
        c.Acoplar();
        // Waits up to a second for the first break; the exact count below then fails if the sound
        // were played twice.
        c.S.World.RunFor(1.0, () => c.S.Breaks > 0);
        Assert.Equal(1, c.S.Breaks);
        Assert.Equal((true, false, false), (c.Cam._camera01, c.Cam._camera02, c.Cam._camera03));
        Assert.True(ReboqueBitrem._engatado, "the flag stays until the trailer leaves the hitch volume");
    }

    [Fact]
    public void Behind_a_front_trailer_it_couples_to_the_rear_hitch_and_reports_the_b_double_coupling()
    {
        using var c = new Cena(tractorZ: null);
        // A front trailer whose rear hitch sits just ahead of the kingpin.
        var hitchZ = c.R._engate!.Position.Z + 0.2f + 3.6f;
        var frente = GameObject.Instantiate(Reboques.BitremDianteiro, new Vector3(0f, 0f, hitchZ), Quaternion.Identity).GetComponent<Reboque>()!;
        frente._quantidade = 0;
        // Nothing is driven here: the front trailer is placed with its hitch already at the
        // kingpin, so running the world is enough to couple.
        c.S.World.RunFor(2.0, () => ReboqueBitrem._engatado);
        Assert.True(ReboqueBitrem._engatado);
        Assert.Equal(Reboque.TagEngateBitrem, c.R._engateCaminhao!.GameObject.Tag);
        Assert.Same(frente.GetComponent<Platform.Physics.Rigidbody>(), c.R.joint!.connectedBody);
        c.S.World.Frames(2);
        // The same trailer reports to a different truck flag depending on which hitch it took,
        // here the B-double's.
        Assert.True(c.Truck._bitremEngatado);
        Assert.False(c.Truck._engatado); // the front trailer reports the truck's own coupling
    }
}
