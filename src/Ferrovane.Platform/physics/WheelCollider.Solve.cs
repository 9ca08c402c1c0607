using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Ferrovane.Platform.Scene;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

// The vehicle solve. A body's wheels are kept as plain structs in one array; what does not change
// over a step (the wheel's settings, its mount, its rotation) is read on the step's first sub-step,
// and what depends on where the wheel touches (the contact frame, the effective masses) is worked
// out when the ground is cast, as the engine prepares its own contacts once a step. The sub-steps
// then do only what depends on velocity and on the compression read from the contact plane.
public sealed partial class WheelCollider
{
    /// <summary>
    /// A wheel's part of the vehicle solve: what the sub-steps read and write, kept compact (the
    /// engine's sub-step between ours leaves it out of the nearest cache). What is read once a step
    /// or seldom (the settings it was made from, the friction curves past their extremum) stays on the wheel.
    /// </summary>
    private struct WheelState
    {
        // Settings for this step.
        public float Rad, Trav, Inertia, InvInertia, R2I, SideK, SpringK, DamperC, TargetComp, Preload, StopStiffness, Drive, BrakeBase, Rolling, Driveline;
        public float FwdLow, SideLow;   // each curve's grip up to its extremum
        public float FwdExt, SideExt;   // each curve's extremum slip: past it the grip is read from the wheel's curve
        public Vector3 LocalMount;
        public Vector3 LocalFwd;        // the wheel's heading in the body frame, steered
        // Ground.
        public bool Grounded, DynamicGround;
        public float HitDist;
        public Vector3 Mount, Point, Normal, PlanePoint;
        public RigidBody? Moving;
        public Collider? GroundCollider;
        // Prepared with the cast: contact frame and inverse effective masses (body, and dynamic ground).
        public Vector3 Fwd, Side;
        public float KN, KF, KS, GN, GF, GS;
        // 1/k of the body alone: on still ground the effective mass is this over the grounded count.
        public float MN1, MF1, MS1;
        // Spin and the tyre's state carried between sub-steps; Spin is the turn made this step, handed to the pose after it.
        public float Omega, Spin, FwdSlip, SideSlip, Force;
        // This sub-step's impulse on a dynamic ground body.
        public Vector3 GroundImpulse;
    }

    /// <summary>
    /// The wheel's settings and its pose under the body's root, as read at the start of a step.
    /// Nearly always the same as the step before: then the settings made from them are kept.
    /// </summary>
    private struct WheelInputs
    {
        public Vector3 LocalPosition, BodyScale;
        public Quaternion LocalRotation;
        public float Steer, Radius, Travel, Mass, Sprung, Rolling, Driveline;
        public JointSpring Spring;
        public WheelFrictionCurve Forward, Sideways;

    }

    // The wheel's own change counts the kept inputs were last found current at.
    private int _inputsSettings, _inputsLocal;

    /// <summary>
    /// Whether the state was made from the wheel's settings and pose under the body as they are now. The
    /// wheel's settings and its transform's local pose each count their changes: while neither count
    /// moved (and the body's scale holds its bits), nothing is read again; after a change, every value
    /// is compared, since a setting is often set again to what it was.
    /// </summary>
    internal bool InputsKept(Scene.Transform wt, Scene.Transform body)
    {
        if (!_made) return false;
        if (_inputsSettings == _settingsVersion && _inputsLocal == wt._localVersion && Bits(body.LocalScale, _inputs.BodyScale) != 0) return true;
        if (!SameInputs(wt, body)) return false;
        _inputsSettings = _settingsVersion;
        _inputsLocal = wt._localVersion;
        return true;
    }

    /// <summary>Keeps the settings and the pose under the body that the state is made from.</summary>
    internal void KeepInputs(Scene.Transform wt, Scene.Transform body)
    {
        _inputsSettings = _settingsVersion;
        _inputsLocal = wt._localVersion;
        _inputs = new()
        {
            LocalPosition = wt.LocalPosition, BodyScale = body.LocalScale, LocalRotation = wt.LocalRotation,
            Steer = steerAngle, Radius = radius, Travel = suspensionDistance, Mass = mass, Sprung = _sprungMass,
            Rolling = rollingResistance, Driveline = drivelineDrag, Spring = suspensionSpring,
            Forward = forwardFriction, Sideways = sidewaysFriction,
        };
        _made = true;
    }

