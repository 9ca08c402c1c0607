using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Tests.Physics;

public class PairFilterTests
{
    /// <summary>
    /// A box beside a course triangle (flat at y = 0, or tilted 20° about X) is turned away only
    /// when it is wholly on one side of the triangle's plane, so nothing that touches is ever skipped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.52f, 0f, true)]     // 2 cm above
    [InlineData(0f, 0.499f, 0f, false)]   // 1 mm into it
    [InlineData(0f, -0.52f, 0f, true)]    // wholly below
    [InlineData(0f, 0f, 0f, false)]       // cut through
    [InlineData(0f, 0.6f, 45f, false)]    // 0.6 m up, but turned 45° its edge (0.707 m) reaches through
    [InlineData(0f, 0.72f, 45f, true)]    // turned 45°, 1.3 cm clear
    [InlineData(20f, 0.55f, 0f, false)]   // level box over a 20° slope: its low corner is under the plane
    [InlineData(20f, 1.2f, 0f, true)]     // level box high over the 20° slope
    public void A_shape_is_apart_from_a_triangle_only_when_wholly_off_its_plane(float slopeDeg, float y, float turnDeg, bool apart)
    {
        using var world = new World();
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDeg * MathF.PI / 180f);
        JVector P(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), tilt);
        var mesh = new TriangleMesh([new JTriangle(P(-10, -10), P(0, 10), P(10, -10))], true);
        var tri = new TriangleShape(mesh, 0);
        ground.AddShape(tri, MassInertiaUpdateMode.Preserve);

        var body = world.CreateRigidBody();
        body.Position = new JVector(0, y, 0);
        body.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDeg * MathF.PI / 180f);
        var box = new BoxShape(1f);
        body.AddShape(box);

        Assert.Equal(apart, PhysicsWorld.ApartFromTriangle(tri, box));
    }

    /// <summary>
    /// The plane test keeps each course triangle's plane; a course piece that code moves must be
    /// tested where it now is: a box resting on a floor lowered by 2 m lands on it there (with the
    /// old planes kept, the box would count as clear of the floor and fall through it).
    /// </summary>
    [Fact]
    public void A_box_lands_on_a_course_floor_where_code_moved_it()
    {
        GameObject? floor = null;
        Rigidbody? box = null;
        using var w = PhysicsFixture.World(_ =>
        {
            floor = new GameObject("floor");
            floor.AddComponent<MeshCollider>(m => m.SetMesh([new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)], [0, 2, 1, 0, 3, 2]));
            box = PhysicsFixture.DynamicBox(new Vector3(0, 0.6f, 0), Vector3.One, 100f, 0.5f);
        });
        w.Frames(20);
        Assert.InRange(box!.Transform.Position.Y, 0.45f, 0.55f);
        floor!.Transform.Position = new Vector3(0, -2f, 0);
        w.Frames(75);
        Assert.InRange(box.Transform.Position.Y, -1.55f, -1.45f);
    }
}

