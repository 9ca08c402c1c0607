using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Ferrovane.Platform.Physics;

/// <summary>Whether a joint lets one axis move.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Free,
}

/// <summary>Angle limits of a hinge, degrees.</summary>
public struct JointLimits
{
    public float min;
    public float max;
    /// <summary>Kept for content; the limits stop without bouncing.</summary>
    public float bounceMinVelocity;
    public float bounciness;
}

/// <summary>
/// A joint between this object's rigid body and <see cref="connectedBody"/> (or the world when
/// null). It is built before the next physics step from the values set now; a joint whose force
/// or torque over a step exceeds its break limits is removed, its object is told once through
/// OnJointBreak, and the component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _auto = true;
    private bool _enableCollision;

    private float _give;

    /// <summary>
    /// How much the anchor gives under load (the engine's softness of the anchor; 0, the default,
    /// holds it rigidly). A small value lets a plank hung on its joints sink a little under a wheel.
    /// </summary>
    public float give
    {
        get => _give;
        set { if (float.IsFinite(value) && value >= 0f && value != _give) { _give = value; Changed(); } }
    }

    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;

    /// <summary>
    /// When set, a step in which a third body strikes one of the joined bodies (a loose piece sliding
    /// into the headboard) is an impact to ride out, not a load that breaks the joint. The engine
    /// stops such a blow within one sub-step, so over that step it reads as several times the load
    /// that a real structure, spreading it over a tenth of a second or so, would feel. A load that
    /// lasts still breaks the joint on the following steps.
    /// </summary>
    public bool ridesOutKnocks;

    internal PhysicsWorld? _world;
    private protected readonly List<Constraint> _constraints = [];
    private protected BallSocket? _ball;
    private protected Constraint? _angular;
    // The angular part by its kind, set with it: the sums read it four times a step.
    private FixedAngle? _fixedAngle;
    private HingeAngle? _hingeAngle;
    private RigidBody? _b1, _b2;
    private (ulong, ulong)? _ignored;
    private (RigidBody A, RigidBody B) _ignoredBodies;
    private bool _broken;
    private bool _dirty = true;
    private Vector3 _appliedConnectedAnchor;
    private Vector3 _stepImpulse, _stepAngular;
    private bool _fresh;

    /// <summary>Mean force and torque the joint carried over the last step (newtons, newton-metres).</summary>
    public float currentForce { get; private set; }
    public float currentTorque { get; private set; }

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; AutoAnchor(); Changed(); }
    }

    /// <summary>Anchor in this object's local space.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set { if (Collider.IsFinite(value)) { _anchor = value; AutoAnchor(); Changed(); } }
    }

    /// <summary>Anchor in the connected body's local space (world space without one). May change while the joint works.</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set { if (Collider.IsFinite(value)) SetConnectedAnchor(value); }
    }

    /// <summary>While on, the connected anchor is computed so that the joint holds the current pose.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _auto;
        set { if (_auto == value) return; if (_auto) AutoAnchor(); _auto = value; if (value) AutoAnchor(); }
    }

    public bool enableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision != value) { _enableCollision = value; Changed(); } }
    }

    public bool IsBroken => _broken;

    private protected void Changed()
    {
        _dirty = true;
        _world?.MarkStructure();
    }

    private void AutoAnchor()
    {
        if (!_auto || GameObject is null) return;
        var world = Transform.TransformPoint(_anchor);
        SetConnectedAnchor(_connectedBody is null ? world : _connectedBody.Transform.InverseTransformPoint(world));
    }

    // The world follows the moved anchors of working joints, those set since its last sync only.
    private void SetConnectedAnchor(Vector3 value)
    {
        _connectedAnchor = value;
        if (_world is not null && !_anchorQueued)
        {
            _anchorQueued = true;
            _world._anchorsMoved.Add(this);
        }
    }

    /// <summary>Whether this joint waits in its world's list of moved anchors.</summary>
    internal bool _anchorQueued;

    public override void OnEnable()
    {
        _world = PhysicsWorld.Of(this);
        AutoAnchor();
        _dirty = true;
        _world.Register(this);
    }

    public override void OnDisable() => _world?.Unregister(this);

    private Vector3 ConnectedAnchorWorld =>
        _connectedBody is null ? _connectedAnchor : _connectedBody.Transform.TransformPoint(_connectedAnchor);

    /// <summary>Builds or rebuilds the engine constraints when needed.</summary>
    internal void Sync(PhysicsWorld w)
    {
        if (_broken) return;
        var own = GetComponent<Rigidbody>();
        var b1 = own is { IsActiveAndEnabled: true } ? own._body : null;
        var b2 = _connectedBody is null ? w.J.NullBody : _connectedBody.IsActiveAndEnabled ? _connectedBody._body : null;
        bool valid = _constraints.Count > 0 && _b1 == b1 && _b2 == b2 && b1 is not null && b2 is not null;
        if (valid && !_dirty && AllValid()) return;
        Teardown(w);
        _dirty = false;
        if (b1 is null || b2 is null || b1 == b2) return;
        if (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic) return;
        _b1 = b1;
        _b2 = b2;
        if (_auto) AutoAnchor();
        var a1 = Transform.TransformPoint(_anchor);
        var a2 = ConnectedAnchorWorld;
        Build(w, b1, b2, a1, a2);
        _fixedAngle = _angular as FixedAngle;
        _hingeAngle = _angular as HingeAngle;
        _fresh = true;
        _idleSubsteps = 0;
        _appliedConnectedAnchor = _connectedAnchor;
        if (!_enableCollision)
        {
            var key = PhysicsWorld.Order(b1.RigidBodyId, b2.RigidBodyId);
            w._ignoredPairs.TryGetValue(key, out int n);
            w._ignoredPairs[key] = n + 1;
            _ignored = key;
            _ignoredBodies = (b1, b2);
            w.NoContactAdded(b1, b2);
            // The filter only keeps new contacts from forming; contacts the pair already has would
            // live on and fight the joint (a welded piece keeps resting on its bed by them).
            w.DropContacts(b1, b2);
        }
    }

    /// <summary>The other body of this intact joint when <paramref name="b"/> is one of its two, else null.</summary>
    internal RigidBody? Partner(RigidBody b)
    {
        if (_broken || _constraints.Count == 0) return null;
        return b == _b1 ? _b2 : b == _b2 ? _b1 : null;
    }

    /// <summary>The two engine bodies the joint was built on (none once torn down).</summary>
    internal (RigidBody? B1, RigidBody? B2) Bodies => (_b1, _b2);

    /// <summary>Whether the joint was built as a weld (all six motions locked); it may since have broken.</summary>
    internal bool BuiltAsWeld => _fixedAngle is not null;

    /// <summary>The body held rigidly to <paramref name="b"/> by this joint (all six motions locked), if any.</summary>
    internal RigidBody? WeldedPartner(RigidBody b)
    {
        if (_broken || _ball is not { IsValid: true } || _angular is not FixedAngle { IsValid: true }) return null;
        return b == _b1 ? _b2 : b == _b2 ? _b1 : null;
    }

    private bool AllValid()
    {
        foreach (var c in _constraints) if (!c.IsValid) return false;
        return true;
    }

    private protected abstract void Build(PhysicsWorld w, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2);

    /// <summary>Follows a connected anchor that code moves while the joint works.</summary>
    internal void SyncAnchors()
    {
        _anchorQueued = false;
        if (_ball is null || !_ball.IsValid || _connectedAnchor == _appliedConnectedAnchor) return;
        _appliedConnectedAnchor = _connectedAnchor;
        _idleSubsteps = 0;
        _ball.Anchor2 = ConnectedAnchorWorld;
    }

    internal void Teardown(PhysicsWorld w)
    {
        _idleSubsteps = 0;
        foreach (var c in _constraints)
            if (c.IsValid) w.J.Remove(c);
        _constraints.Clear();
        _ball = null;
        _angular = null;
        _fixedAngle = null;
        _hingeAngle = null;
        _b1 = _b2 = null;
        if (_ignored is { } key)
        {
            if (w._ignoredPairs.TryGetValue(key, out int n))
            {
                if (n <= 1) w._ignoredPairs.Remove(key);
                else w._ignoredPairs[key] = n - 1;
            }
            w.NoContactRemoved(_ignoredBodies.A, _ignoredBodies.B);
            _ignoredBodies = default;
            _ignored = null;
        }
    }

    /// <summary>
    /// Whether neither body is awake: the engine then solves none of the joint's constraints in this
    /// step, so every sub-step would add the same impulses (the last ones it solved).
    /// </summary>
    internal bool Idle => !_broken && _b1 is { IsActive: false } && _b2 is { IsActive: false };

    /// <summary>Adds the sub-step's impulses to the step's sums.</summary>
    internal void AddSubstep()
    {
        if (_broken) return;
        if (_ball is { } ball && ball.IsValid) _stepImpulse += (Vector3)ball.Impulse;
        if (_fixedAngle is { } fa) { if (fa.IsValid) _stepAngular += (Vector3)fa.Impulse; }
        else if (_hingeAngle is { } ha && ha.IsValid) _stepAngular += (Vector3)ha.Impulse;
    }

    /// <summary>Adds unchanged impulses for <paramref name="n"/> sub-steps, one sub-step at a time as <see cref="AddSubstep"/> would.</summary>
    internal void AddSubsteps(int n)
    {
        if (_broken) return;
        // Idle in the step before too (the world forgets these sums when the joint works, is built
        // or torn down): the engine has solved none of its constraints since, so the same sums.
        bool fromZero = _stepImpulse == Vector3.Zero && _stepAngular == Vector3.Zero;
        if (fromZero && _idleSubsteps == n)
        {
            _stepImpulse = _idleImpulse;
            _stepAngular = _idleAngular;
            return;
        }
        AddSubstepsNow(n);
        if (fromZero)
        {
            _idleImpulse = _stepImpulse;
            _idleAngular = _stepAngular;
            _idleSubsteps = n;
        }
    }

    private void AddSubstepsNow(int n)
    {
        if (_ball is { } ball && ball.IsValid)
        {
            var imp = (Vector3)ball.Impulse;
            for (int k = 0; k < n; k++) _stepImpulse += imp;
        }
        Vector3 ang;
        if (_fixedAngle is { } fa) { if (!fa.IsValid) return; ang = fa.Impulse; }
        else if (_hingeAngle is { } ha && ha.IsValid) ang = ha.Impulse;
        else return;
        for (int k = 0; k < n; k++) _stepAngular += ang;
    }

    // The sums an idle joint's impulses came to over a step's sub-steps, and for how many (0: none kept).
    private Vector3 _idleImpulse, _idleAngular;
    private int _idleSubsteps;

    /// <summary>The joint works in this step, or was built or torn down: its kept idle sums no longer hold.</summary>
    internal void ForgetIdleSums() => _idleSubsteps = 0;

    /// <summary>The bodies of a joint made this step.</summary>
    internal void CollectFreshBodies(HashSet<RigidBody> into)
    {
        if (!_fresh || _broken || _constraints.Count == 0) return;
        if (_b1 is { } a && a.MotionType == MotionType.Dynamic) into.Add(a);
        if (_b2 is { } b && b.MotionType == MotionType.Dynamic) into.Add(b);
    }

    internal void CheckBreak(PhysicsWorld w, float stepDt, HashSet<RigidBody>? jolted = null, HashSet<RigidBody>? knocked = null)
    {
        var imp = _stepImpulse;
        var ang = _stepAngular;
        _stepImpulse = _stepAngular = Vector3.Zero;
        if (_broken || _constraints.Count == 0) return;
        // The mean over the whole step: a velocity change at a step's start (code setting a
        // velocity, a body reaching its weld) lands on its first sub-step alone, so the last
        // sub-step's impulse would miss it, and one sub-step's spike is no sustained load.
        float f = imp.Length() / stepDt;
        float tq = ang.Length() / stepDt;
        currentForce = float.IsFinite(f) ? f : 0f;
        currentTorque = float.IsFinite(tq) ? tq : 0f;
        // The step that joins two bodies takes the jolt of bringing them to one motion (a trailer
        // backed onto its hitch, a piece landing on its bed): an impact, not a load on the joint.
        if (_fresh) { _fresh = false; return; }
        if (jolted is { Count: > 0 } && (_b1 is { } j1 && jolted.Contains(j1) || _b2 is { } j2 && jolted.Contains(j2))) return;
        if (ridesOutKnocks && knocked is { Count: > 0 } && (_b1 is { } k1 && knocked.Contains(k1) || _b2 is { } k2 && knocked.Contains(k2))) return;
        bool overForce = !float.IsNaN(breakForce) && currentForce > breakForce;
        bool overTorque = !float.IsNaN(breakTorque) && currentTorque > breakTorque;
        if (!overForce && !overTorque) return;
        _broken = true;
        Teardown(w);
        w.QueueJointBreak(this, overForce ? currentForce : currentTorque);
        Destroy(this);
    }

    private protected void Soften(BallSocket b) => b.Softness = _give;

    internal void Debug(PhysicsDebug d)
    {
        var a = Transform.TransformPoint(_anchor);
        var b = ConnectedAnchorWorld;
        d.Line(a, b, PhysicsDebug.JointColor);
        d.Sphere(a, 0.08f, PhysicsDebug.JointColor);
    }
}