    /// <summary>
    /// Whether the settings and the pose under the body are those the state was made from, bit for bit
    /// (a setting changed from 0 to −0 is a change): read straight from the wheel and the transforms,
    /// every field compared, with no copy of them made first.
    /// </summary>
    internal bool SameInputs(Scene.Transform wt, Scene.Transform body)
    {
        ref readonly var o = ref _inputs;
        return (Bits(wt.LocalPosition, o.LocalPosition) & Bits(body.LocalScale, o.BodyScale) & Bits(wt.LocalRotation, o.LocalRotation) &
                Bits(steerAngle, o.Steer) & Bits(radius, o.Radius) & Bits(suspensionDistance, o.Travel) & Bits(mass, o.Mass) &
                Bits(_sprungMass, o.Sprung) & Bits(rollingResistance, o.Rolling) & Bits(drivelineDrag, o.Driveline) &
                Bits(suspensionSpring, o.Spring) & Bits(forwardFriction, o.Forward) & Bits(sidewaysFriction, o.Sideways)) != 0;
    }

    // Each is 1 when both sides hold the same bits, else 0 (no branch per field).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) ? 1 : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bits(Vector3 a, Vector3 b) => Bits(a.X, b.X) & Bits(a.Y, b.Y) & Bits(a.Z, b.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bits(Quaternion a, Quaternion b) => Bits(a.X, b.X) & Bits(a.Y, b.Y) & Bits(a.Z, b.Z) & Bits(a.W, b.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bits(in JointSpring a, in JointSpring b) => Bits(a.spring, b.spring) & Bits(a.damper, b.damper) & Bits(a.targetPosition, b.targetPosition);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bits(in WheelFrictionCurve a, in WheelFrictionCurve b) =>
        Bits(a.extremumSlip, b.extremumSlip) & Bits(a.extremumValue, b.extremumValue) & Bits(a.asymptoteSlip, b.asymptoteSlip) &
        Bits(a.asymptoteValue, b.asymptoteValue) & Bits(a.stiffness, b.stiffness);

    /// <summary>The wheels of one body in solve order, with their states.</summary>
    private sealed class Vehicle
    {
        public Rigidbody Body = null!;
        public WheelCollider[] Wheels = [];
        public WheelState[] States = [];
        public int Serial = -1;
        public readonly NearGround Ground = new();
        // The wheels' settings and prepared masses as vector lanes, for the lane solve.
        public readonly float[] Kept = new float[Lanes.KeptRows * Lanes.Width];
    }

    private Vehicle? _vehicle;
    // What the state's settings were made from, and whether they were made at all (for the vehicle's current states).
    private WheelInputs _inputs;
    private bool _made;
    // The friction curves as read for the step (past the extremum the tyre reads them here).
    private WheelFrictionCurve _fwdCurve, _sideCurve;
    /// <summary>The least compression, metres, of the suspension's rest point.</summary>
    private const float RestMargin = 0.03f;
    // The steer rotation, made again only when the angle changes.
    private float _steerOf;
    private Quaternion _steerRot = Quaternion.Identity;

    private static Vehicle VehicleOf(Rigidbody rb, List<WheelCollider> wheels)
    {
        var v = wheels[0]._vehicle;
        if (v is not null && v.Body == rb && v.Wheels.Length == wheels.Count)
        {
            bool same = true;
            for (int i = 0; i < wheels.Count && same; i++) same = v.Wheels[i] == wheels[i];
            if (same) return v;
        }
        // The wheel set changed: take each wheel's state from what it last showed.
        v = new Vehicle { Body = rb, Wheels = wheels.ToArray(), States = new WheelState[wheels.Count] };
        for (int i = 0; i < wheels.Count; i++)
        {
            var wh = wheels[i];
            wh._vehicle = v;
            wh._made = false;
            ref var s = ref v.States[i];
            s.Omega = float.IsFinite(wh._omega) ? wh._omega : 0f;
            s.FwdSlip = wh._fwdSlip;
            s.SideSlip = wh._sideSlip;
        }
        return v;
    }

