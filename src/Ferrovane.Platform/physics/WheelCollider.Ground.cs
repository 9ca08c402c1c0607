using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

// The wheel's ground cast, against the shapes near its ray instead of the engine's whole tree:
// the course is thousands of triangles, each its own entry in the tree, and a wheel casts on
// every step. The answer is the same nearest solid hit the tree cast gives.
public sealed partial class WheelCollider
{
    /// <summary>How far, metres, the box of course shapes kept around a wheel's ray reaches past it.</summary>
    internal const float NearReach = 1.5f;

    // Static course shapes whose boxes meet _nearBox (triggers and the wheel's own body left out).
    // Sized for the busiest places seen on the courses, so play does not grow it (no allocation per frame).
    private NearStatic[] _nearStatic = new NearStatic[64];
    private int _nearCount;
    private JBoundingBox _nearBox;
    private int _nearEpoch = -1;
    // Where in _nearStatic the main ray hit last (-1: none, or the list was rebuilt since). The road
    // under a wheel changes rarely between steps: that shape, cast first, bounds the search.
    private int _lastStaticHit = -1;

    private bool CastGround(PhysicsWorld w, RigidBody own, float len, out RigidBodyShape? shape, out Vector3 normal, out float lambda)
    {
        Vector3 origin = _mountWorld, dir = _downWorld;
        var near = w.NearBodies(own);
        Vector3 to = origin + dir * len;
        // The ray's box, with room for the edge rays beside it: only shapes whose boxes meet it can be hit.
        const float aside = 0.01f;
        var seg = new JBoundingBox(Vector3.Min(origin, to) - new Vector3(aside), Vector3.Max(origin, to) + new Vector3(aside));
        KeepNearStatic(w, own, seg);
        bool hit = CastNear(near, seg, origin, dir, len, _lastStaticHit, out shape, out var n, out lambda, out _lastStaticHit);
        if (!hit)
        {
            // As the tree cast: a ray exactly along a triangle edge slips between the two triangles,
            // so two rays a couple of millimetres aside look again.
            var side = PhysicsWorld.EdgeSlipOffset(dir);
            hit = CastNear(near, seg, origin + side, dir, len, -1, out shape, out n, out lambda, out _)
                  || CastNear(near, seg, origin - side, dir, len, -1, out shape, out n, out lambda, out _);
        }
        normal = n;
        if (!hit) return false;
        if (normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>The solver's ground cast from a mount along a unit direction, keeping what the wheel keeps between casts.</summary>
    internal bool CastFrom(PhysicsWorld w, RigidBody own, Vector3 mount, Vector3 down, float len, out Collider? collider, out float lambda)
    {
        _mountWorld = mount;
        _downWorld = down;
        bool hit = CastGround(w, own, len, out var shape, out _, out lambda);
        collider = hit ? shape?.RigidBody.Tag as Collider ?? w.ColliderOf(shape) : null;
        return hit;
    }

    /// <summary>Refreshes the static shapes kept around the ray once it leaves their box, or once the course changed.</summary>
    private void KeepNearStatic(PhysicsWorld w, RigidBody own, in JBoundingBox seg)
    {
        if (_nearEpoch == w.StaticEpoch && JBoundingBox.Contains(_nearBox, seg)) return;
        _nearBox = new JBoundingBox(seg.Min - new JVector(NearReach), seg.Max + new JVector(NearReach));
        _nearEpoch = w.StaticEpoch;
        _lastStaticHit = -1;
        _nearCount = 0;
        var found = w.NearFound;
        found.Clear();
        w.J.DynamicTree.Query(found, _nearBox);
        foreach (var p in found)
        {
            // Bodies of the game's rigid bodies move: those are looked at on every cast (NearBodies).
            if (p is not RigidBodyShape s || s.RigidBody == own || s.RigidBody.Tag is Rigidbody) continue;
            if (s.RigidBody.Tag is Collider c ? c.IsTrigger : w.IsTrigger(s)) continue;
            if (_nearCount == _nearStatic.Length) Array.Resize(ref _nearStatic, _nearCount * 2);
            ref var e = ref _nearStatic[_nearCount++];
            e.Shape = s;
            e.Kind = NearKind.Unread;
            // A millimetre larger, so a flat triangle's zero-thickness box is not missed by rounding.
            var box = s.WorldBoundingBox;
            box.Min -= new JVector(1e-3f);
            box.Max += new JVector(1e-3f);
            e.Box = box;
        }
        found.Clear();
    }

    /// <summary>
    /// The nearest hit among the moving and the kept static shapes whose boxes meet the ray's; on a
    /// tie the first in that order. <paramref name="hint"/> (an index into the static shapes, or -1)
    /// is cast first: its hit bounds the search, so only shapes whose boxes reach that far are cast.
    /// </summary>
    private bool CastNear(PhysicsWorld.NearShapes moving, in JBoundingBox seg, Vector3 origin, Vector3 dir, float len, int hint,
        out RigidBodyShape? shape, out Vector3 normal, out float lambda, out int staticIndex)
    {
        JVector o = origin, d = dir;
        float best = len;
        shape = null;
        staticIndex = -1;
        JVector bestN = JVector.Zero;
        // With a hint hit at λ₀, the first shape in order with a hit at λ ≤ λ₀ is taken, then only
        // nearer ones: the same shape as a search over every box meeting the whole ray.
        float bound = len;
        JVector hintN = JVector.Zero;
        var box = seg;
        if (hint >= 0 && hint < _nearCount && !Disjoint(_nearStatic[hint].Box, seg) &&
            RayCast(ref _nearStatic[hint], o, d, out hintN, out float l0) && l0 < len && l0 > 0f)
        {
            bound = l0;
            Vector3 to = origin + dir * l0;
            const float aside = 0.01f;
            box = new JBoundingBox(Vector3.Min(origin, to) - new Vector3(aside), Vector3.Max(origin, to) + new Vector3(aside));
        }
        else hint = -1;
        // The rigid bodies first: a body flush with the course (a bridge's end block on the road) wins the tie.
        var shapes = moving.Shapes;
        var boxes = moving.Boxes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (Disjoint(boxes[i], box)) continue;
            var s = shapes[i];
            if (s.RayCast(o, d, out var n, out float l) && l > 0f && (shape is null ? l <= bound && l < len : l < best)) { best = l; bestN = n; shape = s; }
        }
        var near = _nearStatic;
        for (int i = 0; i < _nearCount; i++)
        {
            ref var e = ref near[i];
            if (Disjoint(e.Box, box)) continue;
            JVector n;
            float l;
            bool got;
            if (i == hint) { n = hintN; l = bound; got = true; }
            else got = RayCast(ref e, o, d, out n, out l);
            if (got && l > 0f && (shape is null ? l <= bound && l < len : l < best)) { best = l; bestN = n; shape = e.Shape; staticIndex = i; }
        }
        normal = bestN;
        lambda = best;
        return shape is not null;
    }

    private enum NearKind : byte { Unread, Triangle, Other }

    /// <summary>A kept static shape: a course triangle is held in world space with its edges and normal, read on its first cast.</summary>
    private struct NearStatic
    {
        public RigidBodyShape Shape;
        public JBoundingBox Box;
        public NearKind Kind;
        public Vector3 V0, U, V, N, Unit;
        public float It;
    }

    /// <summary>
    /// The ray against a kept shape. A triangle is tested here as the engine tests it (faces seen
    /// from behind are passed, the hit must lie strictly inside), but in world space: a static
    /// triangle does not move, so the ray need not be turned into its body's frame on every cast.
    /// </summary>
    private static bool RayCast(ref NearStatic e, in JVector origin, in JVector dir, out JVector normal, out float lambda)
    {
        if (e.Kind == NearKind.Unread) Read(ref e);
        if (e.Kind != NearKind.Triangle) return e.Shape.RayCast(origin, dir, out normal, out lambda);
        Vector3 o = origin, d = dir, nrm = e.N;
        float denom = Vector3.Dot(d, nrm);
        float l = Vector3.Dot(e.V0 - o, nrm);
        if (MathF.Abs(denom) < 1e-6f || l > 0f) { normal = JVector.Zero; lambda = float.MaxValue; return false; }
        l /= denom;
        Vector3 at = e.V0 - (o + l * d);
        float gamma = Vector3.Dot(Vector3.Cross(e.U, at), nrm) * e.It;
        float beta = Vector3.Dot(Vector3.Cross(at, e.V), nrm) * e.It;
        if (gamma > 0f && beta > 0f && 1f - gamma - beta > 0f)
        {
            normal = denom < 0f ? e.Unit : -e.Unit;
            lambda = l;
            return true;
        }
        normal = JVector.Zero;
        lambda = float.MaxValue;
        return false;
    }

    private static void Read(ref NearStatic e)
    {
        e.Kind = NearKind.Other;
        if (e.Shape is not TriangleShape t) return;
        t.GetWorldVertices(out var a, out var b, out var c);
        Vector3 v0 = a, u = v0 - (Vector3)b, v = v0 - (Vector3)c, n = Vector3.Cross(u, v);
        float it = 1f / n.LengthSquared();
        if (!float.IsFinite(it) || !Collider.IsFinite(n)) return;
        e.V0 = v0;
        e.U = u;
        e.V = v;
        e.N = n;
        e.It = it;
        e.Unit = n * MathF.Sqrt(it);
        e.Kind = NearKind.Triangle;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Counts changes to the static course (built, removed or moved); the wheels' kept shapes are refreshed on a change.</summary>
    internal int StaticEpoch { get; private set; }

    internal void StaticChanged() => StaticEpoch++;

    /// <summary>Scratch list of a tree query for the wheels' kept shapes.</summary>
    internal readonly List<IDynamicTreeProxy> NearFound = new(512);

    /// <summary>How far, metres, past a vehicle's own shapes the moving shapes near its wheels are gathered.</summary>
    internal const float NearBodiesReach = 4f;

    /// <summary>Shapes of rigid bodies near a vehicle, each with its box grown by what its body can move within the step.</summary>
    internal sealed class NearShapes
    {
        public int Serial = -1;
        public readonly List<RigidBodyShape> Shapes = new(64);
        public readonly List<JBoundingBox> Boxes = new(64);
    }

    private readonly Dictionary<RigidBody, NearShapes> _nearBodies = new(ReferenceEqualityComparer.Instance);

    // The box around all shapes of each body in _bodies (empty for none), for the sub-step it was made in.
    private readonly List<JBoundingBox> _bodyBoxes = new(64);
    private long _bodyBoxesAt = -1;

    private void KeepBodyBoxes()
    {
        long at = (long)StepSerial * 16 + _substepIndex;
        if (_bodyBoxesAt == at && _bodyBoxes.Count == _bodies.Count) return;
        _bodyBoxesAt = at;
        _bodyBoxes.Clear();
        foreach (var rb in _bodies)
        {
            var box = new JBoundingBox(new JVector(float.PositiveInfinity), new JVector(float.NegativeInfinity));
            if (rb._body is { } b)
                foreach (var s in b.Shapes) box = JBoundingBox.CreateMerged(box, s.WorldBoundingBox);
            _bodyBoxes.Add(box);
        }
    }

    /// <summary>
    /// The solid shapes of the other rigid bodies (rigs, cargo, planks) near a vehicle, once per step:
    /// their boxes are those of the engine's last update, grown by the body's speed over the step
    /// (and a few centimetres) so that a cast later in the step still finds a body that moved.
    /// </summary>
    internal NearShapes NearBodies(RigidBody own)
    {
        if (!_nearBodies.TryGetValue(own, out var kept)) _nearBodies[own] = kept = new NearShapes();
        if (kept.Serial == StepSerial) return kept;
        kept.Serial = StepSerial;
        kept.Shapes.Clear();
        kept.Boxes.Clear();
        var shapes = own.Shapes;
        if (shapes.Count == 0) return kept;
        var region = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) region = JBoundingBox.CreateMerged(region, shapes[i].WorldBoundingBox);
        region.Min -= new JVector(NearBodiesReach);
        region.Max += new JVector(NearBodiesReach);
        float dt = _substepDt * SubstepCount;
        KeepBodyBoxes();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb._body is not { } b || b == own) continue;
            // A body none of whose shapes comes near: its shapes need no look.
            if (JBoundingBox.Disjoint(_bodyBoxes[i], region)) continue;
            ref var d = ref b.Data;
            float v = ((Vector3)d.Velocity).Length(), w = ((Vector3)d.AngularVelocity).Length();
            foreach (var s in b.Shapes)
            {
                var box = s.WorldBoundingBox;
                if (JBoundingBox.Disjoint(box, region) || IsTrigger(s)) continue;
                kept.Shapes.Add(s);
                // Twice what the box's farthest corner can travel in the step, turning and moving.
                Vector3 mid = 0.5f * ((Vector3)box.Min + (Vector3)box.Max);
                float reach = 0.5f * ((Vector3)box.Max - (Vector3)box.Min).Length() + Vector3.Distance(mid, d.Position);
                float grow = 0.05f + 2f * dt * (v + w * reach);
                box.Min -= new JVector(grow);
                box.Max += new JVector(grow);
                kept.Boxes.Add(box);
            }
        }
        return kept;
    }

    /// <summary>The sideways offset of the two extra rays a cast along a triangle edge needs.</summary>
    internal static Vector3 EdgeSlipOffset(Vector3 unitDir)
    {
        var side = Vector3.Cross(unitDir, new Vector3(0.577f, 0.577f, 0.577f));
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(unitDir, Vector3.UnitX);
        return Vector3.Normalize(side) * 0.002f;
    }
}
