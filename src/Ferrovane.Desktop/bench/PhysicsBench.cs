using System.Globalization;
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Desktop.Bench;

/// <summary>Times one physics step of a full rig scene; prints the "physics-step-ms" line.</summary>
internal static class PhysicsBench
{
    private const int WarmupSteps = 300;
    private const int MeasuredSteps = 1500;

    public static string Run()
    {
        var wheels = new List<WheelCollider>();
        PhysicsWorld? world = null;
        using var runtime = new Runtime([new SceneDefinition("bench", s => { world = PhysicsWorld.For(s); Build(wheels); })]);
        var driver = new HeadlessDriver(runtime, Time.FixedStep);
        driver.Frame();
        foreach (var w in wheels) w.motorTorque = 6000f;
        for (int i = 0; i < WarmupSteps; i++) driver.Frame();

        var steps = new double[MeasuredSteps];
        double engine = 0, total = 0;
        for (int i = 0; i < MeasuredSteps; i++)
        {
            driver.Frame();
            steps[i] = world!.LastStepMs;
            total += world.LastStepMs;
            engine += world.LastEngineStepMs;
        }
        Array.Sort(steps);
        double mean = total / MeasuredSteps;
        double p99 = steps[(int)(MeasuredSteps * 0.99)];
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"physics-step-ms mean={mean:0.000} p99={p99:0.000} bodies={world!.BodyCount} jitter-share={engine / total:0.00}");
    }

    private static void Build(List<WheelCollider> wheels)
    {
        Course();
        var truck = Vehicle("truck", new Vector3(0, 2.2f, 30f), new Vector3(2.5f, 1.5f, 7f), 8000f, [(-1.1f, 2.5f), (1.1f, 2.5f), (-1.1f, -1.5f), (1.1f, -1.5f), (-1.1f, -2.8f), (1.1f, -2.8f)], wheels, driven: true);
        var trailer = Vehicle("trailer", new Vector3(0, 2.4f, 21f), new Vector3(2.5f, 0.5f, 10f), 6000f, [(-1.1f, -3.5f), (1.1f, -3.5f), (-1.1f, -4.8f), (1.1f, -4.8f)], wheels, driven: false);
        var king = trailer.GameObject.AddComponent<ConfigurableJoint>();
        king.connectedBody = truck;
        king.anchor = new Vector3(0, -0.3f, 4.5f);
        king.xMotion = king.yMotion = king.zMotion = ConfigurableJointMotion.Locked;
        king.breakForce = 1e7f;
        for (int i = 0; i < 6; i++)
        {
            var box = Box($"cargo{i}", new Vector3(0, 3.4f, 16.5f + i * 1.6f), new Vector3(2f, 1.5f, 1.4f), 1000f);
            var weld = box.GameObject.AddComponent<ConfigurableJoint>();
            weld.connectedBody = trailer;
            weld.xMotion = weld.yMotion = weld.zMotion = ConfigurableJointMotion.Locked;
            weld.angularXMotion = weld.angularYMotion = weld.angularZMotion = ConfigurableJointMotion.Locked;
            weld.breakForce = weld.breakTorque = 1e6f;
        }
        Bridge(new Vector3(30f, 5f, 100f), 30);
    }

    /// <summary>A 2 km, 8 m wide road with rolling hills: two triangles per 2 m across each of two lanes.</summary>
    private static void Course()
    {
        const int segments = 1000;
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float z = i * 2f;
            float y = 3f * MathF.Sin(z / 90f) * MathF.Min(1f, z / 200f);
            verts.Add(new Vector3(-4, y, z));
            verts.Add(new Vector3(0, y, z));
            verts.Add(new Vector3(4, y, z));
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < 2; j++)
            {
                int a = i * 3 + j, b = a + 1, c = a + 3, d = a + 4;
                idx.AddRange([a, c, b, b, c, d]); // normals up
            }
        var road = new GameObject("course") { Tag = "Asfalto" };
        road.AddComponent<MeshCollider>(m => m.SetMesh([.. verts], [.. idx]));
    }

    private static Rigidbody Box(string name, Vector3 pos, Vector3 size, float mass)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>(c => c.size = size);
        return go.AddComponent<Rigidbody>(r => r.mass = mass);
    }

    private static Rigidbody Vehicle(string name, Vector3 pos, Vector3 size, float mass, (float x, float z)[] at, List<WheelCollider> all, bool driven)
    {
        var body = Box(name, pos, size, mass);
        foreach (var (x, z) in at)
        {
            var wgo = new GameObject("wheel", body.Transform);
            wgo.Transform.LocalPosition = new Vector3(x, -size.Y / 2f, z);
            var w = wgo.AddComponent<WheelCollider>(w =>
            {
                w.radius = 0.55f;
                w.suspensionDistance = 0.3f;
                w.suspensionSpring = new JointSpring(250000f, 25000f, 0.5f);
            });
            if (driven) all.Add(w);
        }
        return body;
    }

    private static void Bridge(Vector3 start, int planks)
    {
        var first = Box("bridge-start", start, new Vector3(4, 0.3f, 1), 200f);
        first.isKinematic = true;
        var last = Box("bridge-end", start + new Vector3(0, 0, planks + 1), new Vector3(4, 0.3f, 1), 200f);
        last.isKinematic = true;
        Rigidbody prev = first;
        for (int i = 1; i <= planks + 1; i++)
        {
            var piece = i <= planks ? Box($"plank{i}", start + new Vector3(0, 0, i), new Vector3(4, 0.3f, 1), 200f) : last;
            var h = piece.GameObject.AddComponent<HingeJoint>();
            h.anchor = new Vector3(0, 0, -0.5f);
            h.connectedBody = prev;
            h.useLimits = true;
            h.limits = new JointLimits { min = -5f, max = 5f };
            prev = piece;
        }
    }
}