    // The frame holds the lane structs (some 900 bytes): every local is written before it is read, so
    // it need not be zeroed on each of the step's sub-steps.
    [SkipLocalsInit]
    internal static void UpdateVehicle(PhysicsWorld w, Rigidbody rb, float h, int substep)
    {
        var body = rb._body;
        if (body is null || body.MotionType != MotionType.Dynamic) return;
        var wheels = rb._wheels;
        if (wheels.Count == 0) return;
        if (!body.IsActive)
        {
            // A parked vehicle sleeps until a wheel is driven.
            bool driven = false;
            foreach (var wh in wheels) driven |= wh.motorTorque != 0f && float.IsFinite(wh.motorTorque);
            if (!driven) return;
            body.SetActivationState(true);
        }
        ref var bd = ref body.Data;
        // Field by field: the engine's conversion is a call here.
        Quaternion rot = new(bd.Orientation.X, bd.Orientation.Y, bd.Orientation.Z, bd.Orientation.W);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        Vector3 down = new(-m.M21, -m.M22, -m.M23);
        Vector3 bodyPos = V(bd.Position);
        Vector3 objPos = bodyPos - Vector3.TransformNormal(rb._comWorldOffset, m);

        int serial = w.StepSerial;
        var v = wheels[0]._vehicle;
        bool first = v is null || v.Serial != serial || v.Body != rb;
        if (first)
        {
            v = VehicleOf(rb, wheels);
            v.Serial = serial;
            var t = rb.Transform;
            bool root = t.Parent is null;
            var rays = JBoundingBox.SmallBox;
            for (int i = 0; i < v.Wheels.Length; i++)
            {
                ref var s = ref v.States[i];
                v.Wheels[i].BeginStep(ref s, t, root);
                if (i < Lanes.Width) Lanes.Keep(v.Kept, i, ref s);
                Vector3 mount = objPos + Vector3.TransformNormal(s.LocalMount, m);
                var ray = RayBox(mount, down, s.Trav + s.Rad);
                rays = JBoundingBox.CreateMerged(rays, ray);
            }
            // The bodies near the wheels' rays, with room for what the vehicle itself moves in the step.
            v.Ground.Rays = rays;
            float reach = 0.5f * (V(rays.Max) - V(rays.Min)).Length();
            float grow = 0.25f + 2f * Time.FixedStep * (V(bd.Velocity).Length() + V(bd.AngularVelocity).Length() * reach);
            var region = new JBoundingBox(rays.Min - new JVector(grow), rays.Max + new JVector(grow));
            w.GatherNearBodies(body, region, v.Ground.Moving);
        }
        var states = v!.States;
        var cols = v.Wheels;
        int n = states.Length;

        ref readonly JSymmetricMatrix invInertia = ref bd.InverseInertiaWorld;
        float invMass = bd.InverseMassVector.X;

        // Ground under every wheel: a cast on the step's first sub-step, the contact plane after.
        int grounded = 0;
        bool lanes = n <= Lanes.Width && Lanes.Available;
        uint prepare = 0;
        // Written whole by the lanes, and read only where they ran.
        Unsafe.SkipInit(out Lanes.Plane plane);
        if (lanes) Lanes.Contacts(v.Kept, m, objPos, down, ref plane);
        for (int i = 0; i < n; i++)
        {
            ref var s = ref states[i];
            s.Mount = lanes ? new Vector3(plane.Mx[i], plane.My[i], plane.Mz[i]) : objPos + Vector3.TransformNormal(s.LocalMount, m);
            float len = s.Trav + s.Rad;
            // A wheel on moving ground (a plank, a lift) looks again on every sub-step: boards at
            // speed pass under it within a step, and each edge it meets is felt.
            bool cast = first || !s.Grounded || s.Moving is not null;
            if (!cast)
            {
                if (!lanes) cast = !OnPlane(ref s, down, len);
                else if (plane.Ok.AsInt32()[i] != 0)
                {
                    s.HitDist = plane.Dist[i];
                    s.Point = new Vector3(plane.Px[i], plane.Py[i], plane.Pz[i]);
                }
                else cast = true;
            }
            if (cast && cols[i].Cast(w, body, v.Ground, ref s, down, len))
            {
                // On still ground the lanes prepare the hits together once all are cast (one wheel's do not wait on another's).
                if (i < Lanes.Width && !s.DynamicGround && lanes) prepare |= 1u << i;
                else
                {
                    Prepare(ref s, m, bodyPos, invMass, invInertia);
                    if (i < Lanes.Width) Lanes.KeepCast(v.Kept, i, ref s);
                }
            }
            if (s.Grounded) grounded++;
            if (i < Lanes.Width) Lanes.KeepContact(v.Kept, i, ref s);
        }

        if (prepare != 0) Lanes.Prepare(states, v.Kept, prepare, m, bodyPos, invMass, invInertia);

        // Suspension, tyre and brake of every wheel from the state before any acts; the body's
        // impulses are summed and given at once, a dynamic ground body's after the loop.
        Vector3 gravityStep = PhysicsWorld.Gravity * h;
        float invH = 1f / h;
        float share = MathF.Max(1f, grounded), invShare = 1f / share;
        Vector3 vel = V(bd.Velocity), ang = V(bd.AngularVelocity);
        Vector3 sumJ = Vector3.Zero, sumT = Vector3.Zero;
        bool groundImpulses = false;
        // A vehicle's wheels side by side in vector lanes (the arithmetic of each lane is the scalar one, op for op).
        Unsafe.SkipInit(out Lanes.Out outs);
        if (lanes) Lanes.Solve(states, v.Kept, cols, n, h, invH, share, invShare, vel, ang, bodyPos, gravityStep, ref outs);
        for (int i = 0; i < n; i++)
        {
            ref var s = ref states[i];
            if (!s.Grounded)
            {
                s.Force = 0f;
                FreeSpin(ref s, h);
                continue;
            }
            if (lanes && s.Moving is null)
            {
                s.Force = outs.F[i];
                s.FwdSlip = outs.FwdSlip[i];
                s.SideSlip = outs.SideSlip[i];
                s.Omega = outs.Omega[i];
                s.Spin += s.Omega * h;
                if (outs.Finite.AsInt32()[i] == 0) continue;
                sumJ += new Vector3(outs.Jx[i], outs.Jy[i], outs.Jz[i]);
                sumT += new Vector3(outs.Tx[i], outs.Ty[i], outs.Tz[i]);
                continue;
            }
            Vector3 nrm = s.Normal;
            Vector3 p = s.Point;
            Vector3 arm = p - bodyPos;
            Vector3 rel = vel + Vector3.Cross(ang, arm);
            RigidBody? dg = null;
            if (s.Moving is { } gb)
            {
                ref var gd = ref gb.Data;
                rel -= V(gd.Velocity) + Vector3.Cross(V(gd.AngularVelocity), p - V(gd.Position));
                if (s.DynamicGround) dg = gb;
            }
            SuspensionAndTyre(cols[i], ref s, dg, rel, share, invShare, h, invH, gravityStep, out float f, out float bump, out float fx, out float fy);

            Vector3 impulse = nrm * (f * h + bump) + s.Fwd * (fx * h) + s.Side * (fy * h);
            if (!Collider.IsFinite(impulse)) continue;
            sumJ += impulse;
            sumT += Vector3.Cross(arm, impulse);
            if (dg is not null) { s.GroundImpulse = impulse; groundImpulses = true; }
        }
        bd.Velocity += (JVector)(sumJ * invMass);
        bd.AngularVelocity += JVector.Transform((JVector)sumT, invInertia);
        if (groundImpulses)
            for (int i = 0; i < n; i++)
            {
                ref var s = ref states[i];
                if (s.GroundImpulse == Vector3.Zero) continue;
                Apply(s.Moving!, -s.GroundImpulse, s.Point);
                s.GroundImpulse = Vector3.Zero;
            }

        if (substep == PhysicsWorld.SubstepCount - 1)
            for (int i = 0; i < n; i++) cols[i].Show(ref states[i]);
    }

