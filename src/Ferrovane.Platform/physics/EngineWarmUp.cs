using System.Numerics;
using Ferrovane.Platform.App;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

/// <summary>
/// The physics engine's vector maths and tree are left out of the ahead-of-time images and compiled
/// when first called: on a first launch (before the runtime's start-up profile exists) that was
/// 50–80 ms of a course's load, on the main thread. A small world of its own, stepped once on a spare
/// core while the menu is up, has them compiled before the course needs them. It shares nothing with
/// the game's worlds but the engine's id counter, whose values only ever order shapes made one after another.
/// </summary>
public static class EngineWarmUp
{
    private static int _started;

    /// <summary>The run in progress or done; null before <see cref="Start"/>.</summary>
    public static Task? Running { get; private set; }

    /// <summary>Starts the warm-up on a worker thread, once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        Running = Task.Run(Run);
    }

    internal static void Run()
    {
        try
        {
            var w = new World
            {
                SubstepCount = PhysicsWorld.SubstepCount,
                SolverIterations = (6, 4),
                Gravity = PhysicsWorld.Gravity,
                SolveMode = SolveMode.Deterministic,
            };
            try { Step(w); }
            finally { w.Dispose(); }
        }
        catch (Exception e)
        {
            // Only a little time is at stake.
            Log.Detail($"physics warm-up left off: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void Step(World w)
    {
        // A strip of road triangles, as a course's static mesh is built.
        var tris = new List<JTriangle>();
        for (int i = -4; i < 4; i++)
        {
            JVector a = new Vector3(i * 2f, 0f, -3f), b = new Vector3(i * 2f + 2f, 0f, -3f);
            JVector c = new Vector3(i * 2f, 0f, 3f), d = new Vector3(i * 2f + 2f, 0f, 3f);
            tris.Add(new JTriangle(a, c, b));
            tris.Add(new JTriangle(b, c, d));
        }
        var ground = w.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(tris, true)), MassInertiaUpdateMode.Preserve);
        var wall = w.CreateRigidBody();
        wall.MotionType = MotionType.Static;
        wall.Position = new JVector(0f, 0.5f, 4f);
        wall.AddShape(new BoxShape(8f, 1f, 0.5f));

        // A cab and a trailer on a ball joint with a hinge, a rolling sphere, a capsule and a hull.
        var cab = Body(w, new BoxShape(2f, 1.5f, 3f), new Vector3(0f, 1f, 0f));
        var trailer = Body(w, new TransformedShape(new BoxShape(2f, 1f, 6f), new JVector(0f, 0f, -3f), JMatrix.Identity), new Vector3(0f, 1f, -2f));
        var ball = w.CreateConstraint<BallSocket>(cab, trailer);
        ball.Initialize(new JVector(0f, 1f, -1.5f));
        var hinge = w.CreateConstraint<HingeAngle>(cab, trailer);
        hinge.Initialize(JVector.UnitY, AngularLimit.Full);
        var fixedAngle = w.CreateConstraint<FixedAngle>(cab, Body(w, new SphereShape(0.4f), new Vector3(0f, 2.2f, 0f)));
        fixedAngle.Initialize();
        Body(w, new CapsuleShape(0.3f, 1f), new Vector3(3f, 1f, 1f));
        var cloud = new PointCloudShape([new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1), new JVector(1, 1, 1)]);
        Body(w, cloud, new Vector3(-3f, 1f, 1f));
        // The wheels' hull of a point cloud is made when a wheel first meets a plank; headless, that first
        // one took about 2 ms, most of it compiling. Compiled here, it is not done on a course's first bridge.
        WheelCollider.CastShape(cloud, new JVector(-2.5f, 5f, 1.5f), -JVector.UnitY, out _, out _);

        for (int k = 0; k < 30; k++) w.Step(0.02f, false);
        w.DynamicTree.RayCast(new JVector(0f, 5f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
        w.DynamicTree.RayCast(new JVector(1f, 5f, 1f), -JVector.UnitY, 10f, null, null, out _, out _, out _);
        w.Remove(cab);
    }

    private static RigidBody Body(World w, RigidBodyShape shape, Vector3 at)
    {
        var b = w.CreateRigidBody();
        b.AddShape(shape);
        b.Position = at;
        return b;
    }
}
