using System.Numerics;
using System.Runtime.CompilerServices;
using Ferrovane.Platform.Scene;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

/// <summary>A suspension spring: stiffness (N/m), damper (N·s/m) and the rest point along the travel (0 = fully extended, 1 = fully compressed).</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip against slip: rising to (extremumSlip, extremumValue), falling to (asymptoteSlip,
/// asymptoteValue) and flat beyond; every value is multiplied by <see cref="stiffness"/>. The
/// value is the friction coefficient (force ÷ load).
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public static WheelFrictionCurve DefaultForward => new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public static WheelFrictionCurve DefaultSideways => new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>
    /// Grip available at a slip. Below the extremum the tyre holds by the implicit solve (full
    /// extremum grip), so only the fall-off past the extremum is taken from the curve.
    /// </summary>
    public readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        float k = float.IsFinite(stiffness) ? MathF.Max(0f, stiffness) : 0f;
        float v;
        if (!(s > extremumSlip) || asymptoteSlip <= extremumSlip) v = s > extremumSlip && asymptoteSlip <= extremumSlip ? asymptoteValue : extremumValue;
        else if (s >= asymptoteSlip) v = asymptoteValue;
        else v = extremumValue + (asymptoteValue - extremumValue) * (s - extremumSlip) / (asymptoteSlip - extremumSlip);
        return float.IsFinite(v) ? MathF.Max(0f, v) * k : 0f;
    }
}

/// <summary>The ground contact of a wheel.</summary>
public struct WheelHit
{
    public Collider? collider;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>(ω·r − v) ÷ max(|v|, 1): positive when spinning, −1 when locked at speed.</summary>
    public float forwardSlip;
    /// <summary>Sideways speed of the contact point ÷ max(|forward speed|, 1).</summary>
    public float sidewaysSlip;
    /// <summary>Suspension force on the ground, newtons.</summary>
    public float force;
}

/// <summary>
/// A ray-cast wheel on a child object of a vehicle body. Its transform position is the mount
/// point; the suspension runs along the body's down axis. Suspension, tyre and brake are solved
/// on every sub-step of the world step, for all wheels of a body in order-independent phases.
/// </summary>
public sealed partial class WheelCollider : Component
{
    public float radius = 0.5f;
    /// <summary>Suspension travel, metres.</summary>
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    /// <summary>Mass of the wheel, kilograms (its spin inertia is ½·m·r²).</summary>
    public float mass = 20f;
    /// <summary>Drive torque, N·m, positive forwards.</summary>
    public float motorTorque;
    /// <summary>Brake torque, N·m, always opposing the spin.</summary>
    public float brakeTorque;
    /// <summary>
    /// Rolling resistance: the tyre's drag as a share of its load (about 0.006–0.01 for a truck
    /// tyre on asphalt). It resists the spin like a light brake, so it never pushes a resting wheel.
    /// </summary>
    public float rollingResistance;
    /// <summary>
    /// Drag of the engine and gearbox behind a driven wheel, N·m, felt while no drive torque is
    /// given (engine braking off the throttle). Like the brake, it only ever slows the spin.
    /// </summary>
    public float drivelineDrag;
    /// <summary>Steering angle about the body's up axis, degrees.</summary>
    public float steerAngle;
    public WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;

    internal PhysicsWorld? _world;
    internal Rigidbody? _body;
    private float _sprungMass;
    private bool _sprungSet;
    private float _omega;          // spin, rad/s
    private float _spinAngle;      // accumulated spin, rad
    private float _fwdSlip, _sideSlip, _force;
    private bool _grounded;
    private Vector3 _point, _normal, _fwdDir, _sideDir, _mountWorld, _downWorld;
    private float _hitDist;
    private Collider? _groundCollider;
    private RigidBody? _groundBody;
    // The ground body when it moves under the wheel this step (awake and dynamic, or kinematic).
    private RigidBody? _movingGround;
    private Vector3 _planePoint;   // contact plane for the sub-steps after a cast
    // Per sub-step scratch of the phases.
    private float _compression, _loadN, _bumpImpulse, _fx, _fy, _omegaNext;
    private Vector3 _relVel;
    // Arm from the body's centre to the contact, the effective masses along the normal, heading and side.
    private Vector3 _arm;
    private float _mN, _mF, _mS;
    // The ground body under the wheel is dynamic (set with the cast).
    private bool _dynamicGround;
    // The wheel's constants for this step (its settings cannot change inside the engine step).
    private float _rad, _trav, _inertia, _springK, _damperC, _targetComp, _preload, _stopStiffness, _drive, _brakeBase;
    // The mount in the body frame, the wheel's rotation relative to the body and the steer
    // rotation: fixed during a step, so worked out on its first sub-step only.
    private int _poseSerial = -1;
    private Vector3 _localMount;
    private Quaternion _relRot, _steerRot;
    private float _speedThreshold = 5f;
    private int _stepsBelow = 1, _stepsAbove = 1;