public class BoxOverlapTests
{
    /// <summary>
    /// The box-against-box test for trigger pairs answers as the engine's general convex test does,
    /// for plain boxes and for boxes offset and turned inside their bodies (as colliders place them),
    /// across face, edge and corner contacts, clear by a centimetre or into each other by one.
    /// </summary>
    [Theory]
    [InlineData(2.01f, 0f, 0f, 0f, 0f, false)]      // faces, 1 cm apart
    [InlineData(1.99f, 0f, 0f, 0f, 0f, true)]       // faces, 1 cm in
    [InlineData(1.99f, 1.99f, 0f, 0f, 0f, true)]    // corners
    [InlineData(2.01f, 2.01f, 0f, 0f, 0f, false)]
    [InlineData(2.40f, 0f, 0f, 45f, 0f, true)]      // turned 45° about Y: its edge reaches 1 + 1.414
    [InlineData(2.43f, 0f, 0f, 45f, 0f, false)]
    [InlineData(2.0f, 0f, 2.0f, 45f, 45f, false)]   // both turned: 2.83 m apart along their common axis
    [InlineData(1.4f, 0f, 1.4f, 45f, 45f, true)]    // 1.98 m
    [InlineData(0f, 0f, 0f, 30f, 60f, true)]        // one inside the other
    public void Box_overlap_answers_as_the_general_test(float x, float y, float z, float turnB, float turnA, bool expected)
    {
        using var world = new World();
        foreach (bool offset in new[] { false, true })
        {
            var ra = world.CreateRigidBody();
            var rb = world.CreateRigidBody();
            RigidBodyShape sa, sb;
            var qa = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnA * MathF.PI / 180f);
            var qb = Quaternion.CreateFromYawPitchRoll(turnB * MathF.PI / 180f, 0f, 0f);
            if (offset)
            {
                // The same boxes, each offset 3 m inside its body and turned there instead of by the body.
                sa = new TransformedShape(new BoxShape(2f), new JVector(0, 3, 0), JMatrix.CreateFromQuaternion(qa));
                sb = new TransformedShape(new BoxShape(2f), new JVector(3, 0, 0), JMatrix.CreateFromQuaternion(qb));
                ra.Position = new JVector(0, -3, 0);
                rb.Position = new JVector(x - 3, y, z);
            }
            else
            {
                sa = new BoxShape(2f);
                sb = new BoxShape(2f);
                ra.Orientation = qa;
                rb.Orientation = qb;
                rb.Position = new JVector(x, y, z);
            }
            ra.AddShape(sa);
            rb.AddShape(sb);
            Assert.True(PhysicsWorld.BoxesOverlap(sa, ra.Data, sb, rb.Data, out bool overlap));
            Assert.Equal(expected, overlap);
            Assert.Equal(expected, Jitter2.Collision.NarrowPhase.Overlap(sa, sb, ra.Data.Orientation, rb.Data.Orientation, ra.Data.Position, rb.Data.Position));
            world.Remove(ra);
            world.Remove(rb);
        }
    }

    /// <summary>Seeded random poses of a turned, offset box and a plain one: the two tests agree but for grazing contacts.</summary>
    [Fact]
    public void Box_overlap_agrees_with_the_general_test_over_random_poses()
    {
        using var world = new World();
        var rnd = new Random(7);
        var ra = world.CreateRigidBody();
        var rb = world.CreateRigidBody();
        var sa = new TransformedShape(new BoxShape(new JVector(2f, 1f, 3f)), new JVector(0.5f, 0, 0), JMatrix.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f)));
        var sb = new BoxShape(new JVector(1f, 2f, 0.5f));
        ra.AddShape(sa);
        rb.AddShape(sb);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
        int differ = 0, overlaps = 0;
        const int n = 20000;
        for (int k = 0; k < n; k++)
        {
            ra.Orientation = Turn();
            rb.Orientation = Turn();
            rb.Position = new JVector((float)rnd.NextDouble() * 6 - 3, (float)rnd.NextDouble() * 6 - 3, (float)rnd.NextDouble() * 6 - 3);
            Assert.True(PhysicsWorld.BoxesOverlap(sa, ra.Data, sb, rb.Data, out bool mine));
            bool general = Jitter2.Collision.NarrowPhase.Overlap(sa, sb, ra.Data.Orientation, rb.Data.Orientation, ra.Data.Position, rb.Data.Position);
            if (general) overlaps++;
            if (mine != general) differ++;
        }
        Assert.InRange(overlaps, n / 10, n / 2);
        Assert.True(differ <= n / 2000, $"{differ} of {n} poses answered differently");
    }
    /// <summary>Centres closer than the two smallest half sizes together: every such pose overlaps, whatever the turns.</summary>
    [Fact]
    public void Boxes_whose_centres_are_within_their_smallest_half_sizes_always_overlap()
    {
        using var world = new World();
        var rnd = new Random(11);
        var ra = world.CreateRigidBody();
        var rb = world.CreateRigidBody();
        // A thin, long pair (smallest half sizes 0.1 and 0.2 m): a largest half size in the shortcut would pass poses far apart.
        var sa = new TransformedShape(new BoxShape(new JVector(3f, 0.2f, 1f)), new JVector(0.5f, 0, 0), JMatrix.CreateFromQuaternion(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f)));
        var sb = new BoxShape(new JVector(0.4f, 2f, 4f));
        ra.AddShape(sa);
        rb.AddShape(sb);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
        Vector3 Dir() => Vector3.Normalize(new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
        int apart = 0, differ = 0;
        for (int k = 0; k < 4000; k++)
        {
            ra.Orientation = Turn();
            rb.Orientation = Turn();
            var centreA = (Vector3)ra.Position + Vector3.Transform(new Vector3(0.5f, 0, 0), (Quaternion)ra.Orientation);
            // Half the poses inside the two balls (0.3 m), half out to 2 m, where the axis test decides.
            float r = k % 2 == 0 ? 0.299f * (float)rnd.NextDouble() : 0.3f + 1.7f * (float)rnd.NextDouble();
            rb.Position = (JVector)(centreA + r * Dir());
            Assert.True(PhysicsWorld.BoxesOverlap(sa, ra.Data, sb, rb.Data, out bool mine));
            bool general = Jitter2.Collision.NarrowPhase.Overlap(sa, sb, ra.Data.Orientation, rb.Data.Orientation, ra.Data.Position, rb.Data.Position);
            if (k % 2 == 0) Assert.True(mine && general, $"pose {k} at {r} m");
            else
            {
                if (!general) apart++;
                if (mine != general) differ++;
            }
        }
        Assert.InRange(apart, 100, 1900);
        Assert.True(differ <= 2, $"{differ} poses out of the balls answered differently");
    }
}
