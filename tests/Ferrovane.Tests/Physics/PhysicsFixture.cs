/*
 * Builds small scenes for the physics tests and records the notifications their objects receive.
 * World passes a build callback to a TestWorld that advances by Step; inside that callback a test
 * calls StaticBox, DynamicBox or Cart and keeps the returned handles for its assertions. Cart lays
 * its own ground through StaticBox unless the caller gives a position. NoticeLog is a component
 * that only accumulates, so its counts cover the whole run.
 */
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Physics;

/// <summary>Small builders for physics scenes: frames of exactly one physics step.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    /// <summary>
    /// Step becomes the world's frame time, so 50 frames cover 1 s.
    /// </summary>
    public static TestWorld World(Action<Scene> build) => new(Step, ("physics", build));

    /// <summary>
    /// The position is the box's centre: a 1 m thick slab at y = -0.5 has its top at y = 0. Tests
    /// look the object up by the name "ground".
    /// </summary>
    public static GameObject StaticBox(Vector3 pos, Vector3 size, float friction = 0.6f, string tag = "Untagged")
    {
        var go = new GameObject("ground") { Tag = tag };
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>(c =>
        {
            c.size = size;
            c.material = new PhysicsMaterial { staticFriction = friction };
        });
        return go;
    }

    public static Rigidbody DynamicBox(Vector3 pos, Vector3 size, float mass, float friction = 0.6f, string name = "box")
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>(c =>
        {
            c.size = size;
            c.material = new PhysicsMaterial { staticFriction = friction };
        });
        return go.AddComponent<Rigidbody>(r => { r.mass = mass; r.angularDrag = 0f; });
    }

    /// <summary>A 1000 kg, 2 × 1 × 4 m box on four wheels of radius 0.4 with the given spring, standing on flat ground.</summary>
    public static (Rigidbody body, List<WheelCollider> wheels) Cart(float spring, float damper, float sprungMass = -1f, float mass = 1000f, Vector3? at = null)
    {
        if (at is null) StaticBox(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 2000), 1f);
        var go = new GameObject("cart");
        // The wheel mounts start at 1.2 - 0.5 = 0.7 m, which is the 0.3 m travel plus the 0.4 m
        // radius, so fully extended wheels just touch the ground.
        go.Transform.Position = at ?? new Vector3(0, 1.2f, 0);
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1, 4));
        var body = go.AddComponent<Rigidbody>(r => { r.mass = mass; r.angularDrag = 0f; });
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-1f, 1.5f), (1f, 1.5f), (-1f, -1.5f), (1f, -1.5f) })
        {
            var wgo = new GameObject("wheel", go.Transform);
            wgo.Transform.LocalPosition = new Vector3(x, -0.5f, z);
            wheels.Add(wgo.AddComponent<WheelCollider>(w =>
            {
                w.radius = 0.4f;
                w.suspensionDistance = 0.3f;
                w.suspensionSpring = new JointSpring(spring, damper, 0.5f);
                // A negative value leaves the computed sprung mass in place, while 0 is assigned
                // and removes the preload.
                if (sprungMass >= 0f) w.sprungMass = sprungMass;
            }));
        }
        return (body, wheels);
    }
}

/// <summary>Counts every physics notification its object receives.</summary>
internal sealed class NoticeLog : Component
{
    public int TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit, JointBreaks;
    public float LastBreakForce;
    public Collision? FirstCollision;
    /// <summary>
    /// Holds trigger notices only, in order of arrival.
    /// </summary>
    public readonly List<string> Order = [];

    public override void OnTriggerEnter(Collider other) { TriggerEnter++; Order.Add("enter"); }
    public override void OnTriggerStay(Collider other) { TriggerStay++; Order.Add("stay"); }
    public override void OnTriggerExit(Collider other) { TriggerExit++; Order.Add("exit"); }
    /// <summary>
    /// The copy is made for the first collision only, as ??= skips its right side afterwards.
    /// </summary>
    public override void OnCollisionEnter(Collision collision) { CollisionEnter++; FirstCollision ??= collision.Copy(); }
    public override void OnCollisionExit(Collision collision) => CollisionExit++;
    public override void OnJointBreak(float breakForce) { JointBreaks++; LastBreakForce = breakForce; }
}
