using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Clearance, metres, past which a shape counts as wholly off a triangle's plane.</summary>
    internal const float ApartMargin = 1e-3f;

    /// <summary>
    /// True when a shape lies wholly on one side of a course triangle's plane, so the two cannot
    /// touch. The course's large terrain triangles have bounding boxes that reach over the road, so
    /// a rig's boxes overlap a couple of hundred of them at any time; this plane test turns those
    /// away before the engine's general convex test, which would find no contact either.
    /// </summary>
    internal static bool ApartFromTriangle(TriangleShape tri, RigidBodyShape other) => ApartFromTriangle(tri, other, null);

    /// <summary>As above; the plane of a triangle of <paramref name="course"/> is worked out once and kept there (the course does not move).</summary>
    internal static bool ApartFromTriangle(TriangleShape tri, RigidBodyShape other, MeshCollider? course)
    {
        ref var d = ref other.RigidBody.Data;
        // A sleeping body is skipped by the engine anyway.
        if (!d.IsActive) return false;
        JVector n;
        float plane;
        if (course is null) { if (!TrianglePlane.Of(tri, out n, out plane)) return false; }
        else if (!course.PlaneOf(tri, out n, out plane)) return false;
        // The shape's extent along the normal, from its support points both ways.
        JVector local = JVector.ConjugatedTransform(n, d.Orientation);
        other.SupportMap(local, out var up);
        JVector neg = -local;
        other.SupportMap(neg, out var down);
        float hi = JVector.Dot(n, JVector.Transform(up, d.Orientation) + d.Position);
        float lo = JVector.Dot(n, JVector.Transform(down, d.Orientation) + d.Position);
        return lo > plane + ApartMargin || hi < plane - ApartMargin;
    }

    /// <summary>The unit normal and offset of a course triangle's plane, as the plane test works them out.</summary>
    internal struct TrianglePlane
    {
        public JVector Normal;
        public float Offset;
        // 0 not yet worked out, 1 a plane, 2 too small to have one.
        public byte State;

        public static bool Of(TriangleShape tri, out JVector n, out float plane)
        {
            tri.GetWorldVertices(out var a, out var b, out var c);
            n = JVector.Cross(b - a, c - a);
            plane = 0f;
            float len = n.Length();
            if (!(len > 1e-9f)) return false;
            n *= 1f / len;
            plane = JVector.Dot(n, a);
            return true;
        }
    }

    /// <summary>
    /// A pair with a trigger in it is settled here: whether the two shapes overlap is all a trigger
    /// needs, so the overlap is recorded and the pair never reaches the engine's contact test (which
    /// would also work out the depth and direction of every overlap, a deep one at some cost).
    /// </summary>
    private bool TriggerPair(RigidBodyShape a, RigidBodyShape b)
    {
        bool ta = MayBeTrigger(a, out var ka), tb = MayBeTrigger(b, out var kb);
        if (!ta && !tb) return false;
        if ((ka ?? OwnerOfShape(a)) is not { } ca || (kb ?? OwnerOfShape(b)) is not { } cb) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return false;
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        // The engine tests no pair whose bodies all sleep; neither is an overlap of two such bodies looked at again.
        if (!da.IsActive && !db.IsActive) return true;
        if (!BoxesOverlap(a, ca, da, b, cb, db, out bool overlap))
            overlap = NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
        // The engine is stepped on this thread alone (never with its worker threads): no lock is needed.
        if (overlap) _triggerNow.Add(new PairKey(ca, cb));
        return true;
    }

    /// <summary>The collider a shape belongs to: a static collider is its body's tag, no look-up needed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Collider? OwnerOfShape(RigidBodyShape s)
    {
        var tag = s.RigidBody.Tag;
        // A rigid body's shapes are looked up; the sealed type's test is one compare, the abstract one's a call.
        if (tag is not Rigidbody && tag is Collider c) return c;
        return _shapeOwner.TryGetValue(s.ShapeId, out var o) ? o : null;
    }

    /// <summary>
    /// Whether two box shapes overlap, by the separating-axis test (the three face axes of each box
    /// and the nine edge-pair axes); false when either shape is not a plain or rotated box, and the
    /// general test must decide. Every trigger on the rigs is a box against boxes, tested every step.
    /// </summary>
    internal static bool BoxesOverlap(RigidBodyShape a, in RigidBodyData da, RigidBodyShape b, in RigidBodyData db, out bool overlap) =>
        BoxesOverlap(a, null, da, b, null, db, out overlap);

    /// <summary>As above; each shape's box, if it is one, is kept on its collider (the same few trigger pairs come every step).</summary>
    internal static bool BoxesOverlap(RigidBodyShape a, Collider? ownerA, in RigidBodyData da, RigidBodyShape b, Collider? ownerB, in RigidBodyData db, out bool overlap)
    {
        overlap = false;
        if (!FrameOf(a, ownerA, out var fa) || !FrameOf(b, ownerB, out var fb)) return false;
        // The engine's vector types have the same three (four) floats as ours.
        Quaternion qa = Unsafe.As<JQuaternion, Quaternion>(ref Unsafe.AsRef(in da.Orientation));
        Quaternion qb = Unsafe.As<JQuaternion, Quaternion>(ref Unsafe.AsRef(in db.Orientation));
        Vector3 ca = CentreOf(fa, da, qa), cb = CentreOf(fb, db, qb);
        Vector3 d = cb - ca;
        // Each box holds the ball of its smallest half size about its centre: when those two balls
        // overlap clearly, so do the boxes, and the axis test (which could only agree) is spared.
        // A coupled kingpin sits well inside its fifth wheel's box, step after step.
        float inner = fa.Inner + fb.Inner;
        if (d.LengthSquared() < 0.998f * inner * inner) { overlap = true; return true; }
        overlap = !Separated(d, Vector3.Transform(fa.X, qa), Vector3.Transform(fa.Y, qa), Vector3.Transform(fa.Z, qa), fa.Half,
            Vector3.Transform(fb.X, qb), Vector3.Transform(fb.Y, qb), Vector3.Transform(fb.Z, qb), fb.Half);
        return true;
    }

    private static bool FrameOf(RigidBodyShape s, Collider? owner, out BoxFrame f)
    {
        if (owner is null) f = BoxFrame.Of(s);
        else
        {
            if (!ReferenceEquals(owner._boxShape, s)) { owner._box = BoxFrame.Of(s); owner._boxShape = s; }
            f = owner._box;
        }
        return f.Kind != BoxKind.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 CentreOf(in BoxFrame f, in RigidBodyData d, Quaternion q)
    {
        Vector3 p = Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in d.Position));
        return f.Kind == BoxKind.Plain ? p : p + Vector3.Transform(f.Offset, q);
    }

    internal enum BoxKind : byte { None, Plain, Turned }

    /// <summary>A shape's box in its body's frame: half sizes, centre offset and axes (a plain box has none of its own).</summary>
    internal readonly struct BoxFrame
    {
        public readonly BoxKind Kind;
        public readonly Vector3 Half, Offset, X, Y, Z;
        // The smallest half size: the radius of the ball the box holds.
        public readonly float Inner;

        private BoxFrame(BoxKind kind, Vector3 half, Vector3 offset, Vector3 x, Vector3 y, Vector3 z)
        {
            Kind = kind;
            Half = half;
            Offset = offset;
            X = x;
            Y = y;
            Z = z;
            Inner = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        }

        public static BoxFrame Of(RigidBodyShape s)
        {
            if (s is BoxShape box) return new BoxFrame(BoxKind.Plain, 0.5f * (Vector3)box.Size, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            if (s is not TransformedShape { OriginalShape: BoxShape inner } t) return default;
            var m = t.Transformation;
            Vector3 m0 = m.GetColumn(0), m1 = m.GetColumn(1), m2 = m.GetColumn(2);
            // Only a turn keeps it a box with these half sizes; anything scaled or sheared goes to the general test.
            const float tol = 1e-4f;
            if (MathF.Abs(m0.LengthSquared() - 1f) > tol || MathF.Abs(m1.LengthSquared() - 1f) > tol || MathF.Abs(m2.LengthSquared() - 1f) > tol ||
                MathF.Abs(Vector3.Dot(m0, m1)) > tol || MathF.Abs(Vector3.Dot(m0, m2)) > tol || MathF.Abs(Vector3.Dot(m1, m2)) > tol) return default;
            return new BoxFrame(BoxKind.Turned, 0.5f * (Vector3)inner.Size, t.Translation, m0, m1, m2);
        }
    }

    private static bool Separated(Vector3 d, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 ea, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 eb)
    {
        // rIJ = aI · bJ; the small term keeps near-parallel edge axes (a zero cross product) from separating anything.
        // Written out axis by axis (no spans): it runs for every trigger pair on every step.
        const float eps = 1e-6f;
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        float A0 = ea.X, A1 = ea.Y, A2 = ea.Z, B0 = eb.X, B1 = eb.Y, B2 = eb.Z;
        // The faces of A.
        if (MathF.Abs(t0) > A0 + B0 * q00 + B1 * q01 + B2 * q02) return true;
        if (MathF.Abs(t1) > A1 + B0 * q10 + B1 * q11 + B2 * q12) return true;
        if (MathF.Abs(t2) > A2 + B0 * q20 + B1 * q21 + B2 * q22) return true;
        // The faces of B.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > A0 * q00 + A1 * q10 + A2 * q20 + B0) return true;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > A0 * q01 + A1 * q11 + A2 * q21 + B1) return true;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > A0 * q02 + A1 * q12 + A2 * q22 + B2) return true;
        // The edge pairs aI × bJ: with I1, I2 the axes after I and J1, J2 those after J, apart when
        // |tI2 rI1J − tI1 rI2J| > AI1 qI2J + AI2 qI1J + BJ1 qIJ2 + BJ2 qIJ1.
        return Edge(t1, t2, r10, r20, A1, A2, q10, q20, B1, B2, q02, q01)   // a0 × b0
            || Edge(t1, t2, r11, r21, A1, A2, q11, q21, B2, B0, q00, q02)   // a0 × b1
            || Edge(t1, t2, r12, r22, A1, A2, q12, q22, B0, B1, q01, q00)   // a0 × b2
            || Edge(t2, t0, r20, r00, A2, A0, q20, q00, B1, B2, q12, q11)   // a1 × b0
            || Edge(t2, t0, r21, r01, A2, A0, q21, q01, B2, B0, q10, q12)   // a1 × b1
            || Edge(t2, t0, r22, r02, A2, A0, q22, q02, B0, B1, q11, q10)   // a1 × b2
            || Edge(t0, t1, r00, r10, A0, A1, q00, q10, B1, B2, q22, q21)   // a2 × b0
            || Edge(t0, t1, r01, r11, A0, A1, q01, q11, B2, B0, q20, q22)   // a2 × b1
            || Edge(t0, t1, r02, r12, A0, A1, q02, q12, B0, B1, q21, q20);  // a2 × b2
    }

    /// <summary>One edge-pair axis: tI1, tI2, rI1J, rI2J, AI1, AI2, qI1J, qI2J, BJ1, BJ2, qIJ2, qIJ1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Edge(float ti1, float ti2, float ri1j, float ri2j, float ai1, float ai2, float qi1j, float qi2j,
        float bj1, float bj2, float qij2, float qij1)
    {
        float ra = ai1 * qi2j + ai2 * qi1j;
        float rb = bj1 * qij2 + bj2 * qij1;
        return MathF.Abs(ti2 * ri1j - ti1 * ri2j) > ra + rb;
    }
}
