using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using static Ferrovane.Tests.Physics.PhysicsFixture;

namespace Ferrovane.Tests.Physics;

public class JointTests
{
    private const float Mass = 100f;

    /// <summary>A box hanging from the world by a ball joint at its top; gravity pulls with m·g.</summary>
    private sealed record Hung(Rigidbody box, ConfigurableJoint joint, NoticeLog log);

    private static Hung Hang(Scene _, float breakForce)
    {
        var box = DynamicBox(new Vector3(0, 10, 0), Vector3.One, Mass);
        var log = box.GameObject.AddComponent<NoticeLog>();
        var j = box.GameObject.AddComponent<ConfigurableJoint>();
        j.anchor = new Vector3(0, 0.5f, 0);
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        j.breakForce = breakForce;
        return new Hung(box, j, log);
    }

    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(1.2f, true)]
    public void Joint_holds_a_load_of_0_8_break_force_and_breaks_once_at_1_2(float loadShare, bool breaks)
    {
        float load = Mass * 9.81f;
        Hung h = null!;
        using var w = World(s => h = Hang(s, load / loadShare));
        w.Frames(100);
        Assert.Equal(breaks ? 1 : 0, h.log.JointBreaks);
        if (breaks)
        {
            Assert.True(h.joint.IsDestroyed);
            Assert.InRange(h.log.LastBreakForce, load * 0.9f, load * 1.1f);
            Assert.True(h.box.Transform.Position.Y < 9f);
        }
        else
        {
            Assert.InRange(h.joint.currentForce, load * 0.97f, load * 1.03f);
            Assert.InRange(h.box.Transform.Position.Y, 9.98f, 10.02f);
        }
    }

    /// <summary>
    /// A joint whose bodies sleep reports the load it held when they fell asleep; woken under a new
    /// load and asleep again, it reports that one (the sums kept for a sleeping joint are made again).
    /// </summary>
    [Fact]
    public void A_sleeping_joint_reports_the_load_it_held_as_its_body_fell_asleep_again()
    {
        float load = Mass * 9.81f;
        Hung h = null!;
        using var w = World(s => h = Hang(s, float.NaN));
        w.Frames(100);
        Assert.True(h.box.IsSleeping);
        Assert.InRange(h.joint.currentForce, load * 0.97f, load * 1.03f);

        h.box.mass = 3f * Mass;
        h.box.WakeUp();
        w.Frames(150);
        Assert.True(h.box.IsSleeping);
        Assert.InRange(h.joint.currentForce, 3f * load * 0.97f, 3f * load * 1.03f);
    }

    [Theory]
    [InlineData(false, 3f, 1)] // the engine stops the falling box within one sub-step: the blow reads as many times the load
    [InlineData(true, 3f, 0)]  // ridden out; the box then resting on top is well within the limit
    [InlineData(true, 1.2f, 1)] // ridden out, but the box's weight that stays is over the limit
    public void A_joint_that_rides_out_knocks_ignores_the_blow_of_a_box_landing_on_its_body_but_not_the_weight_that_stays(bool ridesOut, float limitShare, int breaks)
    {
        Hung h = null!;
        using var w = World(s =>
        {
            h = Hang(s, Mass * 9.81f * limitShare);
            h.joint.ridesOutKnocks = ridesOut;
        });
        w.Frames(10);
        var falling = DynamicBox(new Vector3(0, 12.5f, 0), new Vector3(0.8f, 0.5f, 0.8f), Mass * 0.5f, name: "falling");
        falling.velocity = new Vector3(0, -4f, 0);
        w.Frames(100);
        Assert.Equal(breaks, h.log.JointBreaks);
        if (breaks == 0) Assert.InRange(h.box.Transform.Position.Y, 9.98f, 10.02f);
    }

    /// <summary>
    /// A train of three boxes joined end to end by joints that ride out knocks, flying into a wall at
    /// 7 m/s. A plain wall stops the last box dead and the blow tears the joints; a cushioned wall's
    /// blow is ridden out along the whole train, the joint away from the wall too.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void A_blow_on_a_cushioned_wall_is_ridden_out_along_a_train_of_joints(bool cushioned, int breaks)
    {
        var boxes = new List<Rigidbody>();
        var logs = new List<NoticeLog>();
        using var w = World(_ =>
        {
            var wall = StaticBox(new Vector3(0, 10, -3f), new Vector3(4, 4, 1));
            wall.GetComponent<BoxCollider>()!.cushionsKnocks = cushioned;
            for (int i = 0; i < 3; i++)
            {
                var b = DynamicBox(new Vector3(0, 10, 1.2f * i), Vector3.One, Mass, name: $"box{i}");
                b.useGravity = false;
                b.velocity = new Vector3(0, 0, -7f);
                boxes.Add(b);
                if (i == 0) continue;
                logs.Add(b.GameObject.AddComponent<NoticeLog>());
                var j = b.GameObject.AddComponent<ConfigurableJoint>();
                j.connectedBody = boxes[i - 1];
                j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                j.breakForce = 8000f; // the blow is far over it; the train's drift after it far under
                j.ridesOutKnocks = true;
            }
        });
        w.Frames(60);
        Assert.Equal(breaks, logs.Sum(l => l.JointBreaks));
        Assert.All(boxes, b => Assert.True(b.Transform.Position.Z > -2.6f, $"{b.GameObject.Name} went through the wall"));
    }

    [Fact]
    public void Unlimited_weld_never_breaks_and_holds_its_pose_under_a_heavy_swing()
    {
        Hung h = null!;
        using var w = World(s =>
        {
            h = Hang(s, float.PositiveInfinity);
            h.joint.angularXMotion = h.joint.angularYMotion = h.joint.angularZMotion = ConfigurableJointMotion.Locked;
            h.joint.anchor = new Vector3(3, 0, 0); // a lever: large torque too
        });
        w.Frames(20);
        h.box.AddForce(new Vector3(0, -1e6f, 0), ForceMode.Impulse);
        w.Frames(100);
        Assert.Equal(0, h.log.JointBreaks);
        Assert.False(h.joint.IsDestroyed);
        Assert.InRange(h.box.Transform.Position.Y, 9.9f, 10.1f);
        Assert.True(Quaternion.Dot(h.box.Transform.Rotation, Quaternion.Identity) > 0.999f);
    }

    [Fact]
    public void Connected_anchor_is_configured_to_hold_the_current_pose_and_follows_later_changes()
    {
        Rigidbody? a = null, b = null;
        ConfigurableJoint? j = null;
        using var w = World(_ =>
        {
            a = DynamicBox(new Vector3(0, 10, 0), Vector3.One, 10f, name: "a");
            a.isKinematic = true;
            b = DynamicBox(new Vector3(0, 10, -2), Vector3.One, 10f, name: "b");
            j = b.GameObject.AddComponent<ConfigurableJoint>();
            j.connectedBody = a;
            j.anchor = new Vector3(0, 0, 1);
            j.autoConfigureConnectedAnchor = false;
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
        });
        Assert.Equal(new Vector3(0, 0, -1), j!.connectedAnchor);
        w.Frames(10);
        Assert.InRange(b!.Transform.Position.Y, 9.9f, 10.1f);
        j.connectedAnchor = new Vector3(0, 0, -0.5f);
        w.Frames(50);
        Assert.InRange(b.Transform.Position.Z, -1.6f, -1.4f);
    }

    private static void Bridge(Scene _, float plankMass, float breakForce, out List<Rigidbody> planks, out Rigidbody load)
    {
        const int n = 20;
        const float len = 1f;
        var start = DynamicBox(new Vector3(0, 10, 0), new Vector3(4, 0.3f, len), 100f, name: "start");
        start.isKinematic = true;
        var end = DynamicBox(new Vector3(0, 10, (n + 1) * len), new Vector3(4, 0.3f, len), 100f, name: "end");
        end.isKinematic = true;
        planks = [];
        Rigidbody prev = start;
        for (int i = 1; i <= n + 1; i++)
        {
            var piece = i <= n ? DynamicBox(new Vector3(0, 10, i * len), new Vector3(4, 0.3f, len), plankMass, name: $"plank{i}") : end;
            if (i <= n)
            {
                // Planks carry a settling drag, as the bridge content gives them.
                piece.drag = 1f;
                piece.angularDrag = 1f;
                planks.Add(piece);
            }
            var hinge = piece.GameObject.AddComponent<HingeJoint>();
            hinge.anchor = new Vector3(0, 0, -0.5f * len);
            hinge.connectedBody = prev;
            hinge.useLimits = true;
            hinge.limits = new JointLimits { min = -10f, max = 10f };
            hinge.breakForce = breakForce;
            hinge.breakTorque = breakForce * 1.5f;
            prev = piece;
        }
        // The load stands on ray-cast wheels, as the trucks that cross bridges do.
        load = Cart(200000f, 20000f, mass: 2000f, at: new Vector3(0, 11.35f, (n + 1) * len / 2f)).body;
    }

    [Fact]
    public void Chain_of_20_hinged_200kg_planks_sags_and_holds_a_2000kg_wheeled_load_without_stretching_apart()
    {
        List<Rigidbody>? planks = null;
        Rigidbody? load = null;
        using var w = World(s => Bridge(s, 200f, float.PositiveInfinity, out planks, out load));
        w.Frames(400); // 8 s: a taut chain rings for a while before the plank drag calms it
        float lowest = planks!.Min(p => p.Transform.Position.Y);
        Assert.InRange(lowest, 8.5f, 9.95f); // sagged, not fallen
        Assert.InRange(load!.Transform.Position.Y, lowest, 12f);
        Assert.True(load!.velocity.Length() < 0.5f, $"load still moving at {load.velocity.Length()}");
        // Neighbouring planks stay joined: hinge points within 3 cm.
        for (int i = 1; i < planks!.Count; i++)
        {
            var a = planks[i - 1].Transform.TransformPoint(new Vector3(0, 0, 0.5f));
            var b = planks[i].Transform.TransformPoint(new Vector3(0, 0, -0.5f));
            Assert.True(Vector3.Distance(a, b) < 0.03f, $"gap {Vector3.Distance(a, b)} at plank {i}");
        }
    }

    [Fact]
    public void Chain_with_a_low_break_force_tears_under_the_box()
    {
        List<Rigidbody>? planks = null;
        Rigidbody? load = null;
        using var w = World(s => Bridge(s, 200f, 15000f, out planks, out load));
        w.Frames(250);
        Assert.True(load!.Transform.Position.Y < 5f, $"load at {load.Transform.Position.Y}");
        Assert.Contains(planks!, p => p.GetComponent<HingeJoint>() is null);
        Assert.NotNull(load);
    }
}