    /// <summary>One grounded wheel's spring, damper, bump stop and tyre for the sub-step (the lane solve does the same, op for op).</summary>
    private static void SuspensionAndTyre(WheelCollider wheel, ref WheelState s, RigidBody? dg, Vector3 rel, float share, float invShare, float h, float invH,
        Vector3 gravityStep, out float f, out float bump, out float fx, out float fy)
    {
        Vector3 nrm = s.Normal;
        float mN, mF, mS, invMF;
        if (dg is null)
        {
            mN = s.MN1 * invShare; mF = s.MF1 * invShare; mS = s.MS1 * invShare;
            invMF = s.KF * share;
        }
        else
        {
            mN = Mass(s.KN, share, s.GN); mF = Mass(s.KF, share, s.GF); mS = Mass(s.KS, share, s.GS);
            invMF = s.KF * share + s.GF;
        }

        float ext = s.HitDist - s.Rad;
        float compression = s.Trav - Math.Clamp(ext, 0f, s.Trav);
        // The damper sees the state's own speed, not the gravity this sub-step has just added.
        float rate = -Vector3.Dot(rel - gravityStep, nrm);
        float c = s.DamperC;
        if (s.DynamicGround) c = MathF.Min(c, 0.5f * mN * invH);
        f = s.Preload + s.SpringK * (compression - s.TargetComp) + c * rate;
        // A select, not MathF.Max (whose NaN and signed-zero rules cost a handful of instructions): the same value here.
        f = float.IsFinite(f) ? (f <= 0f ? 0f : f) : 0f;
        // Bump stop: at full compression no closing speed is left along the normal, and a body
        // pressed past it (a heavy load on a spring set low) meets a stiff rubber stop that
        // carries the load from a couple of centimetres on, so the wheel never sinks into the road.
        // (On a moving ground body, a plank, the closing-speed stop alone: a stiff push would throw it.)
        // Its stiffness is the wheel's own weight per three centimetres, as stiff for every wheel
        // relative to what it carries, so it never rings.
        if (ext < 0f && !s.DynamicGround) f += s.StopStiffness * MathF.Min(-ext, s.Rad);
        bump = 0f;
        if (ext <= 0f)
        {
            float closing = Vector3.Dot(rel, nrm) + f * h / MathF.Max(mN, 1e-3f);
            if (closing < 0f) bump = -closing * mN;
        }
        s.Force = f;
        float load = f + bump * invH;

        SolveTyre(wheel, ref s, h, invH, rel, mF, invMF, mS, load, out fx, out fy);
    }

