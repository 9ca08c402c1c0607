using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

// A speed bump is a capsule 3 m in radius lying across the road, only its top 7 cm above it: its box
// reaches 3 m along the road either side, so every wheel within that box cast it, and the engine
// casts a capsule by its iterative search (about 3 µs). Nearly all those rays end on the road before
// they come near the capsule.
public sealed partial class WheelCollider
{
    /// <summary>How far, metres, past a capsule's surface a ray must stay to be passed without the engine's cast (its search calls a ray within 0.1 mm a hit).</summary>
    internal const float CapsuleClearance = 0.01f;

    /// <summary>
    /// The ray against a shape as <see cref="CastShape(RigidBodyShape, in JVector, in JVector, out JVector, out float)"/>,
    /// where only a hit up to <paramref name="limit"/> is wanted: a capsule whose surface the ray stays
    /// clear of up to there is a miss (what the engine finds there could not be taken), without its cast.
    /// </summary>
    internal static bool CastShape(RigidBodyShape s, in JVector origin, in JVector dir, float limit, out JVector normal, out float lambda)
    {
        if (s is TransformedShape { OriginalShape: CapsuleShape c } t && s.RigidBody is { } body && ClearOfCapsule(t, c, body, origin, dir, limit))
        {
            normal = JVector.Zero;
            lambda = float.PositiveInfinity;
            return false;
        }
        return CastShape(s, origin, dir, out normal, out lambda);
    }

    /// <summary>
    /// Whether the ray from <paramref name="origin"/> along <paramref name="dir"/>, up to
    /// <paramref name="limit"/>, stays farther than <see cref="CapsuleClearance"/> from the capsule.
    /// Anything not a number reads as "not clear".
    /// </summary>
    internal static bool ClearOfCapsule(TransformedShape t, CapsuleShape c, RigidBody body, in JVector origin, in JVector dir, float limit)
    {
        ref var bd = ref body.Data;
        // The capsule's axis runs along its own Y; the transformed shape places it in the body, the body in the world.
        var half = new JVector(0f, 0.5f * c.Length, 0f);
        JVector a = JVector.Transform(JVector.Transform(-half, t.Transformation) + t.Translation, bd.Orientation) + bd.Position;
        JVector b = JVector.Transform(JVector.Transform(half, t.Transformation) + t.Translation, bd.Orientation) + bd.Position;
        float reach = c.Radius + CapsuleClearance;
        return SegmentDistanceSquared(V(origin), V(dir) * MathF.Max(limit, 0f), V(a), V(b) - V(a)) > reach * reach;
    }

    /// <summary>The squared distance between the segments p + s·u and q + w·v (s, w in [0, 1]).</summary>
    internal static float SegmentDistanceSquared(Vector3 p, Vector3 u, Vector3 q, Vector3 v)
    {
        Vector3 r = p - q;
        float a = Vector3.Dot(u, u), e = Vector3.Dot(v, v), f = Vector3.Dot(v, r);
        float s, w;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny) return Vector3.Dot(r, r);
        if (a <= tiny)
        {
            s = 0f;
            w = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float cc = Vector3.Dot(u, r);
            if (e <= tiny)
            {
                w = 0f;
                s = Math.Clamp(-cc / a, 0f, 1f);
            }
            else
            {
                float bb = Vector3.Dot(u, v), den = a * e - bb * bb;
                s = den > tiny * a * e ? Math.Clamp((bb * f - cc * e) / den, 0f, 1f) : 0f;
                w = (bb * s + f) / e;
                if (w < 0f)
                {
                    w = 0f;
                    s = Math.Clamp(-cc / a, 0f, 1f);
                }
                else if (w > 1f)
                {
                    w = 1f;
                    s = Math.Clamp((bb - cc) / a, 0f, 1f);
                }
            }
        }
        Vector3 gap = p + u * s - (q + v * w);
        return Vector3.Dot(gap, gap);
    }
}