/// <summary>
/// A six-axis joint: each linear and angular axis of this body's frame is locked or free.
/// All linear locked is a ball socket; all six locked is a weld; with one angular axis free it
/// is a hinge about that axis.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private ConfigurableJointMotion _x, _y, _z, _ax, _ay, _az = ConfigurableJointMotion.Free;

    public ConfigurableJoint()
    {
        _x = _y = _z = _ax = _ay = _az = ConfigurableJointMotion.Free;
    }

    public ConfigurableJointMotion xMotion { get => _x; set { _x = value; Changed(); } }
    public ConfigurableJointMotion yMotion { get => _y; set { _y = value; Changed(); } }
    public ConfigurableJointMotion zMotion { get => _z; set { _z = value; Changed(); } }
    public ConfigurableJointMotion angularXMotion { get => _ax; set { _ax = value; Changed(); } }
    public ConfigurableJointMotion angularYMotion { get => _ay; set { _ay = value; Changed(); } }
    public ConfigurableJointMotion angularZMotion { get => _az; set { _az = value; Changed(); } }

    private protected override void Build(PhysicsWorld w, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2)
    {
        int linLocked = (_x == ConfigurableJointMotion.Locked ? 1 : 0) + (_y == ConfigurableJointMotion.Locked ? 1 : 0) + (_z == ConfigurableJointMotion.Locked ? 1 : 0);
        int angLocked = (_ax == ConfigurableJointMotion.Locked ? 1 : 0) + (_ay == ConfigurableJointMotion.Locked ? 1 : 0) + (_az == ConfigurableJointMotion.Locked ? 1 : 0);
        if (linLocked is 1 or 2)
            Log.WarnOnce("joint-partial-linear", $"{Name}: a joint with some linear axes free is held on all three");
        if (linLocked > 0)
        {
            var ball = w.J.CreateConstraint<BallSocket>(b1, b2);
            ball.Initialize(anchor1);
            ball.Anchor2 = anchor2;
            Soften(ball);
            _ball = ball;
            _constraints.Add(ball);
        }
        var rot = Transform.Rotation;
        if (angLocked == 3)
        {
            var fa = w.J.CreateConstraint<FixedAngle>(b1, b2);
            fa.Initialize();
            fa.Softness = 0f;
            _angular = fa;
            _constraints.Add(fa);
        }
        else if (angLocked == 2)
        {
            var axis = _ax == ConfigurableJointMotion.Free ? Vector3.UnitX : _ay == ConfigurableJointMotion.Free ? Vector3.UnitY : Vector3.UnitZ;
            var ha = w.J.CreateConstraint<HingeAngle>(b1, b2);
            ha.Initialize(Vector3.Transform(axis, rot), AngularLimit.Full);
            _angular = ha;
            _constraints.Add(ha);
        }
        else if (angLocked == 1)
            Log.WarnOnce("joint-partial-angular", $"{Name}: a joint with one angular axis locked is left free to turn");
    }
}