    /// <summary>Where the wheel's ray meets the contact plane of its last cast, if within its reach (the lanes do the same).</summary>
    private static bool OnPlane(ref WheelState s, Vector3 down, float len)
    {
        float denom = Vector3.Dot(s.Normal, down);
        float dist = denom < -1e-3f ? Vector3.Dot(s.PlanePoint - s.Mount, s.Normal) / denom : float.PositiveInfinity;
        if (!(dist > 0f && dist <= len)) return false;
        s.HitDist = dist;
        s.Point = s.Mount + down * dist;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Mass(float k, float share, float kGround)
    {
        if (!(k > 1e-12f)) return 0f;
        float kb = k * share;
        return kGround > 1e-12f ? 1f / (kb + kGround) : 1f / kb;
    }

    /// <summary>Reads the wheel's settings and pose for the step: game code cannot change them inside the engine step.</summary>
    [SkipLocalsInit]
    private void BeginStep(ref WheelState s, Scene.Transform body, bool root)
    {
        var wt = Transform;
        // Drive and brake change from step to step; the rest seldom does.
        s.Drive = Sane(motorTorque);
        s.BrakeBase = MathF.Abs(Sane(brakeTorque));
        if (root && wt.Parent == body)
        {
            if (InputsKept(wt, body)) return;
            KeepInputs(wt, body);
        }
        else _made = false;
        Quaternion rel;
        if (root && wt.Parent == body)
        {
            // The usual rig: the wheel sits right under the body's root, so its pose in the body frame is its local one.
            s.LocalMount = wt.LocalPosition * body.LocalScale;
            rel = wt.LocalRotation;
        }
        else
        {
            // Elsewhere in the body's hierarchy (seldom): through the world pose.
            Quaternion tInv = Quaternion.Inverse(body.Rotation);
            s.LocalMount = Vector3.Transform(wt.Position - body.Position, tInv);
            rel = tInv * wt.Rotation;
        }
        float steer = Sane(steerAngle);
        if (steer != _steerOf)
        {
            _steerOf = steer;
            _steerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathF.PI / 180f);
        }
        s.LocalFwd = Vector3.Transform(Vector3.UnitZ, rel * _steerRot);
        s.Rad = Radius;
        s.Trav = Travel;
        s.Inertia = 0.5f * WheelMass * s.Rad * s.Rad;
        s.InvInertia = 1f / s.Inertia;
        s.R2I = s.Rad * s.Rad * s.InvInertia;
        s.SideK = Math.Clamp(Sane(sidewaysFriction.stiffness), 0f, 1f);
        var spring = suspensionSpring;
        s.SpringK = Collider.Pos(spring.spring, 0f);
        s.DamperC = Collider.Pos(spring.damper, 0f);
        // The rest point sits a few centimetres inside the travel: set at full extension (the highest
        // ride), the preload holds the wheel exactly at the end of its ray, and the least unloading
        // (pulling away, a pitch) lifts it off the road; a little droop below the rest keeps it on.
        s.TargetComp = MathF.Max(Math.Clamp(Sane(spring.targetPosition), 0f, 1f) * s.Trav, MathF.Min(RestMargin, 0.5f * s.Trav));
        s.Preload = _sprungMass * 9.81f;
        s.StopStiffness = MathF.Max(_sprungMass, 1f) * 9.81f / BumpStopDepth;
        s.Rolling = rollingResistance > 0f && float.IsFinite(rollingResistance) ? rollingResistance : 0f;
        s.Driveline = drivelineDrag > 0f && float.IsFinite(drivelineDrag) ? drivelineDrag : 0f;
        _fwdCurve = forwardFriction;
        _sideCurve = sidewaysFriction;
        s.FwdLow = _fwdCurve.Limit(0f);
        s.SideLow = _sideCurve.Limit(0f);
        s.FwdExt = _fwdCurve.extremumSlip;
        s.SideExt = _sideCurve.extremumSlip;
    }