    /// <summary>The rubber stop past full compression gives the wheel's sprung weight over this depth, metres.</summary>
    private const float BumpStopDepth = 0.03f;

    public float rpm => _omega * 60f / (2f * MathF.PI);
    public bool isGrounded => _grounded;

    /// <summary>The mass this wheel carries at rest (its spring preload ÷ g); computed from the body's mass and centre of mass unless set.</summary>
    public float sprungMass
    {
        get => _sprungMass;
        set
        {
            if (!float.IsFinite(value) || value < 0f) return;
            _sprungMass = value;
            _sprungSet = true;
        }
    }

    /// <summary>The body this wheel pushes, once the world has seen it.</summary>
    public Rigidbody? attachedRigidbody => _body;

    /// <summary>
    /// Kept for the vehicle set-up: every wheel is already solved implicitly on each of the
    /// world's sub-steps, so extra wheel sub-steps would add nothing; the values are stored.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        if (float.IsFinite(speedThreshold)) _speedThreshold = speedThreshold;
        _stepsBelow = Math.Max(1, stepsBelowThreshold);
        _stepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    public (float speedThreshold, int stepsBelow, int stepsAbove) VehicleSubsteps => (_speedThreshold, _stepsBelow, _stepsAbove);

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        if (!_grounded) return false;
        hit = new WheelHit
        {
            collider = _groundCollider,
            point = _point,
            normal = _normal,
            forwardDir = _fwdDir,
            sidewaysDir = _sideDir,
            forwardSlip = _fwdSlip,
            sidewaysSlip = _sideSlip,
            force = _force,
        };
        return true;
    }

    /// <summary>Centre of the wheel (with suspension travel) and its rotation (body, steer and spin).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = Transform;
        var down = _body is not null ? -_body.Transform.Up : -t.Up;
        float travel = Travel;
        float ext = _grounded ? Math.Clamp(_hitDist - Radius, 0f, travel) : travel;
        pos = t.Position + down * ext;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Sane(steerAngle) * MathF.PI / 180f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
        quat = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    public override void OnEnable()
    {
        _world = PhysicsWorld.Of(this);
        _world.Register(this);
    }

    public override void OnDisable()
    {
        _world?.Unregister(this);
        _grounded = false;
    }

    private float Radius => Collider.Pos(radius, 0.01f);
    private float Travel => float.IsFinite(suspensionDistance) ? MathF.Max(0f, suspensionDistance) : 0f;
    private float WheelMass => Collider.Pos(mass, 0.1f);
    private static float Sane(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Keeps the wheel's spin angle within one turn so its pose stays precise on long runs.</summary>
    internal void WrapSpin() => _spinAngle %= 2f * MathF.PI;

    // ---------------------------------------------------------------- vehicle solve

    /// <summary>Spreads a body's mass over its wheels so that, at rest, their loads balance the centre of mass.</summary>
    internal static void ComputeSprungMasses(Rigidbody rb)
    {
        rb._sprungDirty = false;
        var wheels = rb._wheels;
        int n = wheels.Count;
        if (n == 0) return;
        var t = rb.Transform;
        var com = rb.centerOfMass;
        // Minimum-norm loads m_i with Σm = M, Σm·x = M·x_c, Σm·z = M·z_c, in the body's horizontal plane.
        Span<double> a = stackalloc double[9];
        a.Clear();
        var xs = new double[n];
        var zs = new double[n];
        for (int i = 0; i < n; i++)
        {
            var lp = t.InverseTransformPoint(wheels[i].Transform.Position) - com;
            xs[i] = lp.X; zs[i] = lp.Z;
            double[] row = [1, xs[i], zs[i]];
            for (int r = 0; r < 3; r++) for (int c = 0; c < 3; c++) a[r * 3 + c] += row[r] * row[c];
        }
        for (int d = 0; d < 3; d++) a[d * 4] += 1e-6; // keeps wheels on one line solvable
        double m = rb.mass;
        double[] rhs = [m, 0, 0];
        var lam = Solve3(a, rhs);
        double total = 0;
        var loads = new double[n];
        for (int i = 0; i < n; i++)
        {
            loads[i] = Math.Max(0, lam[0] + lam[1] * xs[i] + lam[2] * zs[i]);
            total += loads[i];
        }
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            if (w._sprungSet) continue;
            w._sprungMass = total > 0 ? (float)(loads[i] * m / total) : (float)(m / n);
        }
    }

    private static double[] Solve3(ReadOnlySpan<double> a, double[] b)
    {
        double det(double a0, double a1, double a2, double a3, double a4, double a5, double a6, double a7, double a8) =>
            a0 * (a4 * a8 - a5 * a7) - a1 * (a3 * a8 - a5 * a6) + a2 * (a3 * a7 - a4 * a6);
        double d = det(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]);
        if (Math.Abs(d) < 1e-18) return [b[0] / Math.Max(a[0], 1e-9), 0, 0];
        double dx = det(b[0], a[1], a[2], b[1], a[4], a[5], b[2], a[7], a[8]);
        double dy = det(a[0], b[0], a[2], a[3], b[1], a[5], a[6], b[2], a[8]);
        double dz = det(a[0], a[1], b[0], a[3], a[4], b[1], a[6], a[7], b[2]);
        return [dx / d, dy / d, dz / d];
    }

    internal static void UpdateVehicle(PhysicsWorld w, Rigidbody rb, float h, int substep)
    {
        var body = rb._body;
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        var wheels = rb._wheels;
        if (!body.IsActive)
        {
            // A parked vehicle sleeps until a wheel is driven.
            bool driven = false;
            foreach (var wh in wheels) driven |= wh.motorTorque != 0f && float.IsFinite(wh.motorTorque);
            if (!driven) return;
            body.SetActivationState(true);
        }
        ref var bd = ref body.Data;
        Quaternion rot = bd.Orientation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 down = -up;
        Vector3 bodyPos = bd.Position;
        // The wheel mounts move with the body between sub-steps; their offsets are fixed in the body frame.
        var t = rb.Transform;
        int serial = w.StepSerial;
        bool haveT = false;
        Quaternion tInv = Quaternion.Identity;
        Vector3 tPos = Vector3.Zero;

        Vector3 objPos = bodyPos - Vector3.Transform(rb._comWorldOffset, rot);

        // Phase 1: ground under every wheel (a full cast on the first sub-step, the contact plane after).
        int grounded = 0;
        foreach (var wh in wheels)
        {
            if (wh._poseSerial != serial)
            {
                if (!haveT) { tInv = Quaternion.Inverse(t.Rotation); tPos = t.Position; haveT = true; }
                var wt = wh.Transform;
                wh._localMount = Vector3.Transform(wt.Position - tPos, tInv);
                wh._relRot = tInv * wt.Rotation;
                wh._steerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Sane(wh.steerAngle) * MathF.PI / 180f);
                wh.KeepStepConstants();
                wh._poseSerial = serial;
            }
            Vector3 local = wh._localMount;
            wh._mountWorld = objPos + Vector3.Transform(local, rot);
            wh._downWorld = down;
            float len = wh._trav + wh._rad;
            bool dynamicGround = wh._groundBody is { } gb0 && gb0.MotionType != MotionType.Static;
            if (substep == 0 || !wh._grounded || dynamicGround)
                wh.Cast(w, body, len);
            else
            {
                float denom = Vector3.Dot(wh._normal, down);
                float dist = denom < -1e-3f ? Vector3.Dot(wh._planePoint - wh._mountWorld, wh._normal) / denom : float.PositiveInfinity;
                if (dist > 0f && dist <= len)
                {
                    wh._hitDist = dist;
                    wh._point = wh._mountWorld + down * dist;
                }
                else wh.Cast(w, body, len);
            }
            if (wh._grounded) grounded++;
        }

        // Phase 2: suspension for every wheel, from the state before any wheel acts.
        Vector3 gravityStep = PhysicsWorld.Gravity * h;
        // Positions and inertia stay put through the wheels' phases (they only change velocities).
        ref readonly JSymmetricMatrix invInertia = ref bd.InverseInertiaWorld;
        float invMass = bd.InverseMassVector.X;
        foreach (var wh in wheels)
        {
            wh._fx = wh._fy = wh._bumpImpulse = 0f;
            if (!wh._grounded) { wh._force = 0f; wh._loadN = 0f; continue; }
            Vector3 n = wh._normal;
            Vector3 p = wh._point;
            Vector3 r1 = p - bodyPos;
            wh._arm = r1;
            Vector3 vBody = (Vector3)bd.Velocity + Vector3.Cross(bd.AngularVelocity, r1);
            Vector3 vGround = Vector3.Zero;
            if (wh._movingGround is { } gb)
                vGround = (Vector3)gb.Data.Velocity + Vector3.Cross(gb.Data.AngularVelocity, p - (Vector3)gb.Data.Position);
            wh._relVel = vBody - vGround;
            float travel = wh._trav;
            float ext = wh._hitDist - wh._rad;
            float compression = travel - Math.Clamp(ext, 0f, travel);
            wh._compression = compression;
            // The damper sees the state's own speed, not the gravity this sub-step has just added.
            float rate = -Vector3.Dot(wh._relVel - gravityStep, n);
            // The tyre's heading: its own forward (relative to the body), steered about the body's up, in the contact plane.
            var wheelRot = rot * wh._relRot * wh._steerRot;
            Vector3 fwd = Vector3.Transform(Vector3.UnitZ, wheelRot);
            fwd -= n * Vector3.Dot(fwd, n);
            if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n);
            fwd = Vector3.Normalize(fwd);
            wh._fwdDir = fwd;
            wh._sideDir = Vector3.Normalize(Vector3.Cross(n, fwd));
            // The three effective masses share the arm and the inertia (and the ground's, on a plank).
            RigidBody? dg = wh._dynamicGround ? wh._movingGround : null;
            Vector3 rg = dg is not null ? p - (Vector3)dg.Data.Position : default;
            float mN = EffMass(invMass, invInertia, r1, n, grounded, dg, rg);
            wh._mN = mN;
            wh._mF = EffMass(invMass, invInertia, r1, wh._fwdDir, grounded, dg, rg);
            wh._mS = EffMass(invMass, invInertia, r1, wh._sideDir, grounded, dg, rg);
            float k = wh._springK;
            float c = wh._damperC;
            if (wh._dynamicGround) c = MathF.Min(c, 0.5f * mN / h);
            float target = wh._targetComp;
            float f = wh._preload + k * (compression - target) + c * rate;
            f = float.IsFinite(f) ? MathF.Max(0f, f) : 0f;
            // Bump stop: at full compression no closing speed is left along the normal, and a body
            // pressed past it (a heavy load on a spring set low) meets a stiff rubber stop that
            // carries the load from a couple of centimetres on, so the wheel never sinks into the road.
            // (On a moving ground body, a plank, the closing-speed stop alone: a stiff push would throw it.)
            if (ext < 0f && !wh._dynamicGround)
            {
                // Its own weight per three centimetres: as stiff for every wheel relative to what it carries, so it never rings.
                f += wh._stopStiffness * MathF.Min(-ext, wh._rad);
            }
            if (ext <= 0f)
            {
                float closing = Vector3.Dot(wh._relVel, n) + f * h / MathF.Max(mN, 1e-3f);
                if (closing < 0f) wh._bumpImpulse = -closing * mN;
            }
            wh._force = f;
            wh._loadN = f + wh._bumpImpulse / h;
        }

        // Phase 3: tyre and brake for every wheel, implicit over the sub-step.
        foreach (var wh in wheels) wh.SolveTyre(h);

        // Phase 4: apply everything.
        foreach (var wh in wheels)
        {
            wh._omega = float.IsFinite(wh._omegaNext) ? wh._omegaNext : 0f;
            wh._spinAngle += wh._omega * h;
            if (wh._spinAngle > 1000f || wh._spinAngle < -1000f) wh._spinAngle %= 2f * MathF.PI;
            if (!wh._grounded) continue;
            Vector3 impulse = wh._normal * (wh._force * h + wh._bumpImpulse) + wh._fwdDir * (wh._fx * h) + wh._sideDir * (wh._fy * h);
            if (!Collider.IsFinite(impulse)) continue;
            Apply(body, impulse, wh._point);
            if (wh._dynamicGround) Apply(wh._movingGround!, -impulse, wh._point);
        }
    }

    private static void Apply(RigidBody b, Vector3 impulse, Vector3 at)
    {
        ref var d = ref b.Data;
        d.Velocity += (JVector)(impulse * d.InverseMassVector.X);
        d.AngularVelocity += JVector.Transform((JVector)Vector3.Cross(at - (Vector3)d.Position, impulse), d.InverseInertiaWorld);
    }

    private void Cast(PhysicsWorld w, RigidBody own, float len)
    {
        _grounded = false;
        _groundBody = null;
        _movingGround = null;
        _dynamicGround = false;
        _groundCollider = null;
        if (!CastGround(w, own, len, out var proxy, out var n, out float lambda)) return;
        if (!(lambda > 0f) || n.LengthSquared() < 0.5f) return;
        if (Vector3.Dot(n, _downWorld) > 0f) n = -n;
        _grounded = true;
        _hitDist = lambda;
        _point = _mountWorld + _downWorld * lambda;
        _planePoint = _point;
        _normal = n;
        _groundBody = proxy?.RigidBody;
        if (_groundBody is { } g && g.MotionType != MotionType.Static)
        {
            // A sleeping body is not integrated: an impulse given to it would pile up in its
            // velocity unseen by the solver, and the wheel would read that as the ground falling
            // away (a bridge plank asleep under an arriving truck starved its suspension). It
            // carries the wheel as still ground this step and is woken for the next; a body
            // under a wheel is kept awake.
            g.SetActivationState(true);
            if (g.IsActive || g.MotionType != MotionType.Dynamic) _movingGround = g;
            _dynamicGround = _movingGround is { MotionType: MotionType.Dynamic };
        }
        _groundCollider = proxy?.RigidBody.Tag as Collider ?? w.ColliderOf(proxy);
    }

    /// <summary>
    /// 1 ÷ (1/m + (r×d)·I⁻¹(r×d)) of the body along a direction at the arm r from its centre, shared
    /// among the grounded wheels, reduced with a dynamic ground body (its arm rg).
    /// </summary>
    private static float EffMass(float invMass, in JSymmetricMatrix invInertia, Vector3 r, Vector3 d, int share, RigidBody? ground, Vector3 rg)
    {
        float k = InvEff(invMass, invInertia, r, d);
        float m = k > 1e-12f ? 1f / k : 0f;
        m /= Math.Max(1, share);
        if (ground is not null)
        {
            ref var g = ref ground.Data;
            float kg = InvEff(g.InverseMassVector.X, g.InverseInertiaWorld, rg, d);
            if (kg > 1e-12f && m > 0f) m = 1f / (1f / m + kg);
        }
        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float InvEff(float invMass, in JSymmetricMatrix invInertia, Vector3 r, Vector3 d)
    {
        Vector3 rxd = Vector3.Cross(r, d);
        Vector3 iw = JVector.Transform((JVector)rxd, invInertia);
        return invMass + Vector3.Dot(rxd, iw);
    }

    /// <summary>Settings read once a step: the engine step runs no game code that could change them.</summary>
    private void KeepStepConstants()
    {
        _rad = Radius;
        _trav = Travel;
        _inertia = 0.5f * WheelMass * _rad * _rad;
        var spring = suspensionSpring;
        _springK = Collider.Pos(spring.spring, 0f);
        _damperC = Collider.Pos(spring.damper, 0f);
        _targetComp = Math.Clamp(Sane(spring.targetPosition), 0f, 1f) * _trav;
        _preload = _sprungMass * 9.81f;
        _stopStiffness = MathF.Max(_sprungMass, 1f) * 9.81f / BumpStopDepth;
        _drive = Sane(motorTorque);
        _brakeBase = MathF.Abs(Sane(brakeTorque));
    }

    private void SolveTyre(float h)
    {
        float r = _rad;
        float inertia = _inertia;
        float drive = _drive;
        float brake = _brakeBase + Resistance(drive, r);
        float omega = float.IsFinite(_omega) ? _omega : 0f;

        if (!_grounded)
        {
            // Free spin: drive and brake only.
            float next = omega + h * drive / inertia;
            if (brake > 0f)
            {
                float dw = h * brake / inertia;
                next = MathF.Abs(next) <= dw ? 0f : next - MathF.Sign(next) * dw;
            }
            _omegaNext = next;
            _fwdSlip = _sideSlip = 0f;
            return;
        }

        // The body velocity already holds this sub-step's gravity, so a parked vehicle holds on a slope.
        Vector3 vrel = _relVel;
        float v = Vector3.Dot(vrel, _fwdDir);
        float vLat = Vector3.Dot(vrel, _sideDir);
        float mF = _mF;
        float mS = _mS;
        float load = MathF.Max(0f, _loadN);

        // Slip definitions: forward (ω·r − v) ÷ max(|v|, 1); sideways v_lat ÷ max(|v|, 1).
        float vRef = MathF.Max(MathF.Abs(v), 1f);
        float muX = forwardFriction.Limit(_fwdSlip) * load;
        float muY = sidewaysFriction.Limit(_sideSlip) * load;

        float fx;
        float next2;
        bool held = false;
        if (brake > 0f && mF > 0f)
        {
            // Can the brake hold the wheel still while the tyre stops the contact?
            float fHold = -v * mF / h;
            float needed = -inertia * omega / h - drive + fHold * r;
            if (MathF.Abs(needed) <= brake)
            {
                fx = fHold;
                next2 = 0f;
                held = true;
            }
            else
            {
                float sgn = MathF.Abs(omega) > 1e-4f ? MathF.Sign(omega) : MathF.Sign(needed) * -1f;
                fx = Rolling(omega, v, r, inertia, mF, h, drive - brake * sgn);
                next2 = omega + h * (drive - brake * sgn - fx * r) / inertia;
                if (MathF.Sign(next2) != MathF.Sign(omega) && omega != 0f) next2 = 0f;
            }
        }
        else
        {
            fx = mF > 0f ? Rolling(omega, v, r, inertia, mF, h, drive) : 0f;
            next2 = omega + h * (drive - fx * r) / inertia;
        }

        float sideK = Math.Clamp(Sane(sidewaysFriction.stiffness), 0f, 1f);
        float fy = mS > 0f ? -sideK * vLat * mS / h : 0f;

        // Friction ellipse: both forces shrink together past the grip limits.
        float ex = muX > 1e-6f ? fx / muX : (fx != 0f ? float.PositiveInfinity : 0f);
        float ey = muY > 1e-6f ? fy / muY : (fy != 0f ? float.PositiveInfinity : 0f);
        float e = MathF.Sqrt(ex * ex + ey * ey);
        if (e > 1f)
        {
            float scale = float.IsFinite(e) ? 1f / e : 0f;
            fx *= scale;
            fy *= scale;
            if (!float.IsFinite(e)) { fx = 0f; fy = 0f; }
            // Re-integrate the spin with the force the ground could give.
            if (held) next2 = 0f;
            else
            {
                float tb = 0f;
                if (brake > 0f)
                {
                    float sgn = MathF.Abs(omega) > 1e-4f ? MathF.Sign(omega) : 0f;
                    tb = brake * sgn;
                }
                next2 = omega + h * (drive - tb - fx * r) / inertia;
                if (brake > 0f && omega != 0f && MathF.Sign(next2) != MathF.Sign(omega)) next2 = 0f;
            }
        }
        _fx = float.IsFinite(fx) ? fx : 0f;
        _fy = float.IsFinite(fy) ? fy : 0f;
        _omegaNext = next2;
        _fwdSlip = (next2 * r - v) / vRef;
        _sideSlip = vLat / vRef;
        if (!float.IsFinite(_fwdSlip)) _fwdSlip = 0f;
        if (!float.IsFinite(_sideSlip)) _sideSlip = 0f;
    }

    /// <summary>The torque that rolling resistance and an idle driveline add to the brake.</summary>
    private float Resistance(float drive, float r)
    {
        float t = 0f;
        if (_grounded && rollingResistance > 0f && float.IsFinite(rollingResistance))
            t += rollingResistance * MathF.Max(0f, _loadN) * r;
        if (drive == 0f && drivelineDrag > 0f && float.IsFinite(drivelineDrag))
            t += drivelineDrag;
        return float.IsFinite(t) ? t : 0f;
    }

    /// <summary>Tyre force that makes the contact roll (ω'·r = v') at the end of the sub-step.</summary>
    private static float Rolling(float omega, float v, float r, float inertia, float mEff, float h, float torque) =>
        ((omega * r - v) / h + torque * r / inertia) / (r * r / inertia + 1f / mEff);

    // ---------------------------------------------------------------- debug

    internal void Debug(PhysicsDebug d)
    {
        var down = _body is not null ? -_body.Transform.Up : -Transform.Up;
        var mount = Transform.Position;
        d.Line(mount, mount + down * (Travel + Radius), PhysicsDebug.WheelRay);
        GetWorldPose(out var c, out _);
        d.Sphere(c, Radius, PhysicsDebug.Wheel);
        if (_grounded)
        {
            d.Sphere(_point, 0.05f, PhysicsDebug.Contact);
            d.Line(_point, _point + _normal * MathF.Min(2f, _force / 20000f), PhysicsDebug.Contact);
        }
    }
}
