/*
 * Turns a scene's physics world into coloured lines, boxes and spheres, then breaks those down
 * into the line segments the renderer takes. Collect empties the three lists and refills them from
 * the world's colliders, wheels and joints; wheels and joints are handed the PhysicsDebug and add
 * their own shapes. PhysicsDebugLines keeps one such instance and subscribes Fill to the
 * renderer's Collect event. Each time that event fires, Fill asks the installed source for the
 * scene, collects it afresh and sends out each line, box and sphere.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using SceneT = Ferrovane.Platform.Scene.Scene;

namespace Ferrovane.Platform.Physics;

/// <summary>A colour of the debug drawing, 8 bits per channel.</summary>
public readonly record struct DebugColor(byte R, byte G, byte B, byte A = 255);

public readonly record struct DebugLine(Vector3 From, Vector3 To, DebugColor Color);

/// <summary>
/// Size is the full edge length along each of the box's own axes; the line drawing halves it and
/// turns the corners about Center.
/// </summary>
public readonly record struct DebugBox(Vector3 Center, Quaternion Rotation, Vector3 Size, DebugColor Color);

public readonly record struct DebugSphere(Vector3 Center, float Radius, DebugColor Color);

/// <summary>
/// The physics world as plain lines, boxes and spheres: shapes (dynamic, static, triggers),
/// wheel rays and contacts, joints. Filled on demand by <see cref="Collect"/>; the renderer draws it.
/// </summary>
public sealed class PhysicsDebug
{
    public static readonly DebugColor Dynamic = new(80, 200, 255);
    public static readonly DebugColor Sleeping = new(60, 90, 160);
    public static readonly DebugColor Static = new(150, 150, 150);
    public static readonly DebugColor Trigger = new(255, 200, 40, 160);
    public static readonly DebugColor WheelRay = new(255, 80, 80);
    public static readonly DebugColor Wheel = new(255, 140, 60);
    public static readonly DebugColor Contact = new(255, 255, 0);
    public static readonly DebugColor JointColor = new(200, 80, 255);

    public List<DebugLine> Lines { get; } = [];
    public List<DebugBox> Boxes { get; } = [];
    public List<DebugSphere> Spheres { get; } = [];

    /// <summary>Longest mesh edge list drawn per mesh collider, so a whole course stays cheap to show.</summary>
    public int MaxMeshTriangles { get; set; } = 4000;

    public void Clear()
    {
        Lines.Clear();
        Boxes.Clear();
        Spheres.Clear();
    }

    internal void Line(Vector3 a, Vector3 b, DebugColor c) => Lines.Add(new DebugLine(a, b, c));
    internal void Sphere(Vector3 p, float r, DebugColor c) => Spheres.Add(new DebugSphere(p, r, c));

    /// <summary>Replaces the contents with the current state of a scene's world.</summary>
    public void Collect(SceneT scene)
    {
        // Cleared before the world is looked up, so a scene without one shows nothing instead of
        // the last scene's shapes.
        Clear();
        if (scene.TryGetService<PhysicsWorld>() is not { } world) return;
        foreach (var c in world.Colliders) AddCollider(c);
        foreach (var w in world._wheels) w.Debug(this);
        foreach (var j in world._joints) j.Debug(this);
    }

    private void AddCollider(Collider c)
    {
        // The order decides: a trigger keeps its colour even on a sleeping body, and the owner
        // must be known to exist before its sleep state is read.
        var color = c.IsTrigger ? Trigger : c._owner is null ? Static : c._owner.IsSleeping ? Sleeping : Dynamic;
        var t = c.Transform;
        // A mirrored object has negative scale; the absolute value keeps box sizes and sphere
        // radii positive.
        var scale = Collider.Abs(t.LossyScale);
        switch (c)
        {
            case BoxCollider b:
                Boxes.Add(new DebugBox(t.TransformPoint(b.center), t.Rotation, b.size * scale, color));
                break;
            case SphereCollider s:
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // at scale (1, 2, 3) is drawn as 1.5.
                Spheres.Add(new DebugSphere(t.TransformPoint(s.center), s.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), color));
                break;
            case CapsuleCollider cap:
            {
                var axis = cap.direction == 0 ? Vector3.UnitX : cap.direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
                var w = t.TransformDirection(axis);
                // Distance from the centre to each end sphere's centre: height 2 and radius 0.5
                // give 0.5. A height below twice the radius would go negative, so it stops at 0
                // and both spheres coincide.
                float half = MathF.Max(0f, cap.height * 0.5f - cap.radius);
                var p = t.TransformPoint(cap.center);
                Spheres.Add(new DebugSphere(p + w * half, cap.radius, color));
                Spheres.Add(new DebugSphere(p - w * half, cap.radius, color));
                Lines.Add(new DebugLine(p + w * half, p - w * half, color));
                break;
            }
            case ConvexMeshCollider cm:
                foreach (var pt in cm.points) Spheres.Add(new DebugSphere(t.TransformPoint(pt), 0.03f, color));
                break;
            case MeshCollider:
            {
                int n = 0;
                foreach (var s in c._shapes)
                {
                    // The type test comes first, so only triangles count towards the limit; those
                    // past it are skipped.
                    if (s is not TriangleShape tri || ++n > MaxMeshTriangles) continue;
                    tri.GetWorldVertices(out var a, out var b, out var d);
                    Lines.Add(new DebugLine(a, b, color));
                    Lines.Add(new DebugLine(b, d, color));
                    Lines.Add(new DebugLine(d, a, color));
                }
                break;
            }
        }
    }
}

/// <summary>
/// Feeds the window's debug lines (F3) with the running scene's physics: box edges, three circles
/// per sphere, wheel rays and contacts, joints.
/// </summary>
public static class PhysicsDebugLines
{
    private static readonly PhysicsDebug Shapes = new();
    private static Func<SceneT?>? _scene;

    /// <summary>Draws the scene <paramref name="scene"/> returns whenever the debug lines are on; replaces an earlier source.</summary>
    public static void Install(Func<SceneT?> scene)
    {
        // Subscribes on the first call only, so it must run before _scene is assigned; a second
        // subscription would draw everything twice.
        if (_scene is null) Render.DebugLines.Collect += Fill;
        _scene = scene;
    }

    internal static void Fill()
    {
        if (_scene?.Invoke() is not SceneT scene) return;
        Shapes.Collect(scene);
        foreach (var l in Shapes.Lines) Render.DebugLines.Add(l.From, l.To, C(l.Color));
        foreach (var b in Shapes.Boxes) Box(b);
        foreach (var s in Shapes.Spheres) Sphere(s);
    }

    private static Render.Color C(DebugColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static void Box(DebugBox b)
    {
        var h = b.Size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the sign along X, Y and Z: corner 5 is (+X, -Y, +Z).
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            p[i] = b.Center + Vector3.Transform(local, b.Rotation);
        }
        var c = C(b.Color);
        // Corners differ in one bit along an edge.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Render.DebugLines.Add(p[i], p[i | bit], c);
    }

    private static void Sphere(DebugSphere s)
    {
        const int n = 16;
        var c = C(s.Color);
        for (int k = 0; k < n; k++)
        {
            // Steps of 22.5 degrees; the last segment ends at a full turn, which closes the
            // circle.
            float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
            var (c0, s0, c1, s1) = (MathF.Cos(a0) * s.Radius, MathF.Sin(a0) * s.Radius, MathF.Cos(a1) * s.Radius, MathF.Sin(a1) * s.Radius);
            Render.DebugLines.Add(s.Center + new Vector3(c0, s0, 0), s.Center + new Vector3(c1, s1, 0), c);
            Render.DebugLines.Add(s.Center + new Vector3(c0, 0, s0), s.Center + new Vector3(c1, 0, s1), c);
            Render.DebugLines.Add(s.Center + new Vector3(0, c0, s0), s.Center + new Vector3(0, c1, s1), c);
        }
    }
}
