using System.Numerics;
using Ferrovane.Platform.Scene;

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
    // The settings below count their changes (a value set to the same bits is no change): the solve
    // keeps what it made from them while the count and the wheel's pose under its body stay the same.
    private float _radius = 0.5f, _suspensionDistance = 0.3f, _mass = 20f, _rollingResistance, _drivelineDrag, _steerAngle;
    private JointSpring _suspensionSpring = new(35000f, 4500f, 0.5f);
    private WheelFrictionCurve _forwardFriction = WheelFrictionCurve.DefaultForward, _sidewaysFriction = WheelFrictionCurve.DefaultSideways;
    private int _settingsVersion;

    public float radius { get => _radius; set => Set(ref _radius, value); }
    /// <summary>Suspension travel, metres.</summary>
    public float suspensionDistance { get => _suspensionDistance; set => Set(ref _suspensionDistance, value); }
    public JointSpring suspensionSpring
    {
        get => _suspensionSpring;
        set => Set(ref _suspensionSpring, value);
    }
    /// <summary>Mass of the wheel, kilograms (its spin inertia is ½·m·r²).</summary>
    public float mass { get => _mass; set => Set(ref _mass, value); }
    /// <summary>Drive torque, N·m, positive forwards.</summary>
    public float motorTorque;
    /// <summary>Brake torque, N·m, always opposing the spin.</summary>
    public float brakeTorque;
    /// <summary>
    /// Rolling resistance: the tyre's drag as a share of its load (about 0.006–0.01 for a truck
    /// tyre on asphalt). It resists the spin like a light brake, so it never pushes a resting wheel.
    /// </summary>
    public float rollingResistance { get => _rollingResistance; set => Set(ref _rollingResistance, value); }
    /// <summary>
    /// Drag of the engine and gearbox behind a driven wheel, N·m, felt while no drive torque is
    /// given (engine braking off the throttle). Like the brake, it only ever slows the spin.
    /// </summary>
    public float drivelineDrag { get => _drivelineDrag; set => Set(ref _drivelineDrag, value); }
    /// <summary>Steering angle about the body's up axis, degrees.</summary>
    public float steerAngle { get => _steerAngle; set => Set(ref _steerAngle, value); }
    public WheelFrictionCurve forwardFriction
    {
        get => _forwardFriction;
        set => Set(ref _forwardFriction, value);
    }
    public WheelFrictionCurve sidewaysFriction
    {
        get => _sidewaysFriction;
        set => Set(ref _sidewaysFriction, value);
    }

    private void Set(ref float field, float value)
    {
        if (Bits(value, field) == 0) _settingsVersion++;
        field = value;
    }

    private void Set(ref JointSpring field, in JointSpring value)
    {
        if (Bits(value, field) == 0) _settingsVersion++;
        field = value;
    }

    private void Set(ref WheelFrictionCurve field, in WheelFrictionCurve value)
    {
        if (Bits(value, field) == 0) _settingsVersion++;
        field = value;
    }

    internal PhysicsWorld? _world;
    internal Rigidbody? _body;
    private float _sprungMass;
    private bool _sprungSet;
    private float _omega;          // spin, rad/s
    private float _spinAngle;      // accumulated spin, rad
    private float _fwdSlip, _sideSlip, _force;
    private bool _grounded;
    // What the game sees of the wheel, from the step's last sub-step (the solve keeps its own state).
    private Vector3 _point, _normal, _fwdDir, _sideDir;
    private float _hitDist;
    private Collider? _groundCollider;
    // The ray of the cast under way.
    private Vector3 _mountWorld, _downWorld;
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
            Set(ref _sprungMass, value);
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
    internal void WrapSpin() => _spinAngle = Wrapped(_spinAngle);

    /// <summary>
    /// The angle's remainder of a turn. The remainder of an angle already within a turn is the angle
    /// itself, bit for bit (−0 and NaN included; an infinite angle still takes the remainder): every
    /// wheel's angle is wrapped on every step, and the library call is spared while it is within one.
    /// </summary>
    internal static float Wrapped(float angle) => MathF.Abs(angle) < 2f * MathF.PI ? angle : angle % (2f * MathF.PI);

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
            w.Set(ref w._sprungMass, total > 0 ? (float)(loads[i] * m / total) : (float)(m / n));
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
