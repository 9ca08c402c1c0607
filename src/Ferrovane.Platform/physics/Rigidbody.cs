using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step.</summary>
    Force,
    /// <summary>Metres per second squared, spread over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Its colliders (on this object and its children) are its shapes; its
/// transform follows the body after every physics step, and moving the transform from code
/// moves the body (a teleport that keeps the velocity).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _comSet;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private Vector3 _pendingVelocity, _pendingAngular;

    internal PhysicsWorld? _world;
    internal RigidBody? _body;
    internal readonly List<Collider> _colliders = [];
    internal readonly List<WheelCollider> _wheels = [];
    internal bool _shapesDirty = true;
    internal bool _sprungDirty = true;
    // The shapes of trigger colliders as last built, and whether that is still so (no collider changed
    // since): a rig's many solid shapes against the course are then known not to be triggers' at once.
    internal readonly List<RigidBodyShape> _triggerShapes = [];
    // Beside each of those shapes, the collider it was built for (the pair filter's owner then needs no look-up).
    internal readonly List<Collider> _triggerColliders = [];
    internal bool _triggerShapesKnown;
    // The joints that keep this body's engine body from touching another, one entry a joint, kept
    // with the world's pair table: the broad-phase filter scans these few instead of hashing each pair.
    internal readonly List<(RigidBody Self, RigidBody Other)> _unjoinedContacts = [];
    internal int _writtenVersion = -1;
    // The world's welds that hold this body, as of the last structure sync (see PhysicsWorld.ListWeldsByBody).
    internal readonly List<Joint> _welds = [];
    // When the world listed the body (its order among the world's bodies).
    internal long _registration;
    // The last read of the transform found it not finite (the engine's body kept its pose), and the
    // pose sync in which a weld last carried the body: either way its engine pose is not its transform's.
    internal bool _readFailed;
    internal long _carriedIn = -1;
    // Whether the last write-back found the body asleep (and checked and saved its state).
    internal bool _checkedAsleep;
    private Transform? _tf;

    /// <summary>The object's transform, kept: the world reads it for every body at every step.</summary>
    internal Transform Tf => _tf ??= Transform;
    internal Vector3 _force, _torque;
    // Last state known to be finite, restored if a step produces NaN or infinity.
    internal Vector3 _goodPos;
    internal Quaternion _goodRot = Quaternion.Identity;
    internal Vector3 _comWorldOffset; // centre of mass in the unscaled body frame relative to the object origin

    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) return;
            _mass = value;
            _shapesDirty = true;
            _sprungDirty = true;
            _world?.MarkStructure();
        }
    }

    /// <summary>Centre of mass in the object's local space. Until set it is the centre of the colliders.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!Collider.IsFinite(value)) return;
            _centerOfMass = value;
            _comSet = true;
            _shapesDirty = true;
            _sprungDirty = true;
            _world?.MarkStructure();
        }
    }

    /// <summary>Forgets a set centre of mass; it follows the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        _comSet = false;
        _shapesDirty = true;
        _world?.MarkStructure();
    }

    public Vector3 worldCenterOfMass => _body is not null ? (Vector3)_body.Position : Transform.TransformPoint(_centerOfMass);

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body is not null)
            {
                _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { _body.Velocity = JVector.Zero; _body.AngularVelocity = JVector.Zero; }
            }
            _world?.MarkStructure();
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; _body?.SetActivationState(true); }
    }

    /// <summary>Linear drag: the velocity is scaled by 1 ÷ (1 + drag × step) every physics step.</summary>
    public float drag
    {
        get => _drag;
        set { if (float.IsFinite(value)) _drag = MathF.Max(0f, value); }
    }

    /// <summary>Angular drag: the angular velocity is scaled by 1 ÷ (1 + angularDrag × step) every physics step.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { if (float.IsFinite(value)) _angularDrag = MathF.Max(0f, value); }
    }

    /// <summary>World velocity of the centre of mass; zero while the body sleeps.</summary>
    public Vector3 velocity
    {
        get => _body is null ? _pendingVelocity : _body.IsActive ? (Vector3)_body.Velocity : Vector3.Zero;
        set
        {
            if (!Collider.IsFinite(value)) return;
            if (_body is null) { _pendingVelocity = value; return; }
            if (_body.MotionType == MotionType.Static) return;
            _body.Velocity = value;
            if (value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second; zero while the body sleeps.</summary>
    public Vector3 angularVelocity
    {
        get => _body is null ? _pendingAngular : _body.IsActive ? (Vector3)_body.AngularVelocity : Vector3.Zero;
        set
        {
            if (!Collider.IsFinite(value)) return;
            if (_body is null) { _pendingAngular = value; return; }
            if (_body.MotionType == MotionType.Static) return;
            _body.AngularVelocity = value;
            if (value != Vector3.Zero) _body.SetActivationState(true);
        }
    }

    public Vector3 position => Transform.Position;
    public Quaternion rotation => Transform.Rotation;

    public bool IsSleeping => _body is not null && !_body.IsActive;

    public void WakeUp() => _body?.SetActivationState(true);
    public void Sleep() => _body?.SetActivationState(false);

    /// <summary>Velocity of the body's material point at a world position.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (_body is null || !_body.IsActive) return velocity;
        return (Vector3)_body.Velocity + Vector3.Cross(_body.AngularVelocity, worldPoint - (Vector3)_body.Position);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForceAtPosition(force, worldCenterOfMass, mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(force) || !Collider.IsFinite(position) || _isKinematic) return;
        var arm = position - worldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                _torque += Vector3.Cross(arm, force);
                _body?.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                _force += force * _mass;
                _body?.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                _world?.EnsureSynced();
                if (_body is null) { _pendingVelocity += force / _mass; return; }
                _body.ApplyImpulse(force, position);
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(torque) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                _torque += torque;
                _body?.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                _world?.EnsureSynced();
                if (_body is null) return;
                angularVelocity += Mul(_body.Data.InverseInertiaWorld, torque);
                break;
            case ForceMode.Acceleration:
            case ForceMode.VelocityChange:
                // Mass-free modes act as angular acceleration or change of angular velocity.
                if (mode == ForceMode.VelocityChange) angularVelocity += torque;
                else if (_body is not null) _torque += Mul(InverseOf(_body.Data.InverseInertiaWorld), torque);
                break;
        }
    }

    /// <summary>Moves the body at once (position of the object's origin and its rotation).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public override void OnEnable()
    {
        _world = PhysicsWorld.Of(this);
        _world.Register(this);
    }

    public override void OnDisable() => _world?.Unregister(this);

    // ---------------------------------------------------------------- engine side

    internal void CreateBody(PhysicsWorld w)
    {
        var b = w.J.CreateRigidBody();
        b.Damping = (0f, 0f);
        b.Friction = 0f;
        // Gravity is applied by the world with the forces, so it acts from the first step and before the wheels.
        b.AffectedByGravity = false;
        b.DeactivationThreshold = (0.05f, 0.05f);
        b.DeactivationTime = TimeSpan.FromSeconds(1.0);
        b.Tag = this;
        w.HookBody(b);
        _body = b;
        _checkedAsleep = false;
        if (_isKinematic) b.MotionType = MotionType.Kinematic;
        _shapesDirty = true;
    }

    /// <summary>Rebuilds the body's shapes, centre of mass and inertia from its colliders; keeps the object's pose and velocity.</summary>
    internal void RebuildShapes(PhysicsWorld w)
    {
        _shapesDirty = false;
        var body = _body!;
        foreach (var c in _colliders) w.DetachShapes(c);

        var t = Transform;
        var rot = t.Rotation;
        var origin = t.Position;

        // The centre of mass: as set, or the volume centre of the solid colliders.
        Vector3 comWorld;
        var solid = new List<RigidBodyShape>();
        var trig = new List<(Collider c, List<RigidBodyShape> s)>();
        if (_comSet) comWorld = t.TransformPoint(_centerOfMass);
        else
        {
            var tmp = new List<RigidBodyShape>();
            float vol = 0f;
            Vector3 acc = Vector3.Zero;
            foreach (var c in _colliders)
            {
                if (c.IsTrigger) continue;
                tmp.Clear();
                c.CreateShapes(tmp, origin, rot);
                foreach (var s in tmp)
                {
                    s.CalculateMassInertia(out _, out var com, out float m);
                    if (!float.IsFinite(m) || m <= 0f) continue;
                    vol += m;
                    acc += (Vector3)com * m;
                }
            }
            comWorld = vol > 0f ? origin + Vector3.Transform(acc / vol, rot) : origin;
            _centerOfMass = t.InverseTransformPoint(comWorld);
        }
        _comWorldOffset = Vector3.Transform(comWorld - origin, Quaternion.Inverse(rot));

        var vel = body.Velocity;
        var ang = body.AngularVelocity;
        if (_pendingVelocity != Vector3.Zero || _pendingAngular != Vector3.Zero)
        {
            vel = _pendingVelocity;
            ang = _pendingAngular;
            _pendingVelocity = _pendingAngular = Vector3.Zero;
        }
        body.Position = comWorld;
        body.Orientation = rot;

        foreach (var c in _colliders)
        {
            var list = new List<RigidBodyShape>();
            c.CreateShapes(list, comWorld, rot);
            c.LocalPose(comWorld, rot, out c._builtLocalPos, out c._builtLocalRot, out c._builtScale);
            w.NotePlaced(c, this);
            c._seenVersion = c.Transform.Version;
            if (c.IsTrigger) trig.Add((c, list));
            else { solid.AddRange(list); c._shapes.AddRange(list); }
        }
        if (solid.Count > 0) body.AddShapes(solid, MassInertiaUpdateMode.Preserve);
        try
        {
            if (solid.Count > 0) body.SetMassInertia();
            body.SetMassInertia(_mass);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.WarnOnce($"rigidbody-inertia-{Name}", $"{Name}: colliders give no usable inertia ({e.Message}); using a unit sphere");
            var inertia = JSymmetricMatrix.Identity * (0.4f * _mass);
            body.SetMassInertia(inertia, _mass);
        }
        _triggerShapes.Clear();
        _triggerColliders.Clear();
        foreach (var (c, list) in trig)
        {
            body.AddShapes(list, MassInertiaUpdateMode.Preserve);
            c._shapes.AddRange(list);
            _triggerShapes.AddRange(list);
            for (int i = 0; i < list.Count; i++) _triggerColliders.Add(c);
        }
        _triggerShapesKnown = true;
        foreach (var c in _colliders) w.MapShapes(c);
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = vel;
            body.AngularVelocity = ang;
        }
        _writtenVersion = t.Version;
        SaveGood();
        _sprungDirty = true;
    }

    internal void SaveGood()
    {
        var b = _body!;
        _goodPos = b.Position;
        _goodRot = b.Orientation;
    }

    /// <summary>Object origin for the current body pose.</summary>
    internal void WriteTransform()
    {
        var b = _body!;
        Quaternion rot = b.Orientation;
        Vector3 pos = (Vector3)b.Position - Vector3.Transform(_comWorldOffset, rot);
        Transform.SetPositionAndRotation(pos, rot);
        _writtenVersion = Transform.Version;
        _readFailed = false;
    }

    /// <summary>Moves the body to where code put the transform; small corrections keep the contacts warm.</summary>
    /// <returns>Whether the body moved.</returns>
    internal bool ReadTransform()
    {
        var b = _body!;
        var t = Transform;
        var rot = t.Rotation;
        var com = t.Position + Vector3.Transform(_comWorldOffset, rot);
        _writtenVersion = t.Version;
        _readFailed = !Collider.IsFinite(com) || !float.IsFinite(rot.W);
        if (_readFailed) return false;
        Vector3 oldPos = b.Position;
        Quaternion oldRot = b.Orientation;
        // Written even when unchanged: a write from code wakes the body.
        Place(com, rot);
        return oldPos != com || oldRot != rot;
    }

    private void Place(Vector3 com, Quaternion rot)
    {
        var b = _body!;
        float dot = MathF.Abs(Quaternion.Dot(b.Orientation, rot));
        if (Vector3.DistanceSquared(b.Position, com) < 0.25f && dot > 0.995f)
        {
            b.Data.Position = com;
            b.Data.Orientation = rot;
            b.SetActivationState(true);
        }
        else
        {
            b.Position = com;
            b.Orientation = rot;
        }
    }

    /// <summary>Moves the body rigidly with another that code moved (from → to, turned by <paramref name="turn"/> about from); keeps its velocity.</summary>
    internal void Carry(Vector3 from, Quaternion turn, Vector3 to)
    {
        var b = _body!;
        var com = to + Vector3.Transform((Vector3)b.Position - from, turn);
        var rot = Quaternion.Normalize(turn * (Quaternion)b.Orientation);
        if (!Collider.IsFinite(com) || !float.IsFinite(rot.W)) return;
        Place(com, rot);
    }

    internal static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => JVector.Transform((JVector)v, m);

    private static JSymmetricMatrix InverseOf(in JSymmetricMatrix m) => JSymmetricMatrix.Inverse(m, out var r) ? r : JSymmetricMatrix.Zero;
}