    /// <summary>What the game sees of the wheel, after the step's last sub-step.</summary>
    private void Show(ref WheelState s)
    {
        _grounded = s.Grounded;
        _hitDist = s.HitDist;
        _point = s.Point;
        _normal = s.Normal;
        _fwdDir = s.Fwd;
        _sideDir = s.Side;
        _fwdSlip = s.FwdSlip;
        _sideSlip = s.SideSlip;
        _force = s.Grounded ? s.Force : 0f;
        _omega = s.Omega;
        _groundCollider = s.GroundCollider;
        _spinAngle += s.Spin;
        s.Spin = 0f;
        if (_spinAngle > 1000f || _spinAngle < -1000f) _spinAngle %= 2f * MathF.PI;
    }

    /// <summary>The contact frame and the inverse effective masses along the normal, heading and side, once per cast.</summary>
    private static void Prepare(ref WheelState s, in Matrix4x4 m, Vector3 bodyPos, float invMass, in JSymmetricMatrix invInertia)
    {
        Vector3 nrm = s.Normal;
        // The tyre's heading: its own forward (relative to the body), steered about the body's up, in the contact plane.
        Vector3 fwd = Vector3.TransformNormal(s.LocalFwd, m);
        fwd -= nrm * Vector3.Dot(fwd, nrm);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), nrm);
        fwd = Vector3.Normalize(fwd);
        s.Fwd = fwd;
        s.Side = Vector3.Normalize(Vector3.Cross(nrm, fwd));
        Vector3 arm = s.Point - bodyPos;
        s.KN = InvEff(invMass, invInertia, arm, nrm);
        s.KF = InvEff(invMass, invInertia, arm, s.Fwd);
        s.KS = InvEff(invMass, invInertia, arm, s.Side);
        s.MN1 = s.KN > 1e-12f ? 1f / s.KN : 0f;
        s.MF1 = s.KF > 1e-12f ? 1f / s.KF : 0f;
        s.MS1 = s.KS > 1e-12f ? 1f / s.KS : 0f;
        s.GN = s.GF = s.GS = 0f;
        if (s.DynamicGround && s.Moving is { } g)
        {
            ref var gd = ref g.Data;
            Vector3 rg = s.Point - V(gd.Position);
            float gm = gd.InverseMassVector.X;
            s.GN = InvEff(gm, gd.InverseInertiaWorld, rg, nrm);
            s.GF = InvEff(gm, gd.InverseInertiaWorld, rg, s.Fwd);
            s.GS = InvEff(gm, gd.InverseInertiaWorld, rg, s.Side);
        }
    }

    private static void FreeSpin(ref WheelState s, float h)
    {
        float omega = float.IsFinite(s.Omega) ? s.Omega : 0f;
        float brake = s.BrakeBase + (s.Drive == 0f ? s.Driveline : 0f);
        float next = omega + h * s.Drive / s.Inertia;
        if (brake > 0f)
        {
            float dw = h * brake / s.Inertia;
            next = MathF.Abs(next) <= dw ? 0f : next - Sign(next) * dw;
        }
        s.FwdSlip = s.SideSlip = 0f;
        s.Omega = float.IsFinite(next) ? next : 0f;
        s.Spin += s.Omega * h;
    }

    private static void SolveTyre(WheelCollider wheel, ref WheelState s, float h, float invH, Vector3 vrel, float mF, float invMF, float mS, float loadN, out float fxOut, out float fyOut)
    {
        float r = s.Rad;
        float inertia = s.Inertia, invI = s.InvInertia;
        float drive = s.Drive;
        float omega = float.IsFinite(s.Omega) ? s.Omega : 0f;
        // As MathF.Max(0, loadN), NaN and −0 included.
        float load = loadN <= 0f ? 0f : loadN;
        // Rolling resistance and an idle driveline act as a light brake.
        float resist = s.Rolling * load * r + (drive == 0f ? s.Driveline : 0f);
        float brake = s.BrakeBase + (float.IsFinite(resist) ? resist : 0f);

        // The body velocity already holds this sub-step's gravity, so a parked vehicle holds on a slope.
        float v = Vector3.Dot(vrel, s.Fwd);
        float vLat = Vector3.Dot(vrel, s.Side);

        // Slip definitions: forward (ω·r − v) ÷ max(|v|, 1); sideways v_lat ÷ max(|v|, 1).
        float speed = MathF.Abs(v);
        // As MathF.Max(speed, 1), NaN included.
        float vRef = speed < 1f ? 1f : speed;
        // Up to the extremum (nearly always) the grip is the curve's flat part, kept for the step.
        float muX = (MathF.Abs(s.FwdSlip) > s.FwdExt ? wheel._fwdCurve.Limit(s.FwdSlip) : s.FwdLow) * load;
        float muY = (MathF.Abs(s.SideSlip) > s.SideExt ? wheel._sideCurve.Limit(s.SideSlip) : s.SideLow) * load;

        float fx;
        float next2;
        bool held = false;
        if (brake > 0f && mF > 0f)
        {
            // Can the brake hold the wheel still while the tyre stops the contact?
            float fHold = -v * mF * invH;
            float needed = -inertia * omega * invH - drive + fHold * r;
            if (MathF.Abs(needed) <= brake)
            {
                fx = fHold;
                next2 = 0f;
                held = true;
            }
            else
            {
                float sgn = MathF.Abs(omega) > 1e-4f ? Sign(omega) : Sign(needed) * -1f;
                fx = RollingForce(omega, v, r, invI, s.R2I, invMF, invH, drive - brake * sgn);
                next2 = omega + h * (drive - brake * sgn - fx * r) * invI;
                if (Sign(next2) != Sign(omega) && omega != 0f) next2 = 0f;
            }
        }
        else
        {
            fx = mF > 0f ? RollingForce(omega, v, r, invI, s.R2I, invMF, invH, drive) : 0f;
            next2 = omega + h * (drive - fx * r) * invI;
        }

        float fy = mS > 0f ? -s.SideK * vLat * mS * invH : 0f;

        // Friction ellipse: both forces shrink together past the grip limits.
        float ex = muX > 1e-6f ? fx / muX : (fx != 0f ? float.PositiveInfinity : 0f);
        float ey = muY > 1e-6f ? fy / muY : (fy != 0f ? float.PositiveInfinity : 0f);
        // The root only past the limit: at or under 1 the square is never over it either.
        float e2 = ex * ex + ey * ey;
        float e = e2 > 1f ? MathF.Sqrt(e2) : 0f;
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
                    float sgn = MathF.Abs(omega) > 1e-4f ? Sign(omega) : 0f;
                    tb = brake * sgn;
                }
                next2 = omega + h * (drive - tb - fx * r) * invI;
                if (brake > 0f && omega != 0f && Sign(next2) != Sign(omega)) next2 = 0f;
            }
        }
        fxOut = float.IsFinite(fx) ? fx : 0f;
        fyOut = float.IsFinite(fy) ? fy : 0f;
        float invRef = 1f / vRef;
        float fs = (next2 * r - v) * invRef, ss = vLat * invRef;
        s.FwdSlip = float.IsFinite(fs) ? fs : 0f;
        s.SideSlip = float.IsFinite(ss) ? ss : 0f;
        s.Omega = float.IsFinite(next2) ? next2 : 0f;
        s.Spin += s.Omega * h;
    }

    /// <summary>Tyre force that makes the contact roll (ω'·r = v') at the end of the sub-step.</summary>
    private static float RollingForce(float omega, float v, float r, float invI, float r2i, float invMEff, float invH, float torque) =>
        ((omega * r - v) * invH + torque * r * invI) / (r2i + invMEff);

    private static void Apply(RigidBody b, Vector3 impulse, Vector3 at)
    {
        ref var d = ref b.Data;
        d.Velocity += (JVector)(impulse * d.InverseMassVector.X);
        d.AngularVelocity += JVector.Transform((JVector)Vector3.Cross(at - V(d.Position), impulse), d.InverseInertiaWorld);
    }

    // The engine's own conversion to Vector3 is not inlined here, and the solve makes many.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>As MathF.Sign, but a value that is not a number reads as 0 instead of throwing (and it is inlined).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Sign(float x) => x > 0f ? 1 : x < 0f ? -1 : 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float InvEff(float invMass, in JSymmetricMatrix invInertia, Vector3 r, Vector3 d)
    {
        Vector3 rxd = Vector3.Cross(r, d);
        Vector3 iw = V(JVector.Transform((JVector)rxd, invInertia));
        return invMass + Vector3.Dot(rxd, iw);
    }

    /// <summary>The ground cast of a wheel from its mount; on a hit the state holds the contact, its plane and the ground body.</summary>
    [SkipLocalsInit]
    private bool Cast(PhysicsWorld w, RigidBody own, NearGround ground, ref WheelState s, Vector3 down, float len)
    {
        s.Grounded = false;
        s.Moving = null;
        s.DynamicGround = false;
        s.GroundCollider = null;
        _mountWorld = s.Mount;
        _downWorld = down;
        if (!CastGround(w, own, ground, len, out var proxy, out var n, out float lambda)) return false;
        if (!(lambda > 0f) || n.LengthSquared() < 0.5f) return false;
        if (Vector3.Dot(n, down) > 0f) n = -n;
        s.Grounded = true;
        s.HitDist = lambda;
        s.Point = s.Mount + down * lambda;
        s.PlanePoint = s.Point;
        s.Normal = n;
        var g = proxy?.RigidBody;
        if (g is not null && g.MotionType != MotionType.Static)
        {
            // A sleeping body is not integrated: an impulse given to it would pile up in its
            // velocity unseen by the solver, and the wheel would read that as the ground falling
            // away (a bridge plank asleep under an arriving truck starved its suspension). It
            // carries the wheel as still ground this step and is woken for the next; a body
            // under a wheel is kept awake.
            g.SetActivationState(true);
            if (g.IsActive || g.MotionType != MotionType.Dynamic) s.Moving = g;
            s.DynamicGround = s.Moving is { MotionType: MotionType.Dynamic };
        }
        s.GroundCollider = proxy?.RigidBody.Tag as Collider ?? w.ColliderOf(proxy);
        return true;
    }
}
