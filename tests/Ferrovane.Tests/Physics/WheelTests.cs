using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using static Ferrovane.Tests.Physics.PhysicsFixture;

namespace Ferrovane.Tests.Physics;

public class WheelTests
{
    private const float K = 40000f;

    private static float Compression(WheelCollider w)
    {
        w.GetWorldPose(out var centre, out _);
        return w.suspensionDistance - Vector3.Distance(w.Transform.Position, centre);
    }

    [Theory]
    [InlineData(false)] // no preload: sag from the spring's rest length is m·g ÷ (4k)
    [InlineData(true)]  // preloaded by the computed sprung mass: the same sag, measured from the spring's unloaded length
    public void Box_on_four_wheels_settles_at_sag_mg_over_4k_within_5_percent_and_stops_bouncing(bool preload)
    {
        Rigidbody? body = null;
        List<WheelCollider>? wheels = null;
        using var w = World(_ => (body, wheels) = Cart(K, 6000f, preload ? -1f : 0f));
        w.Frames(200);
        float expectedSag = 1000f * 9.81f / (4f * K);
        foreach (var wh in wheels!)
        {
            Assert.True(wh.isGrounded);
            // The unloaded length sits sprungMass·g ÷ k below the target point.
            float unloaded = wh.suspensionSpring.targetPosition * wh.suspensionDistance - wh.sprungMass * 9.81f / K;
            float sag = Compression(wh) - unloaded;
            Assert.InRange(sag, expectedSag * 0.95f, expectedSag * 1.05f);
            if (preload) Assert.InRange(wh.sprungMass, 249f, 251f);
        }
        Assert.True(body!.velocity.Length() < 0.01f, $"still moving at {body.velocity.Length()} m/s");
    }

