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
    internal static bool ApartFromTriangle(TriangleShape tri, RigidBodyShape other)
    {
        ref var d = ref other.RigidBody.Data;
        // A sleeping body is skipped by the engine anyway.
        if (!d.IsActive) return false;
        tri.GetWorldVertices(out var a, out var b, out var c);
        JVector n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-9f)) return false;
        n *= 1f / len;
        float plane = JVector.Dot(n, a);
        // The shape's extent along the normal, from its support points both ways.
        JVector local = JVector.ConjugatedTransform(n, d.Orientation);
        other.SupportMap(local, out var up);
        JVector neg = -local;
        other.SupportMap(neg, out var down);
        float hi = JVector.Dot(n, JVector.Transform(up, d.Orientation) + d.Position);
        float lo = JVector.Dot(n, JVector.Transform(down, d.Orientation) + d.Position);
        return lo > plane + ApartMargin || hi < plane - ApartMargin;
    }

    /// <summary>
    /// A pair with a trigger in it is settled here: whether the two shapes overlap is all a trigger
    /// needs, so the overlap is recorded and the pair never reaches the engine's contact test (which
    /// would also work out the depth and direction of every overlap, a deep one at some cost).
    /// </summary>
    private bool TriggerPair(RigidBodyShape a, RigidBodyShape b)
    {
        if (OwnerOfShape(a) is not { } ca || OwnerOfShape(b) is not { } cb) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return false;
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        // The engine tests no pair whose bodies all sleep; neither is an overlap of two such bodies looked at again.
        if (!da.IsActive && !db.IsActive) return true;
        if (!BoxesOverlap(a, da, b, db, out bool overlap))
            overlap = NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
        if (overlap)
            lock (_triggerNow) _triggerNow.Add(new PairKey(ca, cb));
        return true;
    }

    /// <summary>The collider a shape belongs to: a static collider is its body's tag, no look-up needed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Collider? OwnerOfShape(RigidBodyShape s) =>
        s.RigidBody.Tag is Collider c ? c : _shapeOwner.TryGetValue(s.ShapeId, out var o) ? o : null;

    /// <summary>
    /// Whether two box shapes overlap, by the separating-axis test (the three face axes of each box
    /// and the nine edge-pair axes); false when either shape is not a plain or rotated box, and the
    /// general test must decide. Every trigger on the rigs is a box against boxes, tested every step.
    /// </summary>
    internal static bool BoxesOverlap(RigidBodyShape a, in RigidBodyData da, RigidBodyShape b, in RigidBodyData db, out bool overlap)
    {
        overlap = false;
        if (!BoxOf(a, da, out var ca, out var a0, out var a1, out var a2, out var ea)) return false;
        if (!BoxOf(b, db, out var cb, out var b0, out var b1, out var b2, out var eb)) return false;
        overlap = !Separated(cb - ca, a0, a1, a2, ea, b0, b1, b2, eb);
        return true;
    }

    private static bool BoxOf(RigidBodyShape s, in RigidBodyData d, out Vector3 c, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 half)
    {
        Quaternion q = d.Orientation;
        Vector3 p = d.Position;
        if (s is BoxShape box)
        {
            half = 0.5f * (Vector3)box.Size;
            c = p;
            x = Vector3.Transform(Vector3.UnitX, q);
            y = Vector3.Transform(Vector3.UnitY, q);
            z = Vector3.Transform(Vector3.UnitZ, q);
            return true;
        }
        c = x = y = z = half = default;
        if (s is not TransformedShape { OriginalShape: BoxShape inner } t) return false;
        var m = t.Transformation;
        Vector3 m0 = m.GetColumn(0), m1 = m.GetColumn(1), m2 = m.GetColumn(2);
        // Only a turn keeps it a box with these half sizes; anything scaled or sheared goes to the general test.
        const float tol = 1e-4f;
        if (MathF.Abs(m0.LengthSquared() - 1f) > tol || MathF.Abs(m1.LengthSquared() - 1f) > tol || MathF.Abs(m2.LengthSquared() - 1f) > tol ||
            MathF.Abs(Vector3.Dot(m0, m1)) > tol || MathF.Abs(Vector3.Dot(m0, m2)) > tol || MathF.Abs(Vector3.Dot(m1, m2)) > tol) return false;
        half = 0.5f * (Vector3)inner.Size;
        c = p + Vector3.Transform((Vector3)t.Translation, q);
        x = Vector3.Transform(m0, q);
        y = Vector3.Transform(m1, q);
        z = Vector3.Transform(m2, q);
        return true;
    }

    private static bool Separated(Vector3 d, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 ea, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 eb)
    {
        // r[i, j] = a_i · b_j; the small term keeps near-parallel edge axes (a zero cross product) from separating anything.
        const float eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        ReadOnlySpan<Vector3> av = [a0, a1, a2], bv = [b0, b1, b2];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(av[i], bv[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        ReadOnlySpan<float> t = [t0, t1, t2];
        ReadOnlySpan<float> A = [ea.X, ea.Y, ea.Z], B = [eb.X, eb.Y, eb.Z];
        // The faces of A.
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > A[i] + B[0] * ar[i * 3] + B[1] * ar[i * 3 + 1] + B[2] * ar[i * 3 + 2]) return true;
        // The faces of B.
        for (int j = 0; j < 3; j++)
        {
            float tb = t0 * r[j] + t1 * r[3 + j] + t2 * r[6 + j];
            if (MathF.Abs(tb) > A[0] * ar[j] + A[1] * ar[3 + j] + A[2] * ar[6 + j] + B[j]) return true;
        }
        // The edge pairs a_i × b_j.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = A[i1] * ar[i2 * 3 + j] + A[i2] * ar[i1 * 3 + j];
                float rb = B[j1] * ar[i * 3 + j2] + B[j2] * ar[i * 3 + j1];
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return true;
            }
        }
        return false;
    }
}
