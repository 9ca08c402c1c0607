using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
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

    /// <summary>How far, metres, the course shapes gathered for a whole vehicle reach past its wheels' rays.</summary>
    internal const float CourseReach = 5f;

    /// <summary>
    /// What the casts of one vehicle's wheels look at: the other rigid bodies' shapes near its
    /// wheels (made once a step) and the static course shapes around all its wheels (one tree
    /// query that serves every wheel until the vehicle leaves its box).
    /// </summary>
    internal sealed class NearGround
    {
        public readonly PhysicsWorld.NearShapes Moving = new();
        // Sized for the busiest places seen on the courses, so play does not grow it (no allocation per frame).
        public NearStatic[] Items = new NearStatic[512];
        public int Count;
        // The items' boxes again, as columns for the scans.
        public readonly BoxColumns Boxes = new(512);
        public JBoundingBox Box;
        public int Epoch = -1;
        public int Version;
        // The box of the vehicle's rays this step: a refresh covers them all.
        public JBoundingBox Rays;
    }

    // The course shapes kept around this wheel's ray: indices into the vehicle's, with their boxes.
    // Sized for the busiest places seen on the courses, so play does not grow them.
    private int[] _nearIdx = new int[64];
    private readonly BoxColumns _nearBoxes = new(64);
    private int _nearCount;
    private JBoundingBox _nearBox;
    private NearGround? _nearOf;
    private int _nearVersion = -1;
    // Where in the kept shapes the main ray hit last (-1: none, or the list was rebuilt since). The road
    // under a wheel changes rarely between steps: that shape, cast first, bounds the search.
    private int _lastStaticHit = -1;
    // The ground a cast from outside the vehicle solve looks at.
    private NearGround? _ownGround;

    [SkipLocalsInit]
    private bool CastGround(PhysicsWorld w, RigidBody own, NearGround ground, float len, out RigidBodyShape? shape, out Vector3 normal, out float lambda)
    {
        Vector3 origin = _mountWorld, dir = _downWorld;
        var seg = RayBox(origin, dir, len);
        KeepNearStatic(w, own, ground, seg);
        var near = ground.Moving;
        var items = ground.Items;
        bool hit = CastNear(near, items, seg, origin, dir, len, _lastStaticHit, out shape, out var n, out lambda, out _lastStaticHit, out bool met);
        // A miss with no shape's box meeting the ray's (a wheel in the air) is a miss for the rays
        // beside it too: they look only at the shapes whose boxes meet that same box.
        if (!hit && met)
        {
            // As the tree cast: a ray exactly along a triangle edge slips between the two triangles,
            // so two rays a couple of millimetres aside look again.
            var side = PhysicsWorld.EdgeSlipOffset(dir);
            hit = CastNear(near, items, seg, origin + side, dir, len, -1, out shape, out n, out lambda, out _, out _)
                  || CastNear(near, items, seg, origin - side, dir, len, -1, out shape, out n, out lambda, out _, out _);
        }
        normal = n;
        if (!hit) return false;
        if (normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>The ray's box, with room for the edge rays beside it: only shapes whose boxes meet it can be hit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static JBoundingBox RayBox(Vector3 origin, Vector3 dir, float len)
    {
        Vector3 to = origin + dir * len;
        const float aside = 0.01f;
        // A select, not Vector3.Min/Max (whose NaN and signed-zero rules cost some fifty instructions
        // here): a NaN anywhere is in `to`, which the select then gives, and the margin turns −0 and +0
        // alike, so the box is the same.
        var o = origin.AsVector128();
        var t = to.AsVector128();
        Vector3 lo = Vector128.ConditionalSelect(Vector128.LessThan(o, t), o, t).AsVector3();
        Vector3 hi = Vector128.ConditionalSelect(Vector128.GreaterThan(o, t), o, t).AsVector3();
        return new JBoundingBox(lo - new Vector3(aside), hi + new Vector3(aside));
    }

    /// <summary>The solver's ground cast from a mount along a unit direction, keeping what the wheel keeps between casts.</summary>
    internal bool CastFrom(PhysicsWorld w, RigidBody own, Vector3 mount, Vector3 down, float len, out Collider? collider, out float lambda)
    {
        _mountWorld = mount;
        _downWorld = down;
        var ground = _ownGround ??= new NearGround();
        var seg = RayBox(mount, down, len);
        ground.Rays = seg;
        w.GatherNearBodies(own, PhysicsWorld.ShapesRegion(own), ground.Moving);
        bool hit = CastGround(w, own, ground, len, out var shape, out _, out lambda);
        collider = hit ? shape?.RigidBody.Tag as Collider ?? w.ColliderOf(shape) : null;
        return hit;
    }

    /// <summary>
    /// Refreshes the static shapes kept around the ray once it leaves their box, or once the
    /// vehicle's own set was gathered again; that set once the rays leave its box or the course changed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void KeepNearStatic(PhysicsWorld w, RigidBody own, NearGround g, in JBoundingBox seg)
    {
        if (g.Epoch != w.StaticEpoch || !Contains(g.Box, seg)) GatherCourse(w, own, g, seg);
        if (_nearOf == g && _nearVersion == g.Version && Contains(_nearBox, seg)) return;
        KeepNear(g, seg);
    }

    private void KeepNear(NearGround g, in JBoundingBox seg)
    {
        _nearOf = g;
        _nearVersion = g.Version;
        _nearBox = new JBoundingBox(seg.Min - new JVector(NearReach), seg.Max + new JVector(NearReach));
        _lastStaticHit = -1;
        _nearCount = 0;
        _nearBoxes.Clear();
        var items = g.Items;
        var all = g.Boxes;
        for (int c = 0; c < g.Count; c += 8)
            for (uint mask = all.Meeting(c, _nearBox); mask != 0; mask &= mask - 1)
            {
                int i = c + BitOperations.TrailingZeroCount(mask);
                if (_nearCount == _nearIdx.Length) Array.Resize(ref _nearIdx, _nearCount * 2);
                _nearIdx[_nearCount++] = i;
                _nearBoxes.Add(items[i].Box);
            }
    }

    /// <summary>The static course shapes (triggers left out) around all of a vehicle's rays, from one query of the engine's tree.</summary>
    private static void GatherCourse(PhysicsWorld w, RigidBody own, NearGround g, in JBoundingBox seg)
    {
        var rays = JBoundingBox.CreateMerged(g.Rays, seg);
        g.Box = new JBoundingBox(rays.Min - new JVector(CourseReach), rays.Max + new JVector(CourseReach));
        g.Epoch = w.StaticEpoch;
        g.Version++;
        g.Count = 0;
        g.Boxes.Clear();
        // The tree hands each shape straight to the sink, in its own order (a list would be filled
        // through an interface call per shape, then walked again).
        var sink = new CourseSink { World = w, Own = own, Ground = g };
        w.J.DynamicTree.Query(ref sink, g.Box);
    }

    /// <summary>Keeps the static course shapes a tree query finds, in the order it finds them.</summary>
    private struct CourseSink : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld World;
        public RigidBody Own;
        public NearGround Ground;

        public void Add(in IDynamicTreeProxy p)
        {
            // Bodies of the game's rigid bodies move: those are looked at on every cast (GatherNearBodies).
            if (p is not RigidBodyShape s || s.RigidBody == Own || s.RigidBody.Tag is Rigidbody) return;
            if (s.RigidBody.Tag is Collider c ? c.IsTrigger : World.IsTrigger(s)) return;
            var g = Ground;
            if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Count * 2);
            ref var e = ref g.Items[g.Count++];
            e.Shape = s;
            e.Kind = NearKind.Unread;
            // A millimetre larger, so a flat triangle's zero-thickness box is not missed by rounding.
            var box = s.WorldBoundingBox;
            box.Min -= new JVector(1e-3f);
            box.Max += new JVector(1e-3f);
            e.Box = box;
            g.Boxes.Add(box);
        }
    }

    /// <summary>
    /// The nearest hit among the moving and the kept static shapes whose boxes meet the ray's; on a
    /// tie the first in that order. <paramref name="hint"/> (an index into the kept shapes, or -1)
    /// is cast first: its hit bounds the search, so only shapes whose boxes reach that far are cast.
    /// <paramref name="met"/>: whether any shape's box met the ray's (or the hint was hit).
    /// </summary>
    [SkipLocalsInit]
    private bool CastNear(PhysicsWorld.NearShapes moving, NearStatic[] items, in JBoundingBox seg, Vector3 origin, Vector3 dir, float len, int hint,
        out RigidBodyShape? shape, out Vector3 normal, out float lambda, out int staticIndex, out bool met)
    {
        met = false;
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
        if (hint >= 0 && hint < _nearCount && !_nearBoxes.Disjoint(hint, seg) &&
            RayCast(ref items[_nearIdx[hint]], o, d, len, out hintN, out float l0) && l0 < len && l0 > 0f)
        {
            bound = l0;
            box = RayBox(origin, dir, l0);
            met = true;
        }
        else hint = -1;
        // The rigid bodies first: a body flush with the course (a bridge's end block on the road) wins the tie.
        var shapes = moving.Shapes;
        var boxes = moving.Boxes;
        for (int c = 0; c < boxes.Count; c += 8)
            for (uint mask = boxes.Meeting(c, box); mask != 0; mask &= mask - 1)
            {
                met = true;
                int i = c + BitOperations.TrailingZeroCount(mask);
                var s = shapes[i];
                if (!MayHit(s, moving.Local(i), o, d, shape is null ? bound : best)) continue;
                if (CastShape(s, o, d, shape is null ? bound : best, out var n, out float l) && l > 0f && (shape is null ? l <= bound && l < len : l < best)) { best = l; bestN = n; shape = s; }
            }
        var idx = _nearIdx;
        var kept = _nearBoxes;
        for (int c = 0; c < _nearCount; c += 8)
            for (uint mask = kept.Meeting(c, box); mask != 0; mask &= mask - 1)
            {
                met = true;
                int i = c + BitOperations.TrailingZeroCount(mask);
                ref var e = ref items[idx[i]];
                JVector n;
                float l;
                bool got;
                if (i == hint) { n = hintN; l = bound; got = true; }
                else got = RayCast(ref e, o, d, shape is null ? bound : best, out n, out l);
                if (got && l > 0f && (shape is null ? l <= bound && l < len : l < best)) { best = l; bestN = n; shape = e.Shape; staticIndex = i; }
            }
        normal = bestN;
        lambda = best;
        return shape is not null;
    }

    /// <summary>
    /// Whether the ray, up to <paramref name="limit"/>, meets the shape's box in its body's frame
    /// (grown a centimetre): the engine's exact cast of a moving shape is an iterative search,
    /// and nearly every shape near a wheel's ray (the cargo over it, the trailer over the tractor's
    /// rear axle) lies clear of it. A miss here is a miss of the exact cast.
    /// </summary>
    private static bool MayHit(RigidBodyShape s, in JBoundingBox local, in JVector origin, in JVector dir, float limit)
    {
        ref var bd = ref s.RigidBody.Data;
        Vector3 o = V(JVector.ConjugatedTransform(origin - bd.Position, bd.Orientation));
        Vector3 d = V(JVector.ConjugatedTransform(dir, bd.Orientation));
        float enter = 0f, exit = limit;
        Slab(o.X, d.X, local.Min.X, local.Max.X, ref enter, ref exit);
        Slab(o.Y, d.Y, local.Min.Y, local.Max.Y, ref enter, ref exit);
        Slab(o.Z, d.Z, local.Min.Z, local.Max.Z, ref enter, ref exit);
        // Written so that anything not a number reads as "may hit".
        return !(enter > exit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Slab(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        if (d == 0f)
        {
            if (o < min || o > max) enter = float.PositiveInfinity;
            return;
        }
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
    }

    internal enum NearKind : byte { Unread, Triangle, Other }

    /// <summary>A kept static shape: a course triangle is held in world space with its edges and normal, read on its first cast.</summary>
    internal struct NearStatic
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
    /// A hit farther than <paramref name="limit"/> is not looked for.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayCast(ref NearStatic e, in JVector origin, in JVector dir, float limit, out JVector normal, out float lambda) =>
        e.Kind == NearKind.Triangle ? RayTriangle(ref e, origin, dir, limit, out normal, out lambda) : RayCastOther(ref e, origin, dir, limit, out normal, out lambda);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RayCastOther(ref NearStatic e, in JVector origin, in JVector dir, float limit, out JVector normal, out float lambda)
    {
        if (e.Kind == NearKind.Unread) Read(ref e);
        if (e.Kind == NearKind.Triangle) return RayTriangle(ref e, origin, dir, limit, out normal, out lambda);
        return CastShape(e.Shape, origin, dir, limit, out normal, out lambda);
    }

    // The course's triangles, nearly every shape a wheel casts against: inlined into the search.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayTriangle(ref NearStatic e, in JVector origin, in JVector dir, float limit, out JVector normal, out float lambda)
    {
        Vector3 o = V(origin), d = V(dir), nrm = e.N;
        float denom = Vector3.Dot(d, nrm);
        float l = Vector3.Dot(e.V0 - o, nrm);
        if (MathF.Abs(denom) < 1e-6f || l > 0f) { normal = JVector.Zero; lambda = float.MaxValue; return false; }
        l /= denom;
        // Farther than what is already found (or behind the ray): it cannot be taken.
        if (!(l > 0f && l <= limit)) { normal = JVector.Zero; lambda = float.MaxValue; return false; }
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
        Vector3 v0 = V(a), u = v0 - V(b), v = v0 - V(c), n = Vector3.Cross(u, v);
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

    /// <summary>Whether <paramref name="outer"/> holds all of <paramref name="inner"/> (as <c>JBoundingBox.Contains</c>, which is not inlined here).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
        outer.Min.X <= inner.Min.X && outer.Max.X >= inner.Max.X && outer.Min.Y <= inner.Min.Y && outer.Max.Y >= inner.Max.Y &&
        outer.Min.Z <= inner.Min.Z && outer.Max.Z >= inner.Max.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    // All six compares, then one branch: the boxes near a ray overlap on some axes and not on
    // others, so a test that stops at the first separated axis mispredicts often.
    internal static bool Disjoint(in JBoundingBox a, in JBoundingBox b) =>
        (a.Max.X < b.Min.X) | (a.Min.X > b.Max.X) | (a.Max.Y < b.Min.Y) | (a.Min.Y > b.Max.Y) | (a.Max.Z < b.Min.Z) | (a.Min.Z > b.Max.Z);
}

public sealed partial class PhysicsWorld
{
    /// <summary>Counts changes to the static course (built, removed or moved); the wheels' kept shapes are refreshed on a change.</summary>
    internal int StaticEpoch { get; private set; }

    internal void StaticChanged() => StaticEpoch++;

    /// <summary>How far, metres, past a body's own shapes the moving shapes near a cast from outside the vehicle solve are gathered.</summary>
    internal const float NearBodiesReach = 4f;

    /// <summary>Shapes of rigid bodies near a vehicle, each with its box grown by what its body can move within the step.</summary>
    internal sealed class NearShapes
    {
        public readonly List<RigidBodyShape> Shapes = new(64);
        public readonly BoxColumns Boxes = new(64);
        // Each shape's box in its body's frame, a centimetre larger, looked up on its first use since
        // the gather: most shapes gathered are never near enough a ray to need it.
        private JBoundingBox[] _local = new JBoundingBox[64];
        private int[] _localAt = new int[64];
        private int _gather = 1;
        private PhysicsWorld? _world;

        public void Clear(PhysicsWorld w)
        {
            Shapes.Clear();
            Boxes.Clear();
            _world = w;
            if (++_gather == int.MaxValue) { Array.Clear(_localAt); _gather = 1; }
        }

        public void Add(RigidBodyShape s, in JBoundingBox box)
        {
            int i = Shapes.Count;
            Shapes.Add(s);
            Boxes.Add(box);
            if (i == _local.Length)
            {
                Array.Resize(ref _local, i * 2);
                Array.Resize(ref _localAt, i * 2);
            }
        }

        public ref readonly JBoundingBox Local(int i)
        {
            ref var box = ref _local[i];
            if (_localAt[i] != _gather)
            {
                box = _world!.LocalBox(Shapes[i]);
                _localAt[i] = _gather;
            }
            return ref box;
        }
    }

    // The box of each moving shape in its body's frame: a shape's geometry never changes (a
    // collider that changes builds new shapes), so it is worked out once.
    private readonly Dictionary<RigidBodyShape, JBoundingBox> _localBoxes = new(64);

    private JBoundingBox LocalBox(RigidBodyShape s)
    {
        if (_localBoxes.TryGetValue(s, out var box)) return box;
        // Shapes of colliders built and dropped over a long session would pile up here.
        if (_localBoxes.Count >= 4096) _localBoxes.Clear();
        s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out box);
        var grow = new JVector(0.01f) + 1e-4f * (box.Max - box.Min);
        box.Min -= grow;
        box.Max += grow;
        _localBoxes[s] = box;
        return box;
    }

    // The box around all shapes of each body in _bodies (empty for none) and its engine body, side by
    // side, for the sub-step they were made in: each vehicle's gather then passes over them without
    // reading every body of the scene again.
    private JBoundingBox[] _bodyBoxes = new JBoundingBox[64];
    private RigidBody?[] _bodyOf = new RigidBody?[64];
    private int _bodyBoxCount;
    private long _bodyBoxesAt = -1;

    private void KeepBodyBoxes()
    {
        long at = (long)StepSerial * 16 + _substepIndex;
        if (_bodyBoxesAt == at && _bodyBoxCount == _bodies.Count) return;
        _bodyBoxesAt = at;
        _bodyBoxCount = _bodies.Count;
        if (_bodyBoxes.Length < _bodyBoxCount)
        {
            _bodyBoxes = new JBoundingBox[_bodyBoxCount * 2];
            _bodyOf = new RigidBody?[_bodyBoxCount * 2];
        }
        for (int i = 0; i < _bodyBoxCount; i++)
        {
            var b = _bodies[i]._body;
            var box = JBoundingBox.SmallBox;
            if (b is not null)
                foreach (var s in b.Shapes) box = JBoundingBox.CreateMerged(box, s.WorldBoundingBox);
            _bodyBoxes[i] = box;
            _bodyOf[i] = b;
        }
    }

    /// <summary>Bodies were built or dropped: the kept boxes are made again at the next gather.</summary>
    private void ForgetBodyBoxes() => _bodyBoxesAt = -1;

    /// <summary>The box around a body's shapes, grown by <see cref="NearBodiesReach"/> (empty for a body without shapes).</summary>
    internal static JBoundingBox ShapesRegion(RigidBody own)
    {
        var shapes = own.Shapes;
        if (shapes.Count == 0) return JBoundingBox.SmallBox;
        var region = shapes[0].WorldBoundingBox;
        for (int i = 1; i < shapes.Count; i++) region = JBoundingBox.CreateMerged(region, shapes[i].WorldBoundingBox);
        region.Min -= new JVector(NearBodiesReach);
        region.Max += new JVector(NearBodiesReach);
        return region;
    }

    /// <summary>
    /// The solid shapes of the other rigid bodies (rigs, cargo, planks) whose boxes meet a region:
    /// their boxes are those of the engine's last update, grown by the body's speed over the step
    /// (and a few centimetres) so that a cast later in the step still finds a body that moved.
    /// </summary>
    internal void GatherNearBodies(RigidBody own, in JBoundingBox region, NearShapes into)
    {
        into.Clear(this);
        if (!(region.Min.X <= region.Max.X)) return;
        float dt = _substepDt * SubstepCount;
        KeepBodyBoxes();
        var bodies = _bodyOf;
        var boxes = _bodyBoxes;
        for (int i = 0; i < _bodyBoxCount; i++)
        {
            var b = bodies[i];
            // A body none of whose shapes comes near: its shapes need no look.
            if (b is null || b == own || WheelCollider.Disjoint(boxes[i], region)) continue;
            ref var d = ref b.Data;
            float v = WheelCollider.V(d.Velocity).Length(), w = WheelCollider.V(d.AngularVelocity).Length();
            foreach (var s in b.Shapes)
            {
                var box = s.WorldBoundingBox;
                // A shape the body knows is not one of its triggers needs no look-up.
                if (WheelCollider.Disjoint(box, region) || (MayBeTrigger(s) && IsTrigger(s))) continue;
                // Twice what the box's farthest corner can travel in the step, turning and moving.
                Vector3 mid = 0.5f * (WheelCollider.V(box.Min) + WheelCollider.V(box.Max));
                float reach = 0.5f * (WheelCollider.V(box.Max) - WheelCollider.V(box.Min)).Length() + Vector3.Distance(mid, WheelCollider.V(d.Position));
                float grow = 0.05f + 2f * dt * (v + w * reach);
                box.Min -= new JVector(grow);
                box.Max += new JVector(grow);
                into.Add(s, box);
            }
        }
    }

    /// <summary>The sideways offset of the two extra rays a cast along a triangle edge needs.</summary>
    internal static Vector3 EdgeSlipOffset(Vector3 unitDir)
    {
        var side = Vector3.Cross(unitDir, new Vector3(0.577f, 0.577f, 0.577f));
        if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(unitDir, Vector3.UnitX);
        return Vector3.Normalize(side) * 0.002f;
    }
}