    /// <summary>The drawn wheel turns by its spin over each step (ω·dt), not by more as the run goes on.</summary>
    [Fact]
    public void The_drawn_wheel_turns_by_its_spin_on_every_step()
    {
        List<WheelCollider>? wheels = null;
        using var w = World(_ => wheels = Cart(K, 6000f).wheels);
        w.Frames(50);
        foreach (var wh in wheels!) wh.motorTorque = 300f;
        w.Frames(100);
        var front = wheels[0];
        for (int i = 0; i < 20; i++)
        {
            front.GetWorldPose(out _, out var q0);
            float w0 = front.rpm * 2f * MathF.PI / 60f;
            w.Frame();
            front.GetWorldPose(out _, out var q1);
            float w1 = front.rpm * 2f * MathF.PI / 60f;
            var turn = Quaternion.Inverse(q0) * q1;
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f));
            float expected = 0.5f * (w0 + w1) * Step;
            Assert.InRange(angle, expected * 0.95f, expected * 1.05f);
        }
    }

    [Fact]
    public void Driven_cart_accelerates_and_its_rolling_wheels_turn_at_v_over_2_pi_r_within_5_percent()
    {
        Rigidbody? body = null;
        List<WheelCollider>? wheels = null;
        using var w = World(_ => (body, wheels) = Cart(K, 6000f));
        w.Frames(50);
        foreach (var wh in wheels!) wh.motorTorque = 300f;
        w.Frames(150);
        float v = Vector3.Dot(body!.velocity, body.Transform.Forward);
        Assert.True(v > 2f, $"speed {v}");
        foreach (var wh in wheels)
        {
            float expected = v / (2f * MathF.PI * wh.radius) * 60f;
            Assert.InRange(wh.rpm, expected * 0.95f, expected * 1.05f);
            Assert.True(wh.GetGroundHit(out var hit));
            Assert.InRange(hit.forwardSlip, -0.05f, 0.05f);
        }
        Assert.InRange(body.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Braked_cart_stops_within_20_percent_of_v_squared_over_2_mu_g()
    {
        Rigidbody? body = null;
        List<WheelCollider>? wheels = null;
        using var w = World(_ => (body, wheels) = Cart(K, 6000f));
        w.Frames(50);
        body!.velocity = new Vector3(0, 0, 15f);
        foreach (var wh in wheels!) wh.motorTorque = 0f;
        w.Frames(2);
        float v0 = body.velocity.Z;
        float z0 = body.Transform.Position.Z;
        foreach (var wh in wheels) wh.brakeTorque = 100000f;
        w.Frames(300);
        float distance = body.Transform.Position.Z - z0;
        // A locked wheel slides on the curve's asymptote.
        float mu = wheels[0].forwardFriction.asymptoteValue * wheels[0].forwardFriction.stiffness;
        float expected = v0 * v0 / (2f * mu * 9.81f);
        Assert.InRange(distance, expected * 0.8f, expected * 1.2f);
        Assert.True(body.velocity.Length() < 0.05f);
        Assert.Equal(0f, wheels[0].rpm, 2);
    }

    [Fact]
    public void Parked_cart_with_brakes_holds_on_a_10_degree_slope()
    {
        Rigidbody? body = null;
        List<WheelCollider>? wheels = null;
        using var w = World(_ => (body, wheels) = Cart(K, 6000f));
        foreach (var wh in wheels!) wh.brakeTorque = 1_000_000f;
        w.Frames(10);
        // Tilt the whole scene's gravity by turning the cart onto a ramp: simpler, rebuild the ground as a ramp.
        var ground = w.Runtime.FindByName("ground")!;
        ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
        body!.Transform.SetPositionAndRotation(new Vector3(0, 1.3f, 0), ground.Transform.Rotation);
        w.Frames(100);
        var start = body.Transform.Position;
        w.Frames(500); // 10 s
        Assert.True(Vector3.Distance(start, body.Transform.Position) < 0.05f, $"crept {Vector3.Distance(start, body.Transform.Position)} m");
    }

    [Theory]
    [InlineData(0.01f, 0f)]    // rolling resistance alone: deceleration C·g
    [InlineData(0f, 60f)]      // driveline drag alone: 4·T ÷ r ÷ m (plus the wheels' own spin inertia)
    [InlineData(0.01f, 60f)]
    public void Rolling_resistance_and_driveline_drag_slow_a_coasting_cart_as_closed_form_and_never_push_it_back(float crr, float drag)
    {
        Rigidbody? body = null;
        List<WheelCollider>? wheels = null;
        using var w = World(_ => (body, wheels) = Cart(K, 6000f));
        w.Frames(50);
        foreach (var wh in wheels!) { wh.rollingResistance = crr; wh.drivelineDrag = drag; }
        body!.velocity = new Vector3(0, 0, 3f);
        w.Frames(2);
        float v0 = body.velocity.Z;
        w.Frames(50); // 1 s
        float decel = v0 - body.velocity.Z;
        float r = wheels[0].radius;
        float m = body.mass;
        float spin = 4f * 0.5f * wheels[0].mass * r * r / (r * r); // the wheels' spin inertia, as mass
        float expected = crr * 9.81f * m / (m + spin) + 4f * drag / r / (m + spin);
        Assert.InRange(decel, expected * 0.9f, expected * 1.1f);
        w.Frames(2000);
        Assert.True(MathF.Abs(body.velocity.Z) < 0.02f, $"still moving at {body.velocity.Z} m/s");
        // Drive torque switches the driveline drag off.
        foreach (var wh in wheels) { wh.rollingResistance = 0f; wh.motorTorque = 1e-3f; }
        body.velocity = new Vector3(0, 0, 3f);
        w.Frames(50);
        Assert.True(body.velocity.Z > 2.8f, $"driven cart slowed to {body.velocity.Z} m/s");
    }
}

public class WheelGroundTests
{
    /// <summary>
    /// A wheel that has stood on the same ground for a while (before the cart falls asleep) still
    /// finds what comes under it later: a kerb built there, a block set down there, but never a trigger zone.
    /// </summary>
    [Theory]
    [InlineData("kerb", false, false, true)]
    [InlineData("block", true, false, true)]
    [InlineData("zone", false, true, false)]
    public void A_wheel_finds_what_is_put_under_it_after_it_settled(string name, bool dynamic, bool trigger, bool found)
    {
        List<WheelCollider>? wheels = null;
        using var w = World(_ => wheels = Cart(40000f, 6000f).wheels);
        w.Frames(20);
        var front = wheels![0];
        var mount = front.Transform.Position;
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(mount.X, 0.1f, mount.Z);
        go.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.8f, 0.2f, 0.8f); c.IsTrigger = trigger; });
        if (dynamic) go.AddComponent<Rigidbody>(r => r.mass = 500f);
        w.Frames(30);
        Assert.True(front.GetGroundHit(out var hit));
        Assert.Equal(found, hit.collider?.Name == name);
        if (found) Assert.InRange(hit.point.Y, 0.17f, 0.23f);
        else Assert.InRange(hit.point.Y, -0.03f, 0.03f);
    }

    /// <summary>
    /// A wheel's ray swept in 2 cm steps over a road with kerbs, a step down and a ramp, each cast
    /// starting from what the wheel kept from the last: every cast finds what the world's own ray finds
    /// (a kerb rising above the road it stood on, the road again past the kerb's end, the ramp's face).
    /// </summary>
    [Theory]
    [InlineData(0f)]    // straight down
    [InlineData(0.2f)]  // a body leaning about 11°
    public void A_swept_wheel_ray_finds_what_the_world_ray_finds(float lean)
    {
        Rigidbody? cart = null;
        WheelCollider? wheel = null;
        using var w = World(_ =>
        {
            var road = new GameObject("road");
            road.AddComponent<MeshCollider>(m => m.SetMesh(
                [new(-10, 0, -20), new(10, 0, -20), new(-10, 0, 20), new(10, 0, 20)], [0, 2, 1, 1, 2, 3]));
            for (int i = 0; i < 4; i++) StaticBox(new Vector3(0.3f, 0.075f, -6f + 2.5f * i), new Vector3(1f, 0.15f, 0.6f)).Name = $"kerb{i}";
            StaticBox(new Vector3(0.3f, 0.2f, 5.5f), new Vector3(3f, 0.4f, 1.2f)).Name = "step";
            var ramp = StaticBox(new Vector3(0.3f, 0.1f, 8.5f), new Vector3(3f, 0.2f, 3f));
            ramp.Name = "ramp";
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f);
            (cart, var wheels) = PhysicsFixture.Cart(40000f, 6000f, at: new Vector3(0, 30f, 0));
            wheel = wheels[0];
        });
        w.Frames(1);
        var world = PhysicsWorld.Of(wheel!);
        world.EnsureSynced();
        var own = cart!._body!;
        var down = Vector3.Normalize(new Vector3(0f, -1f, lean));
        const float len = 1.2f;
        int kerbs = 0, ramps = 0;
        for (float z = -8f; z <= 11f; z += 0.02f)
        {
            var mount = new Vector3(0.3f, 1f, z);
            bool got = wheel!.CastFrom(world, own, mount, down, len, out var collider, out float lambda);
            bool want = world.Raycast(mount, down, out var hit, len, cart);
            Assert.True(want == got, $"z={z}: wheel {got}, world {want}");
            if (!want) continue;
            Assert.True(collider == hit.collider, $"z={z}: wheel found {collider?.Name}, world {hit.collider?.Name}");
            Assert.InRange(lambda, hit.distance - 1e-4f, hit.distance + 1e-4f);
            if (collider!.Name.StartsWith("kerb")) kerbs++;
            if (collider.Name == "ramp") ramps++;
        }
        Assert.True(kerbs > 60 && ramps > 50, $"kerbs {kerbs}, ramps {ramps}");
    }

    /// <summary>One change to what a wheel's solve settings are made from, each of its 30 numbers in turn.</summary>
    private static readonly Dictionary<string, Action<WheelCollider, Transform>> Changes = new()
    {
        ["position x"] = (w, _) => w.Transform.LocalPosition += new Vector3(0.01f, 0, 0),
        ["position y"] = (w, _) => w.Transform.LocalPosition += new Vector3(0, 0.01f, 0),
        ["position z"] = (w, _) => w.Transform.LocalPosition += new Vector3(0, 0, 0.01f),
        ["body scale x"] = (_, b) => b.LocalScale = new Vector3(1.01f, 1, 1),
        ["body scale y"] = (_, b) => b.LocalScale = new Vector3(1, 1.01f, 1),
        ["body scale z"] = (_, b) => b.LocalScale = new Vector3(1, 1, 1.01f),
        ["turn x"] = (w, _) => w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f),
        ["turn y"] = (w, _) => w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f),
        ["turn z"] = (w, _) => w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f),
        ["turn w"] = (w, _) => w.Transform.LocalRotation = new Quaternion(0, 0, 0, -1),
        ["steer 0 to -0"] = (w, _) => w.steerAngle = -0f,
        ["radius"] = (w, _) => w.radius += 0.01f,
        ["travel"] = (w, _) => w.suspensionDistance += 0.01f,
        ["mass"] = (w, _) => w.mass += 1f,
        ["sprung mass"] = (w, _) => w.sprungMass += 1f,
        ["rolling resistance"] = (w, _) => w.rollingResistance += 0.01f,
        ["driveline drag"] = (w, _) => w.drivelineDrag += 1f,
        ["spring"] = (w, _) => w.suspensionSpring = w.suspensionSpring with { spring = w.suspensionSpring.spring + 1f },
        ["damper"] = (w, _) => w.suspensionSpring = w.suspensionSpring with { damper = w.suspensionSpring.damper + 1f },
        ["rest point"] = (w, _) => w.suspensionSpring = w.suspensionSpring with { targetPosition = 0.6f },
        ["forward extremum slip"] = (w, _) => w.forwardFriction = w.forwardFriction with { extremumSlip = 0.5f },
        ["forward extremum value"] = (w, _) => w.forwardFriction = w.forwardFriction with { extremumValue = 1.1f },
        ["forward asymptote slip"] = (w, _) => w.forwardFriction = w.forwardFriction with { asymptoteSlip = 0.9f },
        ["forward asymptote value"] = (w, _) => w.forwardFriction = w.forwardFriction with { asymptoteValue = 0.6f },
        ["forward stiffness"] = (w, _) => w.forwardFriction = w.forwardFriction with { stiffness = 0.9f },
        ["side extremum slip"] = (w, _) => w.sidewaysFriction = w.sidewaysFriction with { extremumSlip = 0.3f },
        ["side extremum value"] = (w, _) => w.sidewaysFriction = w.sidewaysFriction with { extremumValue = 1.1f },
        ["side asymptote slip"] = (w, _) => w.sidewaysFriction = w.sidewaysFriction with { asymptoteSlip = 0.6f },
        ["side asymptote value"] = (w, _) => w.sidewaysFriction = w.sidewaysFriction with { asymptoteValue = 0.8f },
        ["side stiffness"] = (w, _) => w.sidewaysFriction = w.sidewaysFriction with { stiffness = 0.9f },
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    /// <summary>
    /// The solve keeps the settings it made from a wheel's numbers while they stay the same, bit for
    /// bit, and reads them again only once a change count moved: a change to any one of them (a sign
    /// of zero too) must be seen, and the kept settings made again.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_to_any_wheel_setting_is_seen_by_the_next_step(string change)
    {
        Rigidbody? body = null;
        List<WheelCollider>? wheels = null;
        using var w = World(_ => (body, wheels) = Cart(40000f, 6000f));
        w.Frames(5);
        var wheel = wheels![0];
        var bt = body!.Transform;
        Assert.True(wheel.InputsKept(wheel.Transform, bt));
        Changes[change](wheel, bt);
        Assert.False(wheel.InputsKept(wheel.Transform, bt));
        w.Frame();
        Assert.True(wheel.InputsKept(wheel.Transform, bt));
    }

    /// <summary>The spin wrap skips the remainder only where it would give the angle back unchanged, bit for bit.</summary>
    [Fact]
    public void The_spin_wrap_gives_the_remainder_of_a_turn_bit_for_bit()
    {
        float turn = 2f * MathF.PI;
        float[] angles =
        [
            0f, -0f, 1f, -1f, float.Epsilon, -float.Epsilon, MathF.BitDecrement(turn), -MathF.BitDecrement(turn), turn, -turn,
            MathF.BitIncrement(turn), 7f, -7f, 999f, -1000.5f, 1e30f, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        ];
        foreach (float a in angles)
            Assert.Equal(BitConverter.SingleToInt32Bits(a % turn), BitConverter.SingleToInt32Bits(WheelCollider.Wrapped(a)));
        var rng = new Random(7);
        for (int i = 0; i < 100_000; i++)
        {
            float a = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            Assert.Equal(BitConverter.SingleToInt32Bits(a % turn), BitConverter.SingleToInt32Bits(WheelCollider.Wrapped(a)));
        }
    }
}
