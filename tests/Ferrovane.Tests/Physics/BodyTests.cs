/*
 * Checks the physics engine through its game-side components: falling, friction, collision and
 * trigger notices, ray casts, and how moved transforms reach the engine. Each test builds a small
 * scene in the callback given to World, keeps the bodies and logs it needs in captured variables,
 * runs frames and compares the outcome with a value worked out by hand. The variables are filled
 * while World runs, so they are null before it returns. Frames advance time by about 0.02 s each,
 * so 50 frames are roughly one second.
 */
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using static Ferrovane.Tests.Physics.PhysicsFixture;

namespace Ferrovane.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Compares a free fall with the formulas. At t = 1 s the distance is 4.905 m, allowed from
    /// 4.856 to 4.954, and the speed 9.81 m/s. The band is narrow enough to notice the integration
    /// method: updating the speed first and then moving, in 50 steps of 0.02 s, would give 5.003 m
    /// and fail.
    /// </summary>
    [Fact]
    public void Dropped_sphere_falls_half_g_t_squared_within_1_percent()
    {
        Rigidbody? rb = null;
        using var w = World(_ =>
        {
            var go = new GameObject("ball");
            go.Transform.Position = new Vector3(0, 100, 0);
            go.AddComponent<SphereCollider>(c => c.radius = 0.5f);
            rb = go.AddComponent<Rigidbody>(r => { r.mass = 10f; r.angularDrag = 0f; });
        });
        w.Frames(50);
        // Time comes from the steps the world really took and not from the frame count, so one
        // step more or less does not spoil the comparison.
        float t = PhysicsWorld.For(w.Runtime.ActiveScene).StepCount * Step;
        // Needed because a world that never stepped would have t = 0 and a fall of 0, and the two
        // checks below would then pass without testing anything.
        Assert.InRange(t, 0.95f, 1.05f);
        float fallen = 100f - rb!.Transform.Position.Y;
        float expected = 0.5f * 9.81f * t * t;
        Assert.InRange(fallen, expected * 0.99f, expected * 1.01f);
        Assert.InRange(-rb.velocity.Y, 9.81f * t * 0.99f, 9.81f * t * 1.01f);
    }

    /// <summary>
    /// A box starts to slide when friction falls below the tangent of the slope, and tan 10° is
    /// 0.176: 1.0 lies well above it and 0.1 below. Ramp and box get the same value, so averaging
    /// the two or taking the smaller makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(0.1f, true)]
    public void Box_on_10_degree_mesh_ramp_holds_with_friction_1_and_slides_with_0_1(float friction, bool slides)
    {
        Rigidbody? rb = null;
        using var w = World(_ =>
        {
            // A 40 × 40 m ramp rising along +Z by 10°, two triangles wound with normals up.
            float rise = 40f * MathF.Tan(10f * MathF.PI / 180f);
            var ramp = new GameObject("ramp");
            ramp.AddComponent<MeshCollider>(m =>
            {
                // The corner order decides which way the triangles face. For 0, 2, 1 the cross
                // product of the two edges points to +Y, so the box meets the front of the
                // surface.
                m.SetMesh([new(-20, 0, -20), new(20, 0, -20), new(20, rise, 20), new(-20, rise, 20)], [0, 2, 1, 0, 3, 2]);
                m.material = new PhysicsMaterial { staticFriction = friction };
            });
            // The angle is negative because a positive turn about X would tip +Z downwards. With
            // it the box lies flat on the slope and does not land on an edge.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
            var box = DynamicBox(Vector3.Zero, Vector3.One, 100f, friction);
            // At z = 0 the ramp is rise / 2 = 3.53 m high. The tilted box reaches 0.5 / cos 10° =
            // 0.508 m straight down from its centre, so 0.52 leaves a gap of about a centimetre
            // and no overlap at the start.
            box.Transform.SetPositionAndRotation(new Vector3(0, rise / 2f + 0.52f, 0), rot);
            rb = box;
        });
        w.Frames(25);
        // Read after 25 frames, so that the short drop onto the ramp is not counted as sliding.
        var start = rb!.Transform.Position;
        w.Frames(100);
        float moved = Vector3.Distance(start, rb.Transform.Position);
        // With friction 0.1 the box speeds up by 9.81 · (sin 10° - 0.1 · cos 10°), about 0.74
        // m/s², which takes it some 2.2 m in the measured two seconds. The limits of 1 m and 0.02
        // m leave plenty of room on both sides.
        if (slides) Assert.True(moved > 1f, $"moved {moved}");
        else Assert.True(moved < 0.02f, $"moved {moved}");
    }

    /// <summary>
    /// The box's centre starts at 2.5 and its half height is 0.5, so its underside falls 2 m to the
    /// ground's top at 0. That gives sqrt(2 · 9.81 · 2) = 6.26 m/s. The reported speed has to be
    /// the one before the contact stopped the box.
    /// </summary>
    [Fact]
    public void Collision_relative_velocity_of_a_box_dropped_2m_is_sqrt_2gh_within_5_percent()
    {
        NoticeLog? log = null;
        using var w = World(_ =>
        {
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var box = DynamicBox(new Vector3(0, 2.5f, 0), Vector3.One, 50f);
            log = box.GameObject.AddComponent<NoticeLog>();
        });
        // The fall takes about 0.64 s, some 32 frames. The rest shows that the resting box reports
        // no second enter.
        w.Frames(60);
        Assert.Equal(1, log!.CollisionEnter);
        float expected = MathF.Sqrt(2f * 9.81f * 2f);
        Assert.InRange(log.FirstCollision!.RelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        Assert.Equal("ground", log.FirstCollision.Collider!.Name);
        Assert.NotEmpty(log.FirstCollision.ContactPoints);
    }

    /// <summary>
    /// Lets a ball fall through a trigger 4 m high and checks the notices, their order, and that
    /// the ball's speed is untouched.
    /// </summary>
    [Fact]
    public void Trigger_reports_enter_once_stay_every_step_exit_once_and_never_pushes()
    {
        NoticeLog? zone = null;
        Rigidbody? ball = null;
        using var w = World(_ =>
        {
            var t = new GameObject("zone");
            t.Transform.Position = new Vector3(0, 50, 0);
            t.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 4); c.IsTrigger = true; });
            zone = t.AddComponent<NoticeLog>();
            var go = new GameObject("ball");
            go.Transform.Position = new Vector3(0, 60, 0);
            go.AddComponent<SphereCollider>(c => c.radius = 0.25f);
            ball = go.AddComponent<Rigidbody>(r => r.angularDrag = 0f);
        });
        w.Frames(150); // 3 s: the ball falls through the zone and on
        Assert.Equal(1, zone!.TriggerEnter);
        Assert.Equal(1, zone.TriggerExit);
        // The ball touches the zone from a centre height of 52.25 down to 47.75, that is from 1.26
        // s to 1.58 s after release, or about 16 steps. The range rules out both a single stay and
        // stays that go on after the exit.
        Assert.InRange(zone.TriggerStay, 3, 20);
        Assert.Equal("enter", zone.Order[0]);
        Assert.Equal("exit", zone.Order[^1]);
        // Leaves out the first and last entries, checked just above, so what lies between enter
        // and exit has to be stays alone.
        Assert.All(zone.Order.Skip(1).Take(zone.Order.Count - 2), s => Assert.Equal("stay", s));
        // After 3 s of free fall the speed is 29.43 m/s. A zone that pushed back or slowed the
        // ball would leave it outside this 1 percent band.
        Assert.InRange(-ball!.velocity.Y, 9.81f * 3f * 0.99f, 9.81f * 3f * 1.01f);
        Assert.Equal(0, zone.CollisionEnter);
    }

    /// <summary>Which of a body's trigger colliders a static post stands in: the overlap is told to that one alone, also after the body's shapes are rebuilt.</summary>
    [Fact]
    public void A_body_with_several_triggers_tells_each_overlap_to_the_trigger_it_is_in()
    {
        // The right trigger spans x from 2 to 4 and the post stands at 2.75 to 3.25; the left one
        // spans -4 to -2 and is clear of it. Both hang from y = 1 to 3, above the ground, so the
        // post is what they could meet.
        GameObject? body = null;
        NoticeLog? left = null, right = null;
        var seenByPost = new List<string>();
        using var w = World(_ =>
        {
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var post = StaticBox(new Vector3(3, 1.5f, 0), new Vector3(0.5f, 3, 0.5f));
            // Listens from the post's side as well: the collider handed to it must be the trigger
            // it stands in, not just any collider of the same body.
            post.AddComponent<OtherNames>(c => c.Seen = seenByPost);
            body = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f).GameObject;
            // Adds a child with its own trigger box to the body. The child has no Rigidbody, so
            // its shape belongs to the parent's body, and its own NoticeLog shows which notices
            // were sent to this child.
            NoticeLog Trigger(string name, float x)
            {
                var t = new GameObject(name);
                t.Transform.Parent = body.Transform;
                t.Transform.LocalPosition = new Vector3(x, 1.5f, 0);
                t.AddComponent<BoxCollider>(c => { c.size = new Vector3(2, 2, 2); c.IsTrigger = true; });
                return t.AddComponent<NoticeLog>();
            }
            left = Trigger("left", -3f);
            right = Trigger("right", 3f);
        });
        w.Frames(5);
        Assert.Equal(0, left!.TriggerEnter);
        Assert.Equal(1, right!.TriggerEnter);
        Assert.Contains("right", seenByPost);
        Assert.DoesNotContain("left", seenByPost);
        // A third trigger in front of the others rebuilds the body's shapes; the post still stands in "right".
        var front = new GameObject("front");
        front.Transform.Parent = body!.Transform;
        // This trigger spans z from -4 to -2 while the post reaches only to -0.25, so "front" must
        // not turn up among the names seen.
        front.Transform.LocalPosition = new Vector3(0, 1.5f, -3f);
        front.AddComponent<BoxCollider>(c => { c.size = new Vector3(2, 2, 2); c.IsTrigger = true; });
        // A move of 1 cm changes the body's pose without taking the post out of the right trigger.
        body.Transform.Position += new Vector3(0, 0, 0.01f);
        // Emptied so that the names checked below come from the steps after the new shape was
        // added; the earlier "right" entries would otherwise satisfy the check.
        seenByPost.Clear();
        w.Frames(3);
        Assert.Equal(0, left.TriggerEnter);
        Assert.Contains("right", seenByPost);
        Assert.DoesNotContain("left", seenByPost);
        Assert.DoesNotContain("front", seenByPost);
    }

    /// <summary>
    /// Lists the names of the colliders this object's notices report. Stays are recorded besides
    /// enters because an overlap that simply goes on sends no new enter, and the list is emptied
    /// halfway through the test.
    /// </summary>
    private sealed class OtherNames : Component
    {
        public List<string> Seen = [];
        public override void OnTriggerEnter(Collider other) => Seen.Add(other.Name);
        public override void OnTriggerStay(Collider other) => Seen.Add(other.Name);
    }

    /// <summary>
    /// Turns a collider into a trigger after its body is already in the world. The engine has to
    /// change the existing shape from solid to reporting, not just read the flag at creation.
    /// </summary>
    [Fact]
    public void A_body_collider_made_a_trigger_in_play_notices_what_passes_through_it()
    {
        NoticeLog? sensor = null;
        BoxCollider? box = null;
        Rigidbody? stone = null;
        using var w = World(_ =>
        {
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var stand = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f, name: "stand");
            var s = new GameObject("sensor", stand.Transform);
            // The stand's centre is at 0.5, so the sensor is centred at 3.5 and spans 3 to 4, well
            // above the stand's top at 1.
            s.Transform.LocalPosition = new Vector3(0, 3, 0);
            box = s.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1, 2));
            sensor = s.AddComponent<NoticeLog>();
            stone = DynamicBox(new Vector3(0, 8, 0), new Vector3(0.5f, 0.5f, 0.5f), 1f, name: "stone");
        });
        // Two frames are enough for the body to exist with a solid collider, and far too few for
        // the stone: its underside at 7.75 needs about 0.87 s to reach the sensor's top.
        w.Frames(2);
        box!.IsTrigger = true;
        w.Frames(100); // 2 s: the stone falls through the sensor onto the stand
        Assert.Equal(1, sensor!.TriggerEnter);
        Assert.Equal(1, sensor.TriggerExit);
        Assert.Equal(0, sensor.CollisionEnter);
        // Resting on the stand, the stone's centre is at 1 + 0.25 = 1.25. A sensor that was still
        // solid would have stopped it at about 4.25.
        Assert.InRange(stone!.Transform.Position.Y, 1.1f, 1.4f);
    }

    /// <summary>
    /// Deactivating an object inside a zone has to send the exit even though nothing moved out, and
    /// activating it again has to send a fresh enter. A zone that kept the old pair would miss one
    /// or the other.
    /// </summary>
    [Fact]
    public void Hiding_an_overlapping_object_ends_its_overlap_and_showing_it_again_restarts_it()
    {
        NoticeLog? zone = null;
        GameObject? box = null;
        using var w = World(_ =>
        {
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var t = new GameObject("zone");
            t.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 4); c.IsTrigger = true; });
            zone = t.AddComponent<NoticeLog>();
            box = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f).GameObject;
        });
        w.Frames(5);
        // The static ground reaches into the zone too, yet the count is 1: an overlap of two
        // colliders without a body is not reported.
        Assert.Equal(1, zone!.TriggerEnter);
        box!.SetActive(false);
        w.Frames(3);
        Assert.Equal(1, zone.TriggerExit);
        box.SetActive(true);
        w.Frames(3);
        Assert.Equal(2, zone.TriggerEnter);
    }

    /// <summary>
    /// Stacks a trigger at 4.5 to 5.5, a box at 2.5 to 3.5 and the ground at 0 under one vertical
    /// ray, so each answer shows which of them the ray passed over.
    /// </summary>
    [Fact]
    public void Ray_cast_hits_the_nearest_solid_collider_skips_triggers_and_an_ignored_body()
    {
        Rigidbody? upper = null;
        using var w = World(_ =>
        {
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), tag: "Asfalto");
            var t = new GameObject("zone");
            t.Transform.Position = new Vector3(0, 5, 0);
            t.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 1, 4); c.IsTrigger = true; });
            upper = DynamicBox(new Vector3(0, 3, 0), Vector3.One, 1f);
            // Kinematic, so gravity does not move it during the frame and its top stays at 3.5.
            upper.isKinematic = true;
        });
        w.Frame();
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 1000, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(upper!.GameObject, hit.collider!.GameObject);
        Assert.Equal(3.5f, hit.point.Y, 3);
        // With the box's body ignored, the same ray goes on to the ground: from y = 1000 to y = 0
        // is a distance of 1000.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 1000, 0), -Vector3.UnitY, out hit, float.PositiveInfinity, upper));
        Assert.Equal("Asfalto", hit.collider!.Tag);
        Assert.Equal(1000f, hit.distance, 2);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // The ground reaches 10 m from the centre, so at x = 50 the ray has nothing to hit and
        // must return false.
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(50, 10, 0), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// A NaN or infinity taken into the simulation would spread to the pose. The test sets both and
    /// then moves the body, so a usable position afterwards shows that the bad values were dropped
    /// and the move was kept.
    /// </summary>
    [Fact]
    public void Non_finite_input_is_ignored_and_a_teleport_moves_the_body()
    {
        Rigidbody? rb = null;
        using var w = World(_ => rb = DynamicBox(new Vector3(0, 10, 0), Vector3.One, 1f));
        w.Frame();
        rb!.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        rb.Transform.Position = new Vector3(5, 20, 0);
        w.Frame();
        var p = rb.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        Assert.Equal(5f, p.X, 3);
        // One frame of falling costs only a few millimetres, so the body must still be close to
        // 20. Had the teleport been lost, it would be just below 10.
        Assert.InRange(p.Y, 19.5f, 20f);
    }

    /// <summary>
    /// Moves reach the engine however they come: a static collider under a plain object that code
    /// moves, a collider moved on its body, and a body whose object hangs under another body that
    /// the step itself moves (its pose written back, the child's with it).
    /// </summary>
    [Fact]
    public void Moves_reach_the_engine_through_parents_and_from_the_step_itself()
    {
        // Sets up three cases in one world: "post" under the plain holder, "flap" on the falling
        // body, and "rider", a kinematic body under the falling one. They stand at different x and
        // z, so a vertical ray meets one of them at a time.
        GameObject? holder = null, flap = null;
        Rigidbody? falling = null, rider = null;
        using var w = World(_ =>
        {
            holder = new GameObject("holder");
            var post = new GameObject("post", holder.Transform);
            post.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 1, 1));
            // The rider's body comes first in the world, so its pose is not written back after its parent's.
            var r = new GameObject("rider");
            r.Transform.Position = new Vector3(0, 100, 33);
            r.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
            rider = r.AddComponent<Rigidbody>(b => b.isKinematic = true);
            falling = DynamicBox(new Vector3(0, 100, 30), Vector3.One, 10f, name: "falling");
            // Attached after both bodies exist. The rider keeps its place in the world, 3 m along
            // z from the falling box, which is where the last ray looks for it.
            r.Transform.SetParent(falling.Transform);
            flap = new GameObject("flap", falling.Transform);
            flap.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
        });
        w.Frames(2);
        holder!.Transform.Position = new Vector3(10, 0, 0);
        flap!.Transform.LocalPosition = new Vector3(5, 0, 0);
        w.Frames(25);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(10, 50, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("post", hit.collider!.GameObject.Name);
        // The post's old place has to be empty, which rules out a second copy of the collider left
        // behind by the move.
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out _));
        var f = falling!.Transform.Position;
        Assert.True(f.Y < 99f, $"the box fell only to {f.Y}");
        // The box has fallen by an amount that depends on the steps taken, so the ray starts 20 m
        // above its present height. The flap sits 5 m to the side at the same height.
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(5, f.Y + 20, 30), -Vector3.UnitY, out hit));
        Assert.Equal("flap", hit.collider!.GameObject.Name);
        // The kinematic rider goes down with its parent, and the engine's body with it.
        Assert.InRange(rider!.Transform.Position.Y, f.Y - 0.01f, f.Y + 0.01f);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, f.Y + 20, 33), -Vector3.UnitY, out hit));
        Assert.Equal("rider", hit.collider!.GameObject.Name);
        // The hit is on the rider's top face, half of 0.5 above its centre: f.Y + 0.25, with 5 cm
        // allowed either way. This shows the engine's own pose, where the check above reads the
        // transform.
        Assert.InRange(hit.point.Y, f.Y + 0.2f, f.Y + 0.3f);
    }

    /// <summary>
    /// The world hears of moves from the transforms that carry bodies and colliders, not by reading
    /// them all: a move by code, on the object itself or on an ancestor, and on a collider added to a
    /// world already running, reaches the engine before the next query and the next step.
    /// </summary>
    [Theory]
    [InlineData("resting body moved")]
    [InlineData("static collider under a moved parent")]
    [InlineData("static collider re-parented, its new parent moved")]
    [InlineData("collider added later under a moved parent")]
    [InlineData("collider added later on a body, moved on it")]
    [InlineData("body under a moved plain parent")]
    [InlineData("body moved with a collider moved on it")]
    [InlineData("body scaled")]
    [InlineData("plain parent of a body scaled")]
    public void Code_moves_reach_the_engine_by_the_next_query(string move)
    {
        // Each case makes one kind of move and then names the collider a vertical ray must find at
        // the new place.
        GameObject? holder = null, rig = null;
        Rigidbody? resting = null, carrier = null;
        using var w = World(_ =>
        {
            // Reaches from -20 to 20 in x and from -30 to 30 in z, so it lies below each place
            // probed. A move that did not arrive therefore shows up as a hit on the ground, with
            // the wrong name.
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 60));
            resting = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f, name: "resting");
            holder = new GameObject("holder");
            holder.Transform.Position = new Vector3(0, 0, 20);
            var post = new GameObject("post", holder.Transform);
            post.Transform.LocalPosition = new Vector3(0, 1, 0);
            post.AddComponent<BoxCollider>();
            rig = new GameObject("rig");
            rig.Transform.Position = new Vector3(0, 10, -20);
            carrier = new GameObject("carrier", rig.Transform).AddComponent<BoxCollider>().GameObject.AddComponent<Rigidbody>(b => b.isKinematic = true);
        });
        w.Frames(5);
        string expect;
        Vector3 at;
        // NaN means that the height of the hit is not checked; the two scaling cases set it.
        float top = float.NaN;
        switch (move)
        {
            case "resting body moved":
                resting!.Transform.Position = new Vector3(8, 0.5f, 0);
                (expect, at) = ("resting", new Vector3(8, 0, 0));
                break;
            case "static collider under a moved parent":
                holder!.Transform.Position = new Vector3(8, 0, 20);
                (expect, at) = ("post", new Vector3(8, 0, 20));
                break;
            case "static collider re-parented, its new parent moved":
                var other = new GameObject("other");
                other.Transform.Position = new Vector3(0, 0, 30);
                // The post keeps its world position (0, 1, 20) under the new parent, which stands
                // at z = 30. That is why the ray looks at z = 20 after the parent moves to x = -8.
                holder!.Transform.GetChild(0).SetParent(other.Transform);
                // Lets the world take in the new parent before that parent moves, so the move can
                // be heard through the new parent alone.
                w.Frames(2);
                other.Transform.Position = new Vector3(-8, 0, 30);
                (expect, at) = ("post", new Vector3(-8, 0, 20));
                break;
            case "collider added later under a moved parent":
                var late = new GameObject("late", holder!.Transform);
                // Two metres above the post, which moves along with it, so the ray from above
                // meets "late" first.
                late.Transform.LocalPosition = new Vector3(0, 3, 0);
                late.AddComponent<BoxCollider>();
                w.Frames(3);
                holder.Transform.Position = new Vector3(8, 0, 20);
                (expect, at) = ("late", new Vector3(8, 0, 20));
                break;
            case "collider added later on a body, moved on it":
                var fin = new GameObject("fin", carrier!.Transform);
                fin.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
                w.Frames(3);
                // Three metres is far enough from the carrier, whose box reaches 0.5 m, for the
                // ray to meet the fin alone.
                fin.Transform.LocalPosition = new Vector3(3, 0, 0);
                (expect, at) = ("fin", new Vector3(3, 0, -20));
                break;
            case "body moved with a collider moved on it":
                var flap = new GameObject("flap", carrier!.Transform);
                flap.AddComponent<BoxCollider>(c => c.size = new Vector3(0.5f, 0.5f, 0.5f));
                w.Frames(3);
                // Moved the body first, then by several frames' worth, so its collider on it is not carried along.
                for (int i = 0; i < 3; i++)
                {
                    rig!.Transform.Position += new Vector3(1, 0, 0);
                    w.Frame();
                }
                rig!.Transform.Position += new Vector3(1, 0, 0);
                // Both moves happen with no frame between them. The body has gone four times 1 m
                // in x and the flap 3 m in z from -20, so it belongs at (4, 10, -17); applying
                // just one of the two would put it elsewhere.
                flap.Transform.LocalPosition = new Vector3(0, 0, 3);
                (expect, at) = ("flap", new Vector3(4, 0, -17));
                break;
            case "body scaled":
                rig!.Transform.Position = new Vector3(8, 10, -20);
                w.Frame();
                // Doubling the unit box raises its top from 10.5 to 10 + 1 = 11. The centre stays
                // where it is, so the height of the hit is what gives the new size away.
                carrier!.Transform.LocalScale = new Vector3(2, 2, 2);
                (expect, at, top) = ("carrier", new Vector3(8, 0, -20), 11f);
                break;
            case "plain parent of a body scaled":
                rig!.Transform.Position = new Vector3(8, 10, -20);
                w.Frame();
                // The carrier sits at its parent's origin, so scaling the parent changes its size
                // but not its place, and the top is 11 once more.
                rig.Transform.LocalScale = new Vector3(2, 2, 2);
                (expect, at, top) = ("carrier", new Vector3(8, 0, -20), 11f);
                break;
            // Handles "body under a moved plain parent". A data row whose text matches no case
            // above would end up here too, so a new row needs its own case.
            default:
                rig!.Transform.Position = new Vector3(8, 10, -20);
                (expect, at) = ("carrier", new Vector3(8, 0, -20));
                break;
        }
        // Asks twice: first straight after the move, before any step, then after one frame. The
        // second round catches a step that writes the engine's old pose back over the moved
        // transform.
        for (int check = 0; check < 2; check++)
        {
            Assert.True(Platform.Physics.Physics.Raycast(at + new Vector3(0, 50, 0), -Vector3.UnitY, out var hit), $"{move}: nothing at {at} (check {check})");
            Assert.Equal(expect, hit.collider!.GameObject.Name);
            if (!float.IsNaN(top)) Assert.Equal(top, hit.point.Y, 3);
            w.Frame();
        }
    }

    /// <summary>A stay handler added to an object already in an overlap gets the stays; one destroyed stops them, and another added later gets them again.</summary>
    [Fact]
    public void Stays_reach_handlers_added_and_readded_during_an_overlap()
    {
        // The zone starts without any handler, so the overlap is already under way when the first
        // one is added, and its enter is past.
        GameObject? zone = null;
        using var w = World(_ =>
        {
            StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            zone = new GameObject("zone");
            zone.AddComponent<BoxCollider>(c => { c.size = new Vector3(4, 4, 4); c.IsTrigger = true; });
            DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        });
        w.Frames(5);
        var first = zone!.AddComponent<NoticeLog>();
        w.Frames(5);
        // Five frames give at most five stays, and one may be missed before the new handler is
        // taken into account.
        Assert.InRange(first.TriggerStay, 4, 5);
        Component.Destroy(first);
        w.Frames(5);
        // Read a few frames after the destroy, so that a removal which takes effect a little later
        // is over. The object can still be read as a plain C# object, and from here on its count
        // must stand still.
        int heard = first.TriggerStay;
        w.Frames(5);
        Assert.Equal(heard, first.TriggerStay);
        var second = zone.AddComponent<NoticeLog>();
        w.Frames(5);
        // The overlap was never interrupted, so the second handler must get the same number of
        // stays as the first, although its predecessor had been removed.
        Assert.InRange(second.TriggerStay, 4, 5);
    }
}
