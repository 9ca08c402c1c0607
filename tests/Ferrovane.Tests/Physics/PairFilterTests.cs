using System.Numerics;
using Ferrovane.Platform.Physics;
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
}
