using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Bench;

/// <summary>The pure hot paths of a frame and a step, each on its own: `dotnet run -c Release --project bench/Ferrovane.Bench -- --filter '*'`.</summary>
[MemoryDiagnoser]
public class HotPaths
{
    private readonly WheelInput[] _wheels = new WheelInput[10];
    private readonly WheelTorque[] _torques = new WheelTorque[10];
    private PedalInput _pedal;

    private Runtime? _runtime;
    private PhysicsWorld? _world;
    private Rigidbody? _rig;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < _wheels.Length; i++) _wheels[i] = new WheelInput(i is >= 2 and < 6, 420f + i, 0f);
        _pedal = new PedalInput(Acelerar: true, MachaRe: false, Freio: false, Turbo: false, SmoothPressed: 0.8f, ForwardSpeed: 8f, Velocity: 30f,
            VelocidadeLimiteAplicavel: 80, Combustivel: 60f, Torque: 2500, TurboMultiplicador: 1.5f, IntensidadeUpgrade: 1, MotorUpgrade: 0,
            BrakeTorque: 9000f, TorqueReal: 0f);

        // A 10 t body on six wheels resting on a flat triangle-mesh road.
        _runtime = new Runtime([new SceneDefinition("wheels", s =>
        {
            _world = PhysicsWorld.For(s);
            var road = new GameObject("road");
            road.AddComponent<MeshCollider>(m => m.SetMesh(
                [new(-10, 0, -50), new(10, 0, -50), new(-10, 0, 50), new(10, 0, 50)], [0, 2, 1, 1, 2, 3]));
            var go = new GameObject("rig");
            go.Transform.Position = new Vector3(0, 1.2f, 0);
            go.AddComponent<BoxCollider>(c => c.size = new Vector3(2.5f, 1f, 7f));
            _rig = go.AddComponent<Rigidbody>(r => r.mass = 10000f);
            foreach (var (x, z) in new[] { (-1.1f, 2.5f), (1.1f, 2.5f), (-1.1f, -1.5f), (1.1f, -1.5f), (-1.1f, -2.8f), (1.1f, -2.8f) })
            {
                var w = new GameObject("wheel", go.Transform);
                w.Transform.LocalPosition = new Vector3(x, -0.5f, z);
                // A little drive torque keeps the rig awake, so every call does the whole solve.
                w.AddComponent<WheelCollider>(c => { c.radius = 0.55f; c.suspensionSpring = new JointSpring(250000f, 25000f, 0.5f); c.motorTorque = 1f; });
            }
        })]);
        var driver = new HeadlessDriver(_runtime, Time.FixedStep);
        driver.Frames(100);
    }

    private Jitter2.Collision.Shapes.RigidBodyShape? _trigger, _box;

    [GlobalSetup(Target = nameof(TriggerBoxes))]
    public void SetupBoxes()
    {
        // A coupling trigger (a box off its body's centre, turned) against a turned body box, half in it.
        var w = new Jitter2.World();
        var a = w.CreateRigidBody();
        a.Position = new Jitter2.LinearMath.JVector(0.3f, 1.1f, -2f);
        a.Orientation = Jitter2.LinearMath.JQuaternion.CreateRotationY(0.4f);
        _trigger = new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(0.6f, 0.4f, 0.8f),
            new Jitter2.LinearMath.JVector(0f, 0.2f, 0.5f), Jitter2.LinearMath.JMatrix.CreateRotationX(0.1f));
        a.AddShape(_trigger);
        var b = w.CreateRigidBody();
        b.Position = new Jitter2.LinearMath.JVector(0f, 1f, -1.2f);
        b.Orientation = Jitter2.LinearMath.JQuaternion.CreateRotationY(0.1f);
        _box = new Jitter2.Collision.Shapes.BoxShape(2.4f, 1.2f, 1.5f);
        b.AddShape(_box);
    }

    /// <summary>Whether a trigger box overlaps a body box (the test made for each trigger pair every step).</summary>
    [Benchmark]
    public bool TriggerBoxes()
    {
        PhysicsWorld.BoxesOverlap(_trigger!, _trigger!.RigidBody.Data, _box!, _box!.RigidBody.Data, out bool overlap);
        return overlap;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    /// <summary>One sub-step of the six wheels of a resting rig: casts, suspension, tyres.</summary>
    [Benchmark]
    public void WheelSolve() => WheelCollider.UpdateVehicle(_world!, _rig!, Time.FixedStep / PhysicsWorld.SubstepCount, 1);

    /// <summary>The truck's pedal step over ten wheels, written into a reused span.</summary>
    [Benchmark]
    public float PedalStep() => TruckRules.Pedals(_wheels, _pedal, _torques).TorqueReal;

    /// <summary>Wrapping and shrinking a two-line caption into its box.</summary>
    [Benchmark]
    public int TextLayoutFit() =>
        TextLayout.Fit("Entregue a carga no destino sem perder nenhuma peça pelo caminho", 300f, 60f, 24f, true, true, 12f, ApproximateFontMetrics.Instance).Lines.Length;
}
