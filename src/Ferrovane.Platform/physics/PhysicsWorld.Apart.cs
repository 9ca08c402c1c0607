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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TriggerPair(RigidBodyShape a, RigidBodyShape b)
    {
        if (OwnerOfShape(a) is not { } ca || OwnerOfShape(b) is not { } cb) return false;
        if (!ca.IsTrigger && !cb.IsTrigger) return false;
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        // The engine tests no pair whose bodies all sleep; neither is an overlap of two such bodies looked at again.
        if (!da.IsActive && !db.IsActive) return true;
        if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position))
            lock (_triggerNow) _triggerNow.Add(new PairKey(ca, cb));
        return true;
    }

    /// <summary>The collider a shape belongs to: a static collider is its body's tag, no look-up needed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Collider? OwnerOfShape(RigidBodyShape s) =>
        s.RigidBody.Tag is Collider c ? c : _shapeOwner.TryGetValue(s.ShapeId, out var o) ? o : null;
}
