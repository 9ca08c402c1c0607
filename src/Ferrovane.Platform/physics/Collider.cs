using System.Numerics;
using Ferrovane.Platform.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

/// <summary>Surface values of a collider. Two touching colliders use the average of their values.</summary>
public sealed class PhysicsMaterial
{
    public static readonly PhysicsMaterial Default = new();

    public string name = "Default";
    /// <summary>Coefficient of friction (the engine has one coefficient; it serves as static and sliding friction).</summary>
    public float staticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float bounciness;
}

/// <summary>
/// Base of every collider shape. A trigger reports overlaps and makes no contact. A collider on an
/// object with a rigid body, or on a child of one, is a shape of that body; otherwise it is static.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector3 _center;

    internal PhysicsWorld? _world;
    internal Rigidbody? _owner;          // body whose shapes these are (null = static)
    internal RigidBody? _staticBody;     // own static body when not part of a rigid body
    internal readonly List<RigidBodyShape> _shapes = [];
    internal bool _registered;
    internal int _seenVersion = -1;
    // When the world listed the collider (its order among the world's colliders).
    internal long _registration;
    // The body this collider was last found in place on, and the stamps of the transforms that place it (see PhysicsWorld.InPlaceOnBody).
    internal Rigidbody? _placedOn;
    internal int _placedScene;
    internal long _placedPath, _placedScale;
    private Transform? _tf;

    /// <summary>The object's transform, kept: the world reads it for every collider at every step.</summary>
    internal Transform Tf => _tf ??= Transform;
    internal Vector3 _builtScale;
    internal Vector3 _builtLocalPos;
    internal Quaternion _builtLocalRot;
    // The box frame of the shape a trigger test last met (a trigger and what it overlaps are tested every step).
    internal RigidBodyShape? _boxShape;
    internal PhysicsWorld.BoxFrame _box;
    // Numbered in creation order: pairs of colliders are ordered and hashed by it, so the same run
    // gives its contact and trigger notices in the same order every time.
    private static long s_serial;
    internal readonly long _serial = Interlocked.Increment(ref s_serial);

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Invalidate(); } }
    }

    public PhysicsMaterial material
    {
        get => _material ?? PhysicsMaterial.Default;
        set => _material = value;
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set { if (_center != value && IsFinite(value)) { _center = value; Invalidate(); } }
    }

    /// <summary>
    /// A static shape that gives like a crash barrier: a body striking it is knocked (as by another
    /// body), so a joint set to ride out knocks takes the blow without breaking. The engine stops the
    /// body against a static shape within one sub-step, a blow a real barrier would spread.
    /// </summary>
    public bool cushionsKnocks;

    /// <summary>The rigid body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => _owner;

    public override void OnEnable()
    {
        _world = PhysicsWorld.Of(this);
        _world.Register(this);
    }

    public override void OnDisable() => _world?.Unregister(this);

    /// <summary>Marks the shapes for rebuilding before the next physics step or query.</summary>
    protected void Invalidate() => _world?.MarkColliderDirty(this);

    internal float Friction => material.staticFriction;
    internal float Bounce => material.bounciness;

    /// <summary>Creates this collider's shapes in the space of a body at <paramref name="bodyPos"/>/<paramref name="bodyRot"/> (unscaled).</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot);

    /// <summary>Pose of the collider's centre relative to a body frame, and the collider's world scale.</summary>
    internal void LocalPose(Vector3 bodyPos, Quaternion bodyRot, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var inv = Quaternion.Inverse(bodyRot);
        var t = Transform;
        pos = Vector3.Transform(t.TransformPoint(center) - bodyPos, inv);
        rot = Quaternion.Normalize(inv * t.Rotation);
        scale = Abs(t.LossyScale);
    }

    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        bool noRot = MathF.Abs(rot.W) > 0.999999f;
        if (noRot && pos.LengthSquared() < 1e-12f) return shape;
        var m = JMatrix.CreateFromQuaternion(rot);
        return new TransformedShape(shape, pos, m);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static float Pos(float v, float min = 1e-3f) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), min) : min;
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set { if (_size != value && IsFinite(value)) { _size = value; Invalidate(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        LocalPose(bodyPos, bodyRot, out var p, out var r, out var s);
        var box = new BoxShape(Pos(_size.X * s.X), Pos(_size.Y * s.Y), Pos(_size.Z * s.Z));
        into.Add(Place(box, p, r));
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { if (_radius != value && float.IsFinite(value)) { _radius = value; Invalidate(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        LocalPose(bodyPos, bodyRot, out var p, out var r, out var s);
        float k = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        into.Add(Place(new SphereShape(Pos(_radius * k)), p, r));
    }
}

/// <summary>A capsule along a local axis (<see cref="direction"/> 0 = X, 1 = Y, 2 = Z); <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius
    {
        get => _radius;
        set { if (_radius != value && float.IsFinite(value)) { _radius = value; Invalidate(); } }
    }

    public float height
    {
        get => _height;
        set { if (_height != value && float.IsFinite(value)) { _height = value; Invalidate(); } }
    }

    public int direction
    {
        get => _direction;
        set { int d = Math.Clamp(value, 0, 2); if (_direction != d) { _direction = d; Invalidate(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        LocalPose(bodyPos, bodyRot, out var p, out var r, out var s);
        float along = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        float across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float rad = Pos(_radius * across);
        float length = MathF.Max(0f, _height * along - 2f * rad);
        // The engine's capsule lies along its local Y.
        var toAxis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(rad, length) : new SphereShape(rad);
        into.Add(Place(shape, p, Quaternion.Normalize(r * toAxis)));
    }
}

/// <summary>
/// An upright cylinder (along the object's local Y) of <see cref="radius"/> and <see cref="height"/>
/// around <see cref="Collider.center"/>; the radius scales by the larger of the X and Z scales.
/// It looks the same however the object turns about its axis.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float radius
    {
        get => _radius;
        set { if (_radius != value && float.IsFinite(value)) { _radius = value; Invalidate(); } }
    }

    public float height
    {
        get => _height;
        set { if (_height != value && float.IsFinite(value)) { _height = value; Invalidate(); } }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        LocalPose(bodyPos, bodyRot, out var p, out var r, out var s);
        into.Add(Place(new CylinderShape(Pos(_height * s.Y), Pos(_radius * MathF.Max(s.X, s.Z))), p, r));
    }
}

/// <summary>The convex hull of a set of local points.</summary>
public sealed class ConvexMeshCollider : Collider
{
    private Vector3[] _points = [];

    public Vector3[] points
    {
        get => _points;
        set { _points = value ?? []; Invalidate(); }
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        var finite = Array.FindAll(_points, IsFinite);
        if (finite.Length < 4) return;
        LocalPose(bodyPos, bodyRot, out var p, out var r, out var s);
        var pts = new JVector[finite.Length];
        for (int i = 0; i < finite.Length; i++)
            pts[i] = Vector3.Transform((finite[i] - center) * s, r) + p;
        into.Add(new PointCloudShape(pts));
    }
}

/// <summary>
/// A static triangle mesh (road blocks). Triangles must be wound so that their normals, by the
/// right-hand rule, point up out of the surface: the edge filter relies on it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Invalidate(); }
    }

    public int[] indices
    {
        get => _indices;
        set { _indices = value ?? []; Invalidate(); }
    }

    // The planes of the triangles as placed in the world (one per shape, made with the static body),
    // each worked out when the pair filter first needs it; forgotten whenever the body is rebuilt or moved.
    internal PhysicsWorld.TrianglePlane[]? _planes;

    internal bool PlaneOf(TriangleShape tri, out JVector n, out float plane)
    {
        var planes = _planes;
        if (planes is null || (uint)tri.Index >= (uint)planes.Length) return PhysicsWorld.TrianglePlane.Of(tri, out n, out plane);
        ref var p = ref planes[tri.Index];
        if (p.State == 0)
        {
            p.State = PhysicsWorld.TrianglePlane.Of(tri, out p.Normal, out p.Offset) ? (byte)1 : (byte)2;
        }
        n = p.Normal;
        plane = p.Offset;
        return p.State == 1;
    }

    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? [];
        _indices = indices ?? [];
        Invalidate();
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 bodyPos, Quaternion bodyRot)
    {
        int n = _indices.Length / 3;
        if (n == 0 || _vertices.Length < 3) return;
        var inv = Quaternion.Inverse(bodyRot);
        var t = Transform;
        var tris = new List<JTriangle>(n);
        for (int i = 0; i < n; i++)
        {
            int a = _indices[3 * i], b = _indices[3 * i + 1], c = _indices[3 * i + 2];
            if ((uint)a >= (uint)_vertices.Length || (uint)b >= (uint)_vertices.Length || (uint)c >= (uint)_vertices.Length) continue;
            var va = Vector3.Transform(t.TransformPoint(_vertices[a]) - bodyPos, inv);
            var vb = Vector3.Transform(t.TransformPoint(_vertices[b]) - bodyPos, inv);
            var vc = Vector3.Transform(t.TransformPoint(_vertices[c]) - bodyPos, inv);
            if (!IsFinite(va) || !IsFinite(vb) || !IsFinite(vc)) continue;
            if (Vector3.Cross(vb - va, vc - va).LengthSquared() < 1e-12f) continue;
            JVector ja = va, jb = vb, jc = vc;
            tris.Add(new JTriangle(ja, jb, jc));
        }
        if (tris.Count == 0) return;
        var mesh = new TriangleMesh(tris, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
