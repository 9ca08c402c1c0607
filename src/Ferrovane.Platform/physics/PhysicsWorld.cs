using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SceneT = Ferrovane.Platform.Scene.Scene;

namespace Ferrovane.Platform.Physics;

/// <summary>
/// The physics world of one scene: owns the engine world, keeps bodies, colliders, wheels and
/// joints in step with their objects, steps once per fixed step (four sub-steps) and delivers
/// joint-break, trigger and collision notifications afterwards.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    public const int SubstepCount = 4;
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    internal readonly World J;
    private readonly SceneT _scene;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _dirtyColliders = [];
    internal readonly List<WheelCollider> _wheels = [];
    internal readonly List<Joint> _joints = [];
    private readonly List<Joint> _welds = [];
    private readonly List<Rigidbody> _wheeled = [];
    private readonly Dictionary<ulong, Collider> _shapeOwner = [];
    private bool _structureDirty = true;
    private bool _disposed;

    // Contacts: engine arbiters (one per shape pair) counted per collider pair.
    private readonly Dictionary<Arbiter, PairKey> _arbiterPairs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PairKey, int> _contactCount = [];
    // Triggers: pairs seen this step and last step.
    private HashSet<PairKey> _triggerNow = [];
    private HashSet<PairKey> _triggerPrev = [];
    private readonly List<PairKey> _scratchPairs = [];
    private readonly List<Arbiter> _scratchArbiters = [];
    // Joined bodies that must not collide, with a count per pair.
    internal readonly Dictionary<(ulong, ulong), int> _ignoredPairs = [];

    private readonly List<Notice> _notices = [];
    private readonly List<Notice> _delivering = [];
    private readonly Stack<List<Vector3>> _pointLists = new();
    private readonly Collision _collision = new();
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private RigidBody? _rayIgnore;
    private bool _rayWheel;
    private float _substepDt = Time.FixedStep / SubstepCount;
    private int _substepIndex;

    private readonly Stopwatch _clock = new();

    public PhysicsWorld(SceneT scene)
    {
        _scene = scene;
        J = new World
        {
            SubstepCount = SubstepCount,
            SolverIterations = (6, 4),
            Gravity = Gravity,
            // Contacts and joints solved in a fixed order: a seeded run repeats exactly.
            SolveMode = SolveMode.Deterministic,
        };
        // Two static bodies never collide; without this a moved static collider (a spinning
        // pickup) pairs with every course triangle it overlaps, on each move.
        J.DynamicTree.Filter = TimedTreeFilter;
        J.NarrowPhaseFilter = new TriggerFilter(this, J.NarrowPhaseFilter);
        J.BroadPhaseFilter = new JoinedFilter(this);
        J.PreStep += OnPreStep;
        J.PreSubStep += OnPreSubStep;
        J.PostSubStep += OnPostSubStep;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>The world of a scene, made and registered for stepping on first use.</summary>
    public static PhysicsWorld For(SceneT scene) => scene.GetService(static s =>
    {
        var w = new PhysicsWorld(s);
        s.FixedStepSystems.Add(w);
        return w;
    });

    /// <summary>The world of the active scene of the current runtime, if any.</summary>
    public static PhysicsWorld? Active
    {
        get
        {
            var rt = Runtime.Current;
            return rt is null ? null : For(rt.ActiveScene);
        }
    }

    internal static PhysicsWorld Of(Component c) => For(c.GameObject.Scene ?? c.Runtime.ActiveScene);

    public SceneT Scene => _scene;

    /// <summary>Simulated bodies (dynamic and kinematic rigid bodies).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Milliseconds spent in the last whole step, and in the engine's own step inside it.</summary>
    public double LastStepMs { get; private set; }
    public double LastEngineStepMs { get; private set; }

    /// <summary>Sum of step and engine-step times since creation, for benchmarks.</summary>
    public double TotalStepMs { get; private set; }
    internal readonly double[] WorldTimings = new double[16];
    internal readonly double[] TreeTimings = new double[16];
    public double TotalEngineStepMs { get; private set; }
    public long StepCount { get; private set; }

    internal float SubstepDt => _substepDt;

    /// <summary>Counts engine steps; transforms stay put within one, so per-step values can be cached against it.</summary>
    internal int StepSerial { get; private set; }

    // ---------------------------------------------------------------- registration

    internal void Register(Rigidbody rb)
    {
        if (!_bodies.Contains(rb)) { _bodies.Add(rb); rb._registration = ++_registrations; }
        Watch(rb, rb.Tf);
        if (rb._body is null) rb.CreateBody(this);
        MarkStructure();
    }

    internal void Unregister(Rigidbody rb)
    {
        _bodies.Remove(rb);
        Unwatch(rb, rb.Tf);
        if (rb._body is { } b)
        {
            foreach (var c in rb._colliders) DetachShapes(c);
            foreach (var c in rb._colliders) c._owner = null;
            _ownership++;
            rb._colliders.Clear();
            foreach (var wh in rb._wheels) wh._body = null;
            rb._wheels.Clear();
            if (!_disposed) J.Remove(b);
            rb._body = null;
        }
        MarkStructure();
    }

    internal void Register(Collider c)
    {
        if (!c._registered) { _colliders.Add(c); c._registered = true; c._registration = ++_registrations; }
        Watch(c, c.Tf);
        MarkColliderDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._registered) { _colliders.Remove(c); c._registered = false; }
        Unwatch(c, c.Tf);
        _dirtyColliders.Remove(c);
        Detach(c);
        MarkStructure();
    }

    internal void Register(WheelCollider w)
    {
        if (!_wheels.Contains(w)) _wheels.Add(w);
        MarkStructure();
    }

    internal void Unregister(WheelCollider w)
    {
        _wheels.Remove(w);
        if (w._body is { } rb) { rb._wheels.Remove(w); rb._sprungDirty = true; }
        w._body = null;
        MarkStructure();
    }

    internal void Register(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        MarkStructure();
    }

    internal void Unregister(Joint j)
    {
        _joints.Remove(j);
        _welds.Remove(j);
        if (j._anchorQueued) { _anchorsMoved.Remove(j); j._anchorQueued = false; }
        j.Teardown(this);
    }

    internal void MarkStructure() => _structureDirty = true;

    internal void MarkColliderDirty(Collider c)
    {
        if (!c._registered) return;
        // It may have become a trigger: its body's shapes count as possible triggers until rebuilt.
        if (c._owner is { } rb) rb._triggerShapesKnown = false;
        if (!_dirtyColliders.Contains(c)) _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    private void Detach(Collider c)
    {
        DetachShapes(c);
        if (c._owner is { } rb)
        {
            rb._colliders.Remove(c);
            rb._shapesDirty = true;
        }
        c._owner = null;
        _ownership++;
        if (c._staticBody is { } sb)
        {
            StaticChanged();
            if (!_disposed) J.Remove(sb);
            c._staticBody = null;
        }
    }

    /// <summary>Takes a collider's shapes out of the engine and ends its contacts and overlaps.</summary>
    internal void DetachShapes(Collider c)
    {
        if (c._shapes.Count == 0) return;
        EndPairsOf(c);
        foreach (var s in c._shapes)
        {
            _shapeOwner.Remove(s.ShapeId);
            if (!_disposed && s.RigidBody is { } b) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c._shapes.Clear();
    }

    internal void MapShapes(Collider c)
    {
        foreach (var s in c._shapes) _shapeOwner[s.ShapeId] = c;
    }

    private void EndPairsOf(Collider c)
    {
        _scratchPairs.Clear();
        foreach (var kv in _contactCount)
            if (kv.Key.A == c || kv.Key.B == c) _scratchPairs.Add(kv.Key);
        foreach (var p in _scratchPairs)
        {
            _contactCount.Remove(p);
            _notices.Add(new Notice(NoticeKind.CollisionExit, p.A, p.B, Vector3.Zero, null));
        }
        if (_scratchPairs.Count > 0)
        {
            _scratchArbiters.Clear();
            foreach (var kv in _arbiterPairs)
                if (kv.Value.A == c || kv.Value.B == c) _scratchArbiters.Add(kv.Key);
            foreach (var a in _scratchArbiters) _arbiterPairs.Remove(a);
            _scratchArbiters.Clear();
        }
        _scratchPairs.Clear();
        foreach (var p in _triggerPrev)
            if (p.A == c || p.B == c) _scratchPairs.Add(p);
        foreach (var p in _scratchPairs)
        {
            _triggerPrev.Remove(p);
            _notices.Add(new Notice(NoticeKind.TriggerExit, p.A, p.B, Vector3.Zero, null));
        }
        _scratchPairs.Clear();
        foreach (var p in _triggerNow)
            if (p.A == c || p.B == c) _scratchPairs.Add(p);
        foreach (var p in _scratchPairs) _triggerNow.Remove(p);
    }

    // ---------------------------------------------------------------- keeping the engine in step

    /// <summary>Brings new, moved and changed objects into the engine; called before each step and each query.</summary>
    internal void EnsureSynced()
    {
        if (_disposed) return;
        if (_structureDirty) SyncStructure();
        SyncPoses();
    }

    private static Rigidbody? OwnerOf(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            foreach (var comp in go._components)
                if (comp is Rigidbody rb && !rb.IsDestroyed && rb.Enabled && rb._body is not null && go.ActiveInHierarchy)
                    return rb;
        }
        return null;
    }

    private void SyncStructure()
    {
        _structureDirty = false;
        ForgetBodyBoxes();
        _scanAll = true;
        foreach (var c in _colliders)
        {
            var owner = OwnerOf(c);
            if (owner != c._owner || (owner is null && c._staticBody is null))
            {
                Detach(c);
                c._owner = owner;
                _ownership++;
                if (owner is not null) { owner._colliders.Add(c); owner._shapesDirty = true; }
                else BuildStatic(c);
                _dirtyColliders.Remove(c);
            }
        }
        foreach (var c in _dirtyColliders)
        {
            if (c._owner is { } rb) rb._shapesDirty = true;
            else BuildStatic(c);
        }
        _dirtyColliders.Clear();

        _wheeled.Clear();
        foreach (var w in _wheels)
        {
            var owner = OwnerOf(w);
            if (owner != w._body)
            {
                if (w._body is { } old) { old._wheels.Remove(w); old._sprungDirty = true; }
                w._body = owner;
                if (owner is not null) { owner._wheels.Add(w); owner._sprungDirty = true; }
            }
        }
        foreach (var rb in _bodies)
        {
            if (rb._shapesDirty && rb._body is not null) rb.RebuildShapes(this);
            if (rb._wheels.Count > 0)
            {
                _wheeled.Add(rb);
                if (rb._sprungDirty) WheelCollider.ComputeSprungMasses(rb);
            }
        }
        foreach (var j in _joints) j.Sync(this);
        // Joints are built only here: the welds among them, in the same order, are all a carried body can take along.
        _welds.Clear();
        foreach (var j in _joints) if (j.BuiltAsWeld) _welds.Add(j);
        ListWeldsByBody();
    }

    // Bodies with welds listed on them (so the lists can be emptied at the next structure sync).
    private readonly List<Rigidbody> _weldedBodies = [];

    /// <summary>
    /// Each body's welds, in the world's weld order: carrying a moved body then looks at its own few
    /// welds, not at every weld of the world (a joint's bodies change only at a structure sync, or
    /// leave it when torn down, and a weld's partner is then none).
    /// </summary>
    private void ListWeldsByBody()
    {
        foreach (var rb in _weldedBodies) rb._welds.Clear();
        _weldedBodies.Clear();
        foreach (var j in _welds)
        {
            var (b1, b2) = j.Bodies;
            if (b1?.Tag is Rigidbody r1) AddWeld(r1, j);
            if (b2 != b1 && b2?.Tag is Rigidbody r2) AddWeld(r2, j);
        }
    }

    private void AddWeld(Rigidbody rb, Joint j)
    {
        if (rb._welds.Count == 0) _weldedBodies.Add(rb);
        rb._welds.Add(j);
    }

    private void BuildStatic(Collider c)
    {
        StaticChanged();
        DetachShapes(c);
        if (c._staticBody is { } old) { J.Remove(old); c._staticBody = null; }
        var t = c.Transform;
        var body = J.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Friction = 0f;
        body.Tag = c;
        var list = new List<RigidBodyShape>();
        try { c.CreateShapes(list, t.Position, t.Rotation); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.WarnOnce($"collider-shape-{c.Name}", $"{c.Name}: collider shape rejected ({e.Message})");
            list.Clear();
        }
        if (list.Count > 0) body.AddShapes(list, MassInertiaUpdateMode.Preserve);
        c._shapes.AddRange(list);
        c._staticBody = body;
        // Made with the shapes, not in play: the first pair of a block's triangles comes while driving.
        if (c is MeshCollider mc) mc._planes = list.Count > 0 ? new TrianglePlane[list.Count] : null;
        c.LocalPose(t.Position, t.Rotation, out _, out _, out c._builtScale);
        c._seenVersion = t.Version;
        MapShapes(c);
    }

    private void SyncPoses()
    {
        if (_scanAll || _watchAll)
        {
            _scanAll = false;
            ForgetChanged();
            SyncPoses(_bodies, _colliders);
        }
        else if (_changed.Count > 0)
        {
            TakeChanged();
            SyncPoses(_changedBodies, _changedColliders);
        }
        SyncAnchors();
    }

    /// <summary>Brings the bodies and colliders whose transforms code moved into the engine, each list in the world's order.</summary>
    private void SyncPoses(List<Rigidbody> bodies, List<Collider> colliders)
    {
        _poseSyncs++;
        _moved.Clear();
        foreach (var rb in bodies)
        {
            if (rb._body is not { } b || rb.Tf.Version == rb._writtenVersion) continue;
            Vector3 from = b.Position;
            Quaternion was = b.Orientation;
            if (rb.ReadTransform()) _moved.Add((b, from, was));
        }
        if (_moved.Count > 0 && _joints.Count > 0) CarryWelded();
        foreach (var c in colliders)
        {
            var t = c.Tf;
            if (t.Version == c._seenVersion) continue;
            c._seenVersion = t.Version;
            if (c._staticBody is { } sb)
            {
                if (Collider.Abs(t.LossyScale) != c._builtScale) { BuildStatic(c); continue; }
                var pos = t.Position;
                var rot = t.Rotation;
                if ((Vector3)sb.Data.Position == pos && (Quaternion)sb.Data.Orientation == rot) continue;
                // Each pose setter re-inserts every shape into the broad phase: write the rotation
                // directly and let the position setter do that once. Static colliders seldom move (a
                // pickup settling onto the road once; its spin turns only its drawing).
                sb.Data.Orientation = rot;
                sb.Position = pos;
                if (c is MeshCollider { _planes: { } planes }) Array.Clear(planes);
                if (!c.IsTrigger) StaticChanged();
            }
            else if (c._owner is { } rb && rb._body is { } b)
            {
                // A body moved by code carries its colliders along unchanged on it.
                if (InPlaceOnBody(c, rb)) continue;
                // A child collider moved or scaled relative to its body: rebuild that body's shapes.
                c.LocalPose(b.Position, b.Orientation, out var p, out var r, out var s);
                float d2 = Vector3.DistanceSquared(p, c._builtLocalPos), dot = MathF.Abs(Quaternion.Dot(r, c._builtLocalRot));
                if (s != c._builtScale || d2 > 1e-6f || dot < 0.99999f)
                    rb.RebuildShapes(this);
                // Found in place, well inside the tolerances (rounding of a new body pose cannot take it past them).
                else if (d2 <= 0.25e-6f && dot >= 0.999995f) NotePlaced(c, rb);
                else c._placedOn = null;
            }
        }
    }

    private void SyncAnchors()
    {
        if (_anchorsMoved.Count == 0) return;
        foreach (var j in _anchorsMoved) j.SyncAnchors();
        _anchorsMoved.Clear();
    }

    /// <summary>The joints that code gave a new connected anchor since the last sync; it passes them to the engine.</summary>
    internal readonly List<Joint> _anchorsMoved = [];

    private readonly List<(RigidBody body, Vector3 from, Quaternion was)> _moved = [];
    private readonly HashSet<RigidBody> _carried = [];
    private readonly HashSet<RigidBody> _joltedBodies = [];
    private readonly Stack<RigidBody> _carryQueue = new();

    /// <summary>
    /// Bodies welded to one that code moved go with it by the same rigid motion: a weld left behind
    /// would take the whole correction as one impulse (a trailer pulled back to the course line
    /// would tear its cargo off). Bodies that code moved themselves keep their own new pose.
    /// </summary>
    private void CarryWelded()
    {
        _carried.Clear();
        foreach (var (b, _, _) in _moved) _carried.Add(b);
        foreach (var (b, from, was) in _moved)
        {
            Vector3 to = b.Position;
            var turn = Quaternion.Normalize((Quaternion)b.Orientation * Quaternion.Inverse(was));
            _carryQueue.Clear();
            _carryQueue.Push(b);
            while (_carryQueue.Count > 0)
            {
                var cur = _carryQueue.Pop();
                // Every body queued here is one of ours (moved by code, or pushed below): its own welds.
                foreach (var j in CollectionsMarshal.AsSpan(cur.Tag is Rigidbody own ? own._welds : _welds))
                {
                    if (j.WeldedPartner(cur) is not { } other || !_carried.Add(other)) continue;
                    // Only dynamic bodies go along: the world's body holds every joint to the world.
                    if (other.MotionType != MotionType.Dynamic || other.Tag is not Rigidbody rb) continue;
                    rb.Carry(from, turn, to);
                    rb._carriedIn = _poseSyncs;
                    _carryQueue.Push(other);
                }
            }
        }
    }

    /// <summary>Marks colliders of a body as seen after the body wrote its transform.</summary>
    private static void MarkSeen(Rigidbody rb)
    {
        // A version is the own counts summed up the chain: on the body's transform or a child of it,
        // the body's version just written gives it without walking the chain again.
        var bt = rb.Tf;
        int bodyVersion = rb._writtenVersion;
        foreach (var c in CollectionsMarshal.AsSpan(rb._colliders))
        {
            var t = c.Tf;
            c._seenVersion = t == bt ? bodyVersion : t.Parent == bt ? t._localVersion + bodyVersion : t.Version;
        }
    }

    // ---------------------------------------------------------------- stepping

    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;
        long start = Stopwatch.GetTimestamp();
        EnsureSynced();
        EndOuter(StepStage.Sync, start);
        _substepDt = dt / SubstepCount;
        _substepIndex = 0;
        StepSerial++;
        _triggerNow.Clear();

        BeginInnerStep();
        _inEngine = true;
        long e0 = Stopwatch.GetTimestamp();
        try { J.Step(dt, false); }
        finally { _inEngine = false; }
        long e1 = Stopwatch.GetTimestamp();
        EndInnerStep();
        SumIdleJoints();
        long w0 = EndOuter(StepStage.JointSums, e1);

        foreach (var rb in _bodies)
        {
            var b = rb._body;
            if (b is null) continue;
            rb._force = Vector3.Zero;
            rb._torque = Vector3.Zero;
            if (b.MotionType == MotionType.Static) continue;
            bool active = b.IsActive;
            // An awake body is written back whatever code did to its transform: the version (a walk up
            // the chain) is asked for only of a sleeping one.
            bool moved = !active && rb.Tf.Version != rb._writtenVersion;
            // Asleep now and at the last write-back, and not moved by code: the engine left it as it was
            // (a bridge's planks), checked and saved then.
            if (!active && !moved && rb._checkedAsleep) continue;
            rb._checkedAsleep = !active;
            if (!IsFiniteState(b))
            {
                Log.WarnOnce($"physics-nan-{rb.Name}", $"{rb.Name}: the physics step gave a non-finite state; the body was put back to its last good state");
                b.Position = rb._goodPos;
                b.Orientation = rb._goodRot;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else rb.SaveGood();
            if (active || moved)
            {
                _writing = rb;
                try { rb.WriteTransform(); }
                finally { _writing = null; }
                MarkSeen(rb);
            }
        }
        foreach (var w in _wheels) w.WrapSpin();
        long t = EndOuter(StepStage.WriteBack, w0);
        CollectTriggers();
        t = EndOuter(StepStage.Triggers, t);
        // A joint made this step (a trailer backed onto its hitch) brings its bodies to one motion
        // in one blow; the welds on those bodies take the same blow, as an impact, not as a load.
        _joltedBodies.Clear();
        foreach (var j in _joints) j.CollectFreshBodies(_joltedBodies);
        var knocked = CollectKnocked();
        foreach (var j in _joints) j.CheckBreak(this, dt, _joltedBodies, knocked);
        long end = EndOuter(StepStage.Breaks, t);
        LastEngineStepMs = (e1 - e0) * 1000.0 / Stopwatch.Frequency;
        LastStepMs = (end - start) * 1000.0 / Stopwatch.Frequency;
        TotalEngineStepMs += LastEngineStepMs;
        var wt = J.DebugTimings;
        for (int k = 0; k < wt.Length && k < WorldTimings.Length; k++) WorldTimings[k] += wt[k];
        var tt = J.DynamicTree.DebugTimings;
        for (int k = 0; k < tt.Length && k < TreeTimings.Length; k++) TreeTimings[k] += tt[k];
        
        TotalStepMs += LastStepMs;
        StepCount++;
    }

    private static bool IsFiniteState(RigidBody b)
    {
        ref var d = ref b.Data;
        return F(d.Position) && F(d.Velocity) && F(d.AngularVelocity) &&
               float.IsFinite(d.Orientation.X) && float.IsFinite(d.Orientation.Y) && float.IsFinite(d.Orientation.Z) && float.IsFinite(d.Orientation.W);
        static bool F(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    private void OnPreStep(Jitter2.TimeStep ts)
    {
        float dt = ts.StepDt;
        long t0 = StartInner();
        // The game's drag, in place of the engine's per-step damping.
        foreach (var rb in _bodies)
        {
            var b = rb._body;
            if (b is null || b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            ref var d = ref b.Data;
            if (rb.drag > 0f) d.Velocity *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) d.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
        }
        EndInner(StepStage.Drag, t0);
    }

    private void OnPreSubStep(Jitter2.TimeStep ts)
    {
        float h = ts.SubstepDt;
        long t0 = StartInner();
        // The awake dynamic bodies, listed on the first sub-step: no body wakes or sleeps inside a
        // step (the engine applies a wake-up at the start of the next), nor changes its motion type.
        if (_substepIndex == 0)
        {
            _awakeDynamic.Clear();
            foreach (var rb in _bodies)
                if (rb._body is { } b && b.MotionType == MotionType.Dynamic && b.IsActive) _awakeDynamic.Add(rb);
        }
        // Gravity and forces added by code act within this step, spread over its sub-steps, before the wheels look at the velocities.
        foreach (var rb in _awakeDynamic)
        {
            var b = rb._body!;
            ref var d = ref b.Data;
            if (rb.useGravity) d.Velocity += (JVector)(Gravity * h);
            if (rb._force == Vector3.Zero && rb._torque == Vector3.Zero) continue;
            d.Velocity += (JVector)(rb._force * (d.InverseMassVector.X * h));
            d.AngularVelocity += JVector.Transform((JVector)(rb._torque * h), d.InverseInertiaWorld);
        }
        EndInner(StepStage.Forces, t0);
        t0 = StartInner();
        foreach (var rb in _wheeled) WheelCollider.UpdateVehicle(this, rb, h, _substepIndex);
        EndInner(StepStage.Wheels, t0);
        _substepIndex++;
    }

    private readonly List<Rigidbody> _awakeDynamic = [];

    private void OnPostSubStep(Jitter2.TimeStep ts)
    {
        long t0 = StartInner();
        if (_substepIndex == 1) SortIdleJoints();
        foreach (var j in _workingJoints) j.AddSubstep();
        EndInner(StepStage.JointSums, t0);
    }

    // Joints with an awake body, summed each sub-step; the idle ones (a bridge's sleeping planks) once
    // the step is done, with the same additions, their impulses having stayed as they were.
    private readonly List<Joint> _workingJoints = [];
    private readonly List<Joint> _idleJoints = [];

    /// <summary>Sorts the joints by whether a body of theirs is awake, which holds for all the step's sub-steps.</summary>
    private void SortIdleJoints()
    {
        _workingJoints.Clear();
        _idleJoints.Clear();
        foreach (var j in _joints)
        {
            if (j.Idle) _idleJoints.Add(j);
            else
            {
                j.ForgetIdleSums();
                _workingJoints.Add(j);
            }
        }
    }

    private void SumIdleJoints()
    {
        foreach (var j in _idleJoints) j.AddSubsteps(_substepIndex);
        _idleJoints.Clear();
        _workingJoints.Clear();
    }

    // ---------------------------------------------------------------- contacts and triggers

    internal void HookBody(RigidBody b)
    {
        b.BeginCollide += _onBegin;
        b.EndCollide += _onEnd;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        long t0 = StartInner();
        BeginCollide(arb);
        EndInner(StepStage.Contacts, t0);
    }

    private void OnEndCollide(Arbiter arb)
    {
        long t0 = StartInner();
        EndCollide(arb);
        EndInner(StepStage.Contacts, t0);
    }

    private void BeginCollide(Arbiter arb)
    {
        if (_arbiterPairs.ContainsKey(arb)) return; // both bodies report the same arbiter
        ref var data = ref arb.Handle.Data;
        if (!_shapeOwner.TryGetValue(data.Key.Key1, out var ca) || !_shapeOwner.TryGetValue(data.Key.Key2, out var cb)) return;
        var key = new PairKey(ca, cb);
        _arbiterPairs[arb] = key;
        // Surface values of the pair (the engine would take the larger friction of the two bodies).
        data.Friction = 0.5f * (ca.Friction + cb.Friction);
        data.Restitution = Math.Clamp(0.5f * (ca.Bounce + cb.Bounce), 0f, 1f);
        _contactCount.TryGetValue(key, out int n);
        _contactCount[key] = n + 1;
        if (n > 0) return;
        NoteTouch(arb.Body1, arb.Body2, ca.cushionsKnocks || cb.cushionsKnocks);

        // Relative velocity and points at the start of the contact (the list goes back to the pool once delivered).
        var points = _pointLists.Count > 0 ? _pointLists.Pop() : new List<Vector3>(4);
        Vector3 rel = Vector3.Zero;
        bool first = true;
        ref var b1 = ref arb.Body1.Data;
        ref var b2 = ref arb.Body2.Data;
        for (int i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1 << i)) == 0) continue;
            ref var ct = ref i == 0 ? ref data.Contact0 : ref i == 1 ? ref data.Contact1 : ref i == 2 ? ref data.Contact2 : ref data.Contact3;
            Vector3 r1 = ct.RelativePosition1, r2 = ct.RelativePosition2;
            points.Add((Vector3)b1.Position + r1);
            if (first)
            {
                var v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, r1);
                var v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, r2);
                rel = v1 - v2;
                first = false;
            }
        }
        // The arbiter's first body owns shape Key1.
        bool aIsBody1 = ca._shapes.Count > 0 && ca._shapes[0].RigidBody == arb.Body1;
        _notices.Add(new Notice(NoticeKind.CollisionEnter, ca, cb, aIsBody1 ? rel : -rel, points));
    }

    private void EndCollide(Arbiter arb)
    {
        if (!_arbiterPairs.Remove(arb, out var key)) return;
        if (!_contactCount.TryGetValue(key, out int n)) return;
        if (n > 1) { _contactCount[key] = n - 1; return; }
        _contactCount.Remove(key);
        _notices.Add(new Notice(NoticeKind.CollisionExit, key.A, key.B, Vector3.Zero, null));
    }

    /// <summary>Ends the contacts between two bodies now (both sides are told the collision ended).</summary>
    internal void DropContacts(RigidBody a, RigidBody b)
    {
        List<Arbiter>? drop = null;
        foreach (var arb in a.Contacts)
            if (arb.Body1 == b || arb.Body2 == b) (drop ??= []).Add(arb);
        if (drop is null) return;
        foreach (var arb in drop)
        {
            // The engine pools removed arbiters without an end event: close the pair here first.
            EndCollide(arb);
            J.Remove(arb);
        }
    }

    /// <summary>
    /// False when the shape cannot be a trigger's: a static collider is its body's tag, and a rigid
    /// body knows its trigger colliders' shapes. Spares most pairs the owner look-ups.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool MayBeTrigger(RigidBodyShape s) => MayBeTrigger(s, out _);

    /// <summary>
    /// As <see cref="MayBeTrigger(RigidBodyShape)"/>; <paramref name="owner"/> is the shape's collider
    /// where that is known without a look-up (a static collider, or a rigid body's known trigger shape), else null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayBeTrigger(RigidBodyShape s, out Collider? owner)
    {
        owner = null;
        switch (s.RigidBody.Tag)
        {
            // The sealed type first: its test is one compare, the abstract one's a call.
            case Rigidbody rb:
                if (!rb._triggerShapesKnown) return true;
                var shapes = CollectionsMarshal.AsSpan(rb._triggerShapes);
                for (int i = 0; i < shapes.Length; i++)
                    if (ReferenceEquals(shapes[i], s)) { owner = rb._triggerColliders[i]; return true; }
                return false;
            case Collider c:
                owner = c;
                return c.IsTrigger;
            default:
                return true;
        }
    }

    internal bool IsTrigger(RigidBodyShape s) => _shapeOwner.TryGetValue(s.ShapeId, out var c) && c.IsTrigger;

    internal Collider? ColliderOf(IDynamicTreeProxy? p) =>
        p is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;

    private bool RecordTrigger(RigidBodyShape a, RigidBodyShape b)
    {
        if (!MayBeTrigger(a) && !MayBeTrigger(b)) return true;
        if (!_shapeOwner.TryGetValue(a.ShapeId, out var ca) || !_shapeOwner.TryGetValue(b.ShapeId, out var cb)) return true;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        _triggerNow.Add(new PairKey(ca, cb));
        return false;
    }

    private void CollectTriggers()
    {
        int stays = 0;
        foreach (var p in _triggerNow)
        {
            bool stay = _triggerPrev.Contains(p);
            if (stay) stays++;
            _notices.Add(new Notice(stay ? NoticeKind.TriggerStay : NoticeKind.TriggerEnter, p.A, p.B, Vector3.Zero, null));
        }
        // Every overlap of the last step goes on (the usual step): none has ended.
        if (stays < _triggerPrev.Count)
            EndedTriggers();
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        _triggerNow.Clear();
    }

    private void EndedTriggers()
    {
        foreach (var p in _triggerPrev)
        {
            if (_triggerNow.Contains(p)) continue;
            // The engine skips pairs whose bodies all sleep: such an overlap goes on.
            if (Asleep(p.A) && Asleep(p.B) && p.A._shapes.Count > 0 && p.B._shapes.Count > 0)
            {
                _triggerNow.Add(p);
                _notices.Add(new Notice(NoticeKind.TriggerStay, p.A, p.B, Vector3.Zero, null));
            }
            else _notices.Add(new Notice(NoticeKind.TriggerExit, p.A, p.B, Vector3.Zero, null));
        }
    }

    private static bool Asleep(Collider c) => c._owner?._body is not { } b || !b.IsActive || b.MotionType != MotionType.Dynamic;

    // ---------------------------------------------------------------- notifications

    internal void QueueJointBreak(Joint j, float force) => _notices.Add(new Notice(NoticeKind.JointBreak, null, null, new Vector3(force, 0, 0), null) { Joint = j });

    public void DeliverNotifications()
    {
        long t0 = Stopwatch.GetTimestamp();
        try { DeliverAll(); }
        finally
        {
            long t1 = EndOuter(StepStage.Notices, t0);
            LastNoticesMs = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
    }

    private void DeliverAll()
    {
        // Order: joint breaks, then triggers, then collisions; anything raised while delivering follows.
        for (int guard = 0; guard < 8 && _notices.Count > 0; guard++)
        {
            _delivering.Clear();
            // Read in place (a notice is six fields; most steps bring only trigger stays).
            var all = CollectionsMarshal.AsSpan(_notices);
            foreach (ref readonly var n in all) if (n.Kind == NoticeKind.JointBreak) _delivering.Add(n);
            int triggers = _delivering.Count;
            foreach (ref readonly var n in all) if (n.Kind is NoticeKind.TriggerEnter or NoticeKind.TriggerStay or NoticeKind.TriggerExit) _delivering.Add(n);
            int collisions = _delivering.Count;
            if (collisions < all.Length)
                foreach (ref readonly var n in all) if (n.Kind is NoticeKind.CollisionEnter or NoticeKind.CollisionExit) _delivering.Add(n);
            _notices.Clear();
            // The engine finds contacts in an order that can change from run to run; delivered by the
            // colliders' creation order instead, a run repeats exactly (a weld made first is solved first).
            SortBySerial(_delivering, triggers, collisions);
            SortBySerial(_delivering, collisions, _delivering.Count);
            // In place: handlers add what they raise to the notice list, never to this one.
            foreach (ref readonly var n in CollectionsMarshal.AsSpan(_delivering))
            {
                Deliver(n);
                if (n.Points is { } used)
                {
                    used.Clear();
                    _pointLists.Push(used);
                }
            }
        }
        _delivering.Clear();
    }

    /// <summary>A stable insertion sort of [from, to) by the pair's creation serials: a step brings only a few notices.</summary>
    private static void SortBySerial(List<Notice> list, int from, int to)
    {
        for (int i = from + 1; i < to; i++)
        {
            var n = list[i];
            int j = i - 1;
            while (j >= from && Later(list[j], n))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = n;
        }
        static bool Later(in Notice a, in Notice b)
        {
            long a1 = Math.Min(a.A!._serial, a.B!._serial), b1 = Math.Min(b.A!._serial, b.B!._serial);
            return a1 != b1 ? a1 > b1 : Math.Max(a.A._serial, a.B._serial) > Math.Max(b.A._serial, b.B._serial);
        }
    }

    private void Deliver(in Notice n)
    {
        if (n.Kind == NoticeKind.JointBreak)
        {
            var go = n.Joint!.GameObject;
            float f = n.Velocity.X;
            foreach (var comp in go.Components.ToArray()) Call(comp, c => c.OnJointBreak(f));
            return;
        }
        Side(n, n.A!, n.B!, n.Velocity);
        Side(n, n.B!, n.A!, -n.Velocity);
    }

    private void Side(in Notice n, Collider self, Collider other, Vector3 rel)
    {
        var kind = n.Kind;
        Collision? col = null;
        if (kind is NoticeKind.CollisionEnter or NoticeKind.CollisionExit)
        {
            // One object for every delivery: a handler reads it during the call.
            col = _collision;
            col.Collider = other;
            col.RelativeVelocity = rel;
            col.ContactPoints = (IReadOnlyList<Vector3>?)n.Points ?? [];
        }
        // A stay reaches only objects with a component that takes stays (most have none).
        var go = self.GameObject;
        if (kind != NoticeKind.TriggerStay || go._stayHandlers != 0) DeliverTo(go, kind, other, col);
        var rbGo = self._owner?.GameObject;
        if (rbGo is not null && rbGo != go && (kind != NoticeKind.TriggerStay || rbGo._stayHandlers != 0)) DeliverTo(rbGo, kind, other, col);
    }

    private void DeliverTo(GameObject go, NoticeKind kind, Collider other, Collision? col)
    {
        if (go.IsDestroyed || kind == NoticeKind.TriggerStay && go._stayHandlers == 0 || !go.ActiveInHierarchy) return;
        // The list itself, not its read-only face: two interface calls a component otherwise.
        var comps = go._components;
        int stayHandlersSeen = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            // As Call, without a delegate per component: trigger stays arrive every step.
            var c = comps[i];
            if (kind == NoticeKind.TriggerStay)
            {
                // Once every stay handler of the object has been passed, the rest leave the stay alone.
                if (stayHandlersSeen == go._stayHandlers) break;
                // Most components leave the trigger stay alone (the empty base method).
                if (!(c._kind ?? ComponentKind.Of(c.GetType())).TriggerStay) continue;
                stayHandlersSeen++;
            }
            if (c.IsDestroyed) continue;
            if (c.Runtime.RethrowComponentErrors) { Dispatch(c, kind, other, col); continue; }
            try { Dispatch(c, kind, other, col); }
            catch (Exception e) { Log.Error($"{c} physics notification: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    private static void Dispatch(Component c, NoticeKind kind, Collider other, Collision? col)
    {
        switch (kind)
        {
            case NoticeKind.TriggerEnter: c.OnTriggerEnter(other); break;
            case NoticeKind.TriggerStay: c.OnTriggerStay(other); break;
            case NoticeKind.TriggerExit: c.OnTriggerExit(other); break;
            case NoticeKind.CollisionEnter: c.OnCollisionEnter(col!); break;
            case NoticeKind.CollisionExit: c.OnCollisionExit(col!); break;
        }
    }

    private static void Call(Component c, Action<Component> a)
    {
        if (c.IsDestroyed) return;
        if (c.Runtime.RethrowComponentErrors) { a(c); return; }
        try { a(c); }
        catch (Exception e) { Log.Error($"{c} physics notification: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // ---------------------------------------------------------------- ray casts

    /// <summary>Casts a ray against all non-trigger colliders; <paramref name="ignore"/>'s own colliders are skipped.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null, bool sync = true)
    {
        hit = default;
        if (_disposed || !Collider.IsFinite(origin) || !Collider.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        if (sync) EnsureSynced();
        var dir = direction / len;
        if (!CastRaw(origin, dir, maxDistance, ignore?._body, false, out var proxy, out var normal, out float lambda)) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = normal, distance = lambda, collider = ColliderOf(proxy) };
        return true;
    }

    internal bool CastRaw(Vector3 origin, Vector3 unitDir, float maxDistance, RigidBody? ignore, bool wheel,
        out IDynamicTreeProxy? proxy, out Vector3 normal, out float lambda)
    {
        _rayIgnore = ignore;
        _rayWheel = wheel;
        bool hit = Cast(origin, unitDir, maxDistance, out proxy, out JVector n, out lambda);
        if (!hit)
        {
            // A ray running exactly along a triangle edge of a mesh slips between the two triangles;
            // a second ray a couple of millimetres aside finds the surface.
            var side = EdgeSlipOffset(unitDir);
            hit = Cast(origin + side, unitDir, maxDistance, out proxy, out n, out lambda)
                  || Cast(origin - side, unitDir, maxDistance, out proxy, out n, out lambda);
        }
        normal = n;
        _rayIgnore = null;
        if (!hit) return false;
        if (normal.LengthSquared() > 1e-12f) normal = Vector3.Normalize(normal);
        return true;
    }

    private bool Cast(Vector3 origin, Vector3 unitDir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector n, out float lambda) =>
        float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.RayCast(origin, unitDir, _rayPre, _rayPost, out proxy, out n, out lambda)
            : J.DynamicTree.RayCast(origin, unitDir, maxDistance, _rayPre, _rayPost, out proxy, out n, out lambda);

    private bool RayPre(IDynamicTreeProxy p)
    {
        if (p is not RigidBodyShape s) return false;
        var body = s.RigidBody;
        if (_rayIgnore is not null && body == _rayIgnore) return false;
        // A static collider is its body's tag: no look-up for the course's triangles.
        if (body.Tag is Collider c) return !c.IsTrigger;
        return !MayBeTrigger(s) || !IsTrigger(s);
    }

    // A ray that starts inside a shape reports distance 0 and no normal: not a usable hit.
    private bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    // ---------------------------------------------------------------- debug and disposal

    internal IReadOnlyList<Rigidbody> Bodies => _bodies;
    internal IReadOnlyList<Collider> Colliders => _colliders;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.PreStep -= OnPreStep;
        J.PreSubStep -= OnPreSubStep;
        J.PostSubStep -= OnPostSubStep;
        foreach (var rb in _bodies) rb._body = null;
        foreach (var c in _colliders) { c._staticBody = null; c._owner = null; c._shapes.Clear(); c._registered = false; }
        J.Dispose();
    }

    // ---------------------------------------------------------------- helpers

    internal readonly record struct PairKey
    {
        public readonly Collider A;
        public readonly Collider B;

        public PairKey(Collider a, Collider b)
        {
            if (a._serial <= b._serial) { A = a; B = b; }
            else { A = b; B = a; }
        }

        public bool Equals(PairKey other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        // From the creation serials (not the objects' hashes, nor HashCode, both seeded afresh in every
        // process): sets of pairs then iterate alike in every run.
        public override int GetHashCode() => unchecked((int)((A?._serial ?? 0) * 1_000_003L ^ (B?._serial ?? 0)));
    }

    internal enum NoticeKind { JointBreak, TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    internal readonly record struct Notice(NoticeKind Kind, Collider? A, Collider? B, Vector3 Velocity, List<Vector3>? Points)
    {
        public Joint? Joint { get; init; }
    }

    private sealed class TriggerFilter(PhysicsWorld w, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            long t0 = w.StartInner();
            bool go = w.RecordTrigger(shapeA, shapeB);
            w.EndInner(StepStage.Filters, t0);
            if (!go) return false;
            return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    private sealed class JoinedFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            long t0 = w.StartInner();
            bool go = Pass(proxyA, proxyB);
            w.EndInner(StepStage.Filters, t0);
            return go;
        }

        private bool Pass(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (ShapeOf(proxyA) is not { } a || ShapeOf(proxyB) is not { } b) return true;
            bool aStatic = a.RigidBody.MotionType == MotionType.Static, bStatic = b.RigidBody.MotionType == MotionType.Static;
            // Joints join rigid bodies only: joined bodies neither touch nor notice each other's triggers.
            if (!aStatic && !bStatic && w._ignoredPairs.Count > 0 && w.NoContact(a.RigidBody, b.RigidBody)) return false;
            if (w.TriggerPair(a, b)) return false;
            // Most pairs are a body against the static course: a triangle it is clear of needs no further test.
            if (aStatic) return a.GetType() != typeof(TriangleShape) || !ApartFromTriangle(Unsafe.As<TriangleShape>(a), b, a.RigidBody.Tag as MeshCollider);
            if (bStatic) return b.GetType() != typeof(TriangleShape) || !ApartFromTriangle(Unsafe.As<TriangleShape>(b), a, b.RigidBody.Tag as MeshCollider);
            return true;
        }
    }

    // Called for every pair the tree keeps, on every step: two type tests and two compares, less
    // than the two clock reads that would time it, so it is timed by sampling.
    private bool TimedTreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!SampleThisCall()) return TreeFilter(proxyA, proxyB);
        long t0 = Stopwatch.GetTimestamp();
        bool go = TreeFilter(proxyA, proxyB);
        EndSample(StepStage.Filters, t0);
        return go;
    }

    private static bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (ShapeOf(proxyA) is not { } a || ShapeOf(proxyB) is not { } b) return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == bb) return false;
        // Most pairs are a course triangle (static) and a body's shape: the other body is asked
        // first, and its answer settles the pair without reading the triangle's.
        return a.GetType() == typeof(TriangleShape)
            ? bb.MotionType != MotionType.Static || ba.MotionType != MotionType.Static
            : ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static;
    }

    /// <summary>
    /// The proxy as a shape of a body, or null. None of the engine's shape classes is sealed, so
    /// "is RigidBodyShape" is a call that walks the class's parents; the shapes our colliders make
    /// are tested first by their exact type, one compare each (the filters run for every pair, every step).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static RigidBodyShape? ShapeOf(IDynamicTreeProxy p)
    {
        // Written as "p.GetType() == typeof(X)" each time: the compiler turns that form into one
        // compare of the object's type handle; a Type kept in a local is a call.
        if (p.GetType() == typeof(TriangleShape) || p.GetType() == typeof(TransformedShape) || p.GetType() == typeof(BoxShape))
            return Unsafe.As<RigidBodyShape>(p);
        return p as RigidBodyShape;
    }

    /// <summary>Whether a joint keeps these two bodies from touching (<see cref="_ignoredPairs"/> has their pair).</summary>
    private bool NoContact(RigidBody a, RigidBody b)
    {
        if (a.Tag is Rigidbody ra && b.Tag is Rigidbody)
        {
            foreach (var (self, other) in CollectionsMarshal.AsSpan(ra._unjoinedContacts))
                if (self == a && other == b) return true;
            return false;
        }
        return _ignoredPairs.ContainsKey(Order(a.RigidBodyId, b.RigidBodyId));
    }

    internal void NoContactAdded(RigidBody a, RigidBody b)
    {
        (a.Tag as Rigidbody)?._unjoinedContacts.Add((a, b));
        (b.Tag as Rigidbody)?._unjoinedContacts.Add((b, a));
    }

    internal void NoContactRemoved(RigidBody? a, RigidBody? b)
    {
        if (a is null || b is null) return;
        (a.Tag as Rigidbody)?._unjoinedContacts.Remove((a, b));
        (b.Tag as Rigidbody)?._unjoinedContacts.Remove((b, a));
    }

    internal static (ulong, ulong) Order(ulong a, ulong b) => a < b ? (a, b) : (b, a);
}