/// <summary>A hinge about <see cref="axis"/> (this object's local space, default X) through the anchor, with optional angle limits.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;

    private JointLimits _limits;

    public Vector3 axis
    {
        get => _axis;
        set { if (Collider.IsFinite(value) && value.LengthSquared() > 1e-12f) { _axis = value; Changed(); } }
    }

    public bool useLimits
    {
        get => _useLimits;
        set { _useLimits = value; ApplyLimit(); }
    }

    public JointLimits limits
    {
        get => _limits;
        set { _limits = value; ApplyLimit(); }
    }

    /// <summary>Current hinge angle, degrees (0 where the joint was built).</summary>
    public float angle => _angular is HingeAngle { IsValid: true } ha ? (float)ha.Angle * 180f / MathF.PI : 0f;

    private AngularLimit Limit()
    {
        if (!_useLimits) return AngularLimit.Full;
        float lo = float.IsFinite(_limits.min) ? Math.Clamp(_limits.min, -180f, 180f) : -180f;
        float hi = float.IsFinite(_limits.max) ? Math.Clamp(_limits.max, -180f, 180f) : 180f;
        if (hi < lo) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(lo, hi);
    }

    private void ApplyLimit()
    {
        if (_angular is HingeAngle { IsValid: true } ha) ha.Limit = Limit();
    }

    private protected override void Build(PhysicsWorld w, RigidBody b1, RigidBody b2, Vector3 anchor1, Vector3 anchor2)
    {
        var axisWorld = Vector3.Normalize(Vector3.Transform(_axis, Transform.Rotation));
        var hinge = new JHinge(w.J, b1, b2, anchor1, axisWorld, Limit(), JointDrive.None);
        hinge.BallSocket.Anchor2 = anchor2;
        Soften(hinge.BallSocket);
        // The engine's default angular softness is a fixed compliance, whatever the bodies weigh:
        // on planks of a tonne or more it let a loaded hinge twist tens of degrees off its axis.
        hinge.HingeAngle.Softness = 0f;
        hinge.HingeAngle.LimitSoftness = 0f;
        hinge.HingeAngle.LimitBias = 0.2f;
        _ball = hinge.BallSocket;
        _angular = hinge.HingeAngle;
        _constraints.Add(hinge.BallSocket);
        _constraints.Add(hinge.HingeAngle);
    }
}
