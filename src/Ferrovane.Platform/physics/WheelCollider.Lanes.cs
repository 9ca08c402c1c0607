using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Ferrovane.Platform.Physics;

// The suspension and tyre of a vehicle's wheels, one wheel a vector lane. Every lane does the scalar
// solve's arithmetic in the same order, and each branch of it is a select between both sides, so a
// lane's results are those of the scalar solve bit for bit (NaN and signed zeros included). The
// vector parts (the contact's velocity and its dot products) are worked out per wheel first, as the
// scalar solve makes them; wheels in the air or on moving ground take the scalar solve.
public sealed partial class WheelCollider
{
    /// <summary>Whether the vehicle solve uses the lanes on this processor.</summary>
    internal static bool LanesAvailable => Lanes.Available;

    /// <summary>For the tests: see <see cref="Lanes.Mismatches"/>.</summary>
    internal static int LaneMismatches(int seed, int trials) => Lanes.Mismatches(seed, trials);

    /// <summary>For the tests: see <see cref="Lanes.PlaneMismatches"/>.</summary>
    internal static int LanePlaneMismatches(int seed, int trials) => Lanes.PlaneMismatches(seed, trials);

    /// <summary>For the tests: see <see cref="Lanes.PrepareMismatches"/>.</summary>
    internal static int LanePrepareMismatches(int seed, int trials) => Lanes.PrepareMismatches(seed, trials);

    private static class Lanes
    {
        public const int Width = 8;

        /// <summary>
        /// Whether this processor runs the lanes as the scalar code runs: eight floats a register, and a fused
        /// multiply-add, which the runtime's own Vector3.TransformNormal uses where there is one.
        /// </summary>
        public static readonly bool Available = Vector256.IsHardwareAccelerated && System.Runtime.Intrinsics.X86.Fma.IsSupported;

        /// <summary>What each lane hands back to its wheel.</summary>
        public struct Out
        {
            public Vector256<float> F, FwdSlip, SideSlip, Omega, Jx, Jy, Jz, Tx, Ty, Tz, Finite;
        }

        // The inputs, one row of eight lanes each: the settings for the step, what a cast prepares and
        // where each wheel touches are kept on the vehicle as they are made (Keep, KeepCast, KeepContact);
        // the tyre's state is gathered here.
        private const int Rad = 0, Trav = 1, DamperC = 2, Preload = 3, SpringK = 4, TargetComp = 5, StopStiffness = 6,
            Rolling = 7, Driveline = 8, Drive = 9, BrakeBase = 10, Inertia = 11, InvInertia = 12, R2I = 13, SideK = 14,
            MN1 = 15, MF1 = 16, MS1 = 17, KF = 18, NX = 19, NY = 20, NZ = 21, FX = 22, FY = 23, FZ = 24, SX = 25, SY = 26, SZ = 27,
            HitDist = 28, PX = 29, PY = 30, PZ = 31, LMX = 32, LMY = 33, LMZ = 34, PPX = 35, PPY = 36, PPZ = 37;
        public const int KeptRows = 38;
        private const int Omega = 0, GripX = 1, GripY = 2, Rows = 3;

        /// <summary>The first row's float of lane <paramref name="i"/>: the rows below it are Width apart (one check for all of them).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static ref float Lane(float[] k, int i)
        {
            if ((uint)i >= Width || k.Length < KeptRows * Width) throw new ArgumentOutOfRangeException(nameof(i));
            return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(k), i);
        }

        /// <summary>Keeps a wheel's settings for the step in its lane.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Keep(float[] k, int i, ref WheelState s)
        {
            ref float lane = ref Lane(k, i);
            Unsafe.Add(ref lane, Rad * Width) = s.Rad;
            Unsafe.Add(ref lane, Trav * Width) = s.Trav;
            Unsafe.Add(ref lane, DamperC * Width) = s.DamperC;
            Unsafe.Add(ref lane, Preload * Width) = s.Preload;
            Unsafe.Add(ref lane, SpringK * Width) = s.SpringK;
            Unsafe.Add(ref lane, TargetComp * Width) = s.TargetComp;
            Unsafe.Add(ref lane, StopStiffness * Width) = s.StopStiffness;
            Unsafe.Add(ref lane, Rolling * Width) = s.Rolling;
            Unsafe.Add(ref lane, Driveline * Width) = s.Driveline;
            Unsafe.Add(ref lane, Drive * Width) = s.Drive;
            Unsafe.Add(ref lane, BrakeBase * Width) = s.BrakeBase;
            Unsafe.Add(ref lane, Inertia * Width) = s.Inertia;
            Unsafe.Add(ref lane, InvInertia * Width) = s.InvInertia;
            Unsafe.Add(ref lane, R2I * Width) = s.R2I;
            Unsafe.Add(ref lane, SideK * Width) = s.SideK;
            Unsafe.Add(ref lane, LMX * Width) = s.LocalMount.X;
            Unsafe.Add(ref lane, LMY * Width) = s.LocalMount.Y;
            Unsafe.Add(ref lane, LMZ * Width) = s.LocalMount.Z;
        }

        /// <summary>Keeps what a cast prepared for the wheel in its lane.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void KeepCast(float[] k, int i, ref WheelState s)
        {
            ref float lane = ref Lane(k, i);
            Unsafe.Add(ref lane, MN1 * Width) = s.MN1;
            Unsafe.Add(ref lane, MF1 * Width) = s.MF1;
            Unsafe.Add(ref lane, MS1 * Width) = s.MS1;
            Unsafe.Add(ref lane, KF * Width) = s.KF;
            Unsafe.Add(ref lane, NX * Width) = s.Normal.X;
            Unsafe.Add(ref lane, NY * Width) = s.Normal.Y;
            Unsafe.Add(ref lane, NZ * Width) = s.Normal.Z;
            Unsafe.Add(ref lane, FX * Width) = s.Fwd.X;
            Unsafe.Add(ref lane, FY * Width) = s.Fwd.Y;
            Unsafe.Add(ref lane, FZ * Width) = s.Fwd.Z;
            Unsafe.Add(ref lane, SX * Width) = s.Side.X;
            Unsafe.Add(ref lane, SY * Width) = s.Side.Y;
            Unsafe.Add(ref lane, SZ * Width) = s.Side.Z;
            Unsafe.Add(ref lane, PPX * Width) = s.PlanePoint.X;
            Unsafe.Add(ref lane, PPY * Width) = s.PlanePoint.Y;
            Unsafe.Add(ref lane, PPZ * Width) = s.PlanePoint.Z;
        }

        /// <summary>Keeps where the wheel touches this sub-step in its lane.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void KeepContact(float[] k, int i, ref WheelState s)
        {
            ref float lane = ref Lane(k, i);
            Unsafe.Add(ref lane, HitDist * Width) = s.HitDist;
            Unsafe.Add(ref lane, PX * Width) = s.Point.X;
            Unsafe.Add(ref lane, PY * Width) = s.Point.Y;
            Unsafe.Add(ref lane, PZ * Width) = s.Point.Z;
        }

        public static void Solve(WheelState[] states, float[] k, WheelCollider[] cols, int n, float h, float invH, float share, float invShare,
            Vector3 vel, Vector3 ang, Vector3 bodyPos, Vector3 gravityStep, ref Out o)
        {
            Span<float> b = stackalloc float[Rows * Width];
            for (int i = 0; i < n; i++)
            {
                ref var s = ref states[i];
                if (!s.Grounded || s.Moving is not null) continue;
                b[Omega * Width + i] = s.Omega;
                // Up to the extremum (nearly always) the grip is the curve's flat part, kept for the step.
                b[GripX * Width + i] = MathF.Abs(s.FwdSlip) > s.FwdExt ? cols[i]._fwdCurve.Limit(s.FwdSlip) : s.FwdLow;
                b[GripY * Width + i] = MathF.Abs(s.SideSlip) > s.SideExt ? cols[i]._sideCurve.Limit(s.SideSlip) : s.SideLow;
            }

            var zero = Vector256<float>.Zero;
            var one = Vector256.Create(1f);
            var hv = Vector256.Create(h);
            var invHv = Vector256.Create(invH);

            // The contact's velocity and its parts along the normal, heading and side, as the scalar
            // solve's Vector3 arithmetic makes them (a dot product sums as the processor's: the first
            // two products, then the third with a zero).
            var nx = Kept(k, NX); var ny = Kept(k, NY); var nz = Kept(k, NZ);
            var ax = Kept(k, PX) - Vector256.Create(bodyPos.X);
            var ay = Kept(k, PY) - Vector256.Create(bodyPos.Y);
            var az = Kept(k, PZ) - Vector256.Create(bodyPos.Z);
            var wx = Vector256.Create(ang.X); var wy = Vector256.Create(ang.Y); var wz = Vector256.Create(ang.Z);
            var rx = Vector256.Create(vel.X) + (wy * az - wz * ay);
            var ry = Vector256.Create(vel.Y) + (wz * ax - wx * az);
            var rz = Vector256.Create(vel.Z) + (wx * ay - wy * ax);
            var rate = Neg(Dot(rx - Vector256.Create(gravityStep.X), ry - Vector256.Create(gravityStep.Y), rz - Vector256.Create(gravityStep.Z), nx, ny, nz));
            var closingRel = Dot(rx, ry, rz, nx, ny, nz);
            var fwx = Kept(k, FX); var fwy = Kept(k, FY); var fwz = Kept(k, FZ);
            var sdx = Kept(k, SX); var sdy = Kept(k, SY); var sdz = Kept(k, SZ);
            var v = Dot(rx, ry, rz, fwx, fwy, fwz);
            var vLat = Dot(rx, ry, rz, sdx, sdy, sdz);

            // Suspension: spring, damper and bump stop (on still ground, so the body's effective masses over the grounded count).
            var rad = Kept(k, Rad);
            var trav = Kept(k, Trav);
            var mN = Kept(k, MN1) * Vector256.Create(invShare);
            var mF = Kept(k, MF1) * Vector256.Create(invShare);
            var mS = Kept(k, MS1) * Vector256.Create(invShare);
            var invMF = Kept(k, KF) * Vector256.Create(share);
            var ext = Kept(k, HitDist) - rad;
            // Math.Clamp(ext, 0, travel): NaN and −0 pass through.
            var clamped = Sel(Vector256.LessThan(ext, zero), zero, Sel(Vector256.GreaterThan(ext, trav), trav, ext));
            var compression = trav - clamped;
            var f = Kept(k, Preload) + Kept(k, SpringK) * (compression - Kept(k, TargetComp)) + Kept(k, DamperC) * rate;
            f = Sel(Finite(f), Sel(Vector256.LessThanOrEqual(f, zero), zero, f), zero);
            var below = Vector256.LessThan(ext, zero);
            f = Sel(below, f + Kept(k, StopStiffness) * Min(Neg(ext), rad), f);
            var closing = closingRel + f * hv / Max(mN, Vector256.Create(1e-3f));
            var bump = Sel(Vector256.LessThanOrEqual(ext, zero) & Vector256.LessThan(closing, zero), Neg(closing) * mN, zero);
            var loadN = f + bump * invHv;
            o.F = f;

            // Tyre.
            var r = rad;
            var inertia = Kept(k, Inertia);
            var invI = Kept(k, InvInertia);
            var r2i = Kept(k, R2I);
            var drive = Kept(k, Drive);
            var omega0 = Row(b, Omega);
            var omega = Sel(Finite(omega0), omega0, zero);
            var load = Sel(Vector256.LessThanOrEqual(loadN, zero), zero, loadN);
            var resist = Kept(k, Rolling) * load * r + Sel(Vector256.Equals(drive, zero), Kept(k, Driveline), zero);
            var brake = Kept(k, BrakeBase) + Sel(Finite(resist), resist, zero);
            var speed = Vector256.Abs(v);
            var vRef = Sel(Vector256.LessThan(speed, one), one, speed);
            var muX = Row(b, GripX) * load;
            var muY = Row(b, GripY) * load;
            var omegaSign = SignOf(omega);
            var omegaNonZero = Vector256.OnesComplement(Vector256.Equals(omega, zero));
            var spinning = Vector256.GreaterThan(Vector256.Abs(omega), Vector256.Create(1e-4f));
            var braked = Vector256.GreaterThan(brake, zero);

            // With a brake: held still, or rolling against it.
            var withBrake = braked & Vector256.GreaterThan(mF, zero);
            var fHold = Neg(v) * mF * invHv;
            var needed = Neg(inertia) * omega * invHv - drive + fHold * r;
            var held = withBrake & Vector256.LessThanOrEqual(Vector256.Abs(needed), brake);
            var sgn = Sel(spinning, omegaSign, SignOf(needed) * Vector256.Create(-1f));
            var fxBrake = RollForce(omega, v, r, invI, r2i, invMF, invHv, drive - brake * sgn);
            var nextBrake = omega + hv * (drive - brake * sgn - fxBrake * r) * invI;
            nextBrake = Sel(Vector256.OnesComplement(Vector256.Equals(SignOf(nextBrake), omegaSign)) & omegaNonZero, zero, nextBrake);
            fxBrake = Sel(held, fHold, fxBrake);
            nextBrake = Sel(held, zero, nextBrake);
            // Without.
            var fxFree = Sel(Vector256.GreaterThan(mF, zero), RollForce(omega, v, r, invI, r2i, invMF, invHv, drive), zero);
            var nextFree = omega + hv * (drive - fxFree * r) * invI;
            var fx = Sel(withBrake, fxBrake, fxFree);
            var next2 = Sel(withBrake, nextBrake, nextFree);

            var fy = Sel(Vector256.GreaterThan(mS, zero), Neg(Kept(k, SideK)) * vLat * mS * invHv, zero);

            // Friction ellipse.
            var inf = Vector256.Create(float.PositiveInfinity);
            var tiny = Vector256.Create(1e-6f);
            var ex = Sel(Vector256.GreaterThan(muX, tiny), fx / muX, Sel(NotZero(fx), inf, zero));
            var ey = Sel(Vector256.GreaterThan(muY, tiny), fy / muY, Sel(NotZero(fy), inf, zero));
            var e2 = ex * ex + ey * ey;
            var e = Sel(Vector256.GreaterThan(e2, one), Vector256.Sqrt(e2), zero);
            var past = Vector256.GreaterThan(e, one);
            var finiteE = Finite(e);
            var scale = Sel(finiteE, one / e, zero);
            var fxS = Sel(finiteE, fx * scale, zero);
            var fyS = Sel(finiteE, fy * scale, zero);
            var tb = Sel(braked, brake * Sel(spinning, omegaSign, zero), zero);
            var nextS = omega + hv * (drive - tb - fxS * r) * invI;
            nextS = Sel(braked & omegaNonZero & Vector256.OnesComplement(Vector256.Equals(SignOf(nextS), omegaSign)), zero, nextS);
            nextS = Sel(held, zero, nextS);
            fx = Sel(past, fxS, fx);
            fy = Sel(past, fyS, fy);
            next2 = Sel(past, nextS, next2);

            fx = Sel(Finite(fx), fx, zero);
            fy = Sel(Finite(fy), fy, zero);
            // The impulse on the body and its turn about the body's centre.
            var jn = f * hv + bump;
            var jf = fx * hv;
            var js = fy * hv;
            var jx = nx * jn + fwx * jf + sdx * js;
            var jy = ny * jn + fwy * jf + sdy * js;
            var jz = nz * jn + fwz * jf + sdz * js;
            o.Jx = jx; o.Jy = jy; o.Jz = jz;
            o.Tx = ay * jz - az * jy;
            o.Ty = az * jx - ax * jz;
            o.Tz = ax * jy - ay * jx;
            o.Finite = Finite(jx) & Finite(jy) & Finite(jz);
            var invRef = one / vRef;
            var fs = (next2 * r - v) * invRef;
            var ss = vLat * invRef;
            o.FwdSlip = Sel(Finite(fs), fs, zero);
            o.SideSlip = Sel(Finite(ss), ss, zero);
            o.Omega = Sel(Finite(next2), next2, zero);
        }

        /// <summary>
        /// The lanes against the scalar solve over made-up wheels (seeded), corners included that
        /// ordinary driving seldom reaches (NaN, −0, infinities, a held brake past the grip): how many results differ in any bit.
        /// </summary>
        internal static int Mismatches(int seed, int trials)
        {
            var rng = new Random(seed);
            var cols = new WheelCollider[Width];
            for (int i = 0; i < Width; i++)
                cols[i] = new WheelCollider { _fwdCurve = WheelFrictionCurve.DefaultForward, _sideCurve = WheelFrictionCurve.DefaultSideways };
            int bad = 0;
            for (int t = 0; t < trials; t++)
            {
                int n = rng.Next(1, Width + 1);
                var states = new WheelState[n];
                int grounded = 0;
                for (int i = 0; i < n; i++)
                {
                    ref var s = ref states[i];
                    s.Grounded = rng.Next(8) != 0;
                    if (s.Grounded) grounded++;
                    s.HitDist = Pick(rng, 0f, 1.2f);
                    s.Rad = Pick(rng, 0.3f, 0.6f);
                    s.Trav = rng.Next(10) == 0 ? (rng.Next(2) == 0 ? 0f : float.PositiveInfinity) : 0.4f * rng.NextSingle();
                    s.DamperC = Pick(rng, 0f, 3e4f);
                    s.Preload = Pick(rng, 0f, 3e4f);
                    s.SpringK = Pick(rng, 0f, 3e5f);
                    s.TargetComp = Pick(rng, 0f, 0.3f);
                    s.StopStiffness = Pick(rng, 0f, 1e7f);
                    s.MN1 = Pick(rng, 0f, 5000f);
                    s.MF1 = Pick(rng, 0f, 5000f);
                    s.MS1 = Pick(rng, 0f, 5000f);
                    s.KF = Pick(rng, 0f, 0.01f);
                    s.Omega = Pick(rng, -100f, 100f);
                    s.Rolling = Pick(rng, 0f, 0.02f);
                    s.Driveline = Pick(rng, 0f, 200f);
                    s.Drive = rng.Next(3) == 0 ? 0f : Pick(rng, -5000f, 5000f);
                    s.BrakeBase = rng.Next(3) == 0 ? 0f : Pick(rng, 0f, 2e4f);
                    s.Inertia = Pick(rng, 1f, 20f);
                    s.InvInertia = rng.Next(10) == 0 ? Pick(rng, 0f, 1f) : 1f / s.Inertia;
                    s.R2I = s.Rad * s.Rad * s.InvInertia;
                    s.SideK = Pick(rng, 0f, 1f);
                    s.FwdSlip = Pick(rng, -2f, 2f);
                    s.SideSlip = Pick(rng, -2f, 2f);
                    s.FwdLow = Pick(rng, 0f, 1.5f);
                    s.SideLow = Pick(rng, 0f, 1.5f);
                    s.FwdExt = cols[i]._fwdCurve.extremumSlip;
                    s.SideExt = cols[i]._sideCurve.extremumSlip;
                    s.Normal = rng.Next(4) == 0 ? new Vector3(Pick(rng, -0.3f, 0.3f), Pick(rng, 0.9f, 1f), Pick(rng, -0.3f, 0.3f))
                        : Vector3.Normalize(new Vector3(Pick(rng, -0.3f, 0.3f), 1f, Pick(rng, -0.3f, 0.3f)));
                    s.Point = new Vector3(Pick(rng, -5f, 5f), Pick(rng, -1f, 1f), Pick(rng, -8f, 8f));
                    s.Fwd = new Vector3(Pick(rng, -1f, 1f), Pick(rng, -0.2f, 0.2f), Pick(rng, -1f, 1f));
                    s.Side = new Vector3(Pick(rng, -1f, 1f), Pick(rng, -0.2f, 0.2f), Pick(rng, -1f, 1f));
                }
                float h = 0.005f, invH = 1f / h;
                float share = MathF.Max(1f, grounded), invShare = 1f / share;
                var vel = new Vector3(Pick(rng, -30f, 30f), Pick(rng, -3f, 3f), Pick(rng, -30f, 30f));
                var ang = new Vector3(Pick(rng, -2f, 2f), Pick(rng, -2f, 2f), Pick(rng, -2f, 2f));
                var bodyPos = new Vector3(Pick(rng, -5f, 5f), Pick(rng, 0f, 2f), Pick(rng, -5f, 5f));
                // Now and then a body at rest on a level contact: products of exact zeros, whose signs the sums must keep.
                if (rng.Next(8) == 0) { vel = Vector3.Zero; ang = Vector3.Zero; }
                var gravityStep = new Vector3(0f, -9.81f * h, 0f);
                var kept = new float[KeptRows * Width];
                for (int i = 0; i < n; i++)
                {
                    Keep(kept, i, ref states[i]);
                    KeepCast(kept, i, ref states[i]);
                    KeepContact(kept, i, ref states[i]);
                }
                Out o = default;
                Solve(states, kept, cols, n, h, invH, share, invShare, vel, ang, bodyPos, gravityStep, ref o);
                for (int i = 0; i < n; i++)
                {
                    ref var s = ref states[i];
                    if (!s.Grounded) continue;
                    Vector3 rel = vel + Vector3.Cross(ang, s.Point - bodyPos);
                    SuspensionAndTyre(cols[i], ref s, null, rel, share, invShare, h, invH, gravityStep, out float f, out float bump, out float fx, out float fy);
                    Vector3 impulse = s.Normal * (f * h + bump) + s.Fwd * (fx * h) + s.Side * (fy * h);
                    bool finite = Collider.IsFinite(impulse);
                    Vector3 turn = Vector3.Cross(s.Point - bodyPos, impulse);
                    if (!Same(f, o.F[i]) || !Same(s.FwdSlip, o.FwdSlip[i]) || !Same(s.SideSlip, o.SideSlip[i]) || !Same(s.Omega, o.Omega[i]) ||
                        finite != (o.Finite.AsInt32()[i] != 0) ||
                        (finite && (!Same(impulse.X, o.Jx[i]) || !Same(impulse.Y, o.Jy[i]) || !Same(impulse.Z, o.Jz[i]) ||
                                    !Same(turn.X, o.Tx[i]) || !Same(turn.Y, o.Ty[i]) || !Same(turn.Z, o.Tz[i])))) bad++;
                }
            }
            return bad;
        }

        // Mostly an ordinary value in the range, now and then a corner.
        private static readonly float[] Corners = [0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e-4f, -1e-4f, 1e-6f, 1f, -1f, 1e-3f, float.Epsilon];

        private static float Pick(Random rng, float lo, float hi) =>
            rng.Next(6) == 0 ? Corners[rng.Next(Corners.Length)] : lo + (hi - lo) * rng.NextSingle();

        /// <summary>A made-up body turn for the checks, now and then from the corner values.</summary>
        private static Matrix4x4 PickTurn(Random rng)
        {
            var q = Quaternion.Normalize(new Quaternion(Pick(rng, -1f, 1f), Pick(rng, -1f, 1f), Pick(rng, -1f, 1f), Pick(rng, -1f, 1f) + 1.5f));
            if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) q = Quaternion.Identity;
            return Matrix4x4.CreateFromQuaternion(q);
        }

        private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) || (float.IsNaN(a) && float.IsNaN(b));

        /// <summary>
        /// The contact frame and the body's inverse effective masses of the wheels in <paramref name="which"/>
        /// (bits below eight, each hit on still ground this sub-step), as the scalar preparation makes them.
        /// </summary>
        public static void Prepare(WheelState[] states, float[] k, uint which, in Matrix4x4 m, Vector3 bodyPos, float invMass, in JSymmetricMatrix invInertia)
        {
            Span<float> b = stackalloc float[9 * Width];
            for (uint c = which; c != 0; c &= c - 1)
            {
                int i = BitOperations.TrailingZeroCount(c);
                ref var s = ref states[i];
                b[0 * Width + i] = s.LocalFwd.X; b[1 * Width + i] = s.LocalFwd.Y; b[2 * Width + i] = s.LocalFwd.Z;
                b[3 * Width + i] = s.Normal.X; b[4 * Width + i] = s.Normal.Y; b[5 * Width + i] = s.Normal.Z;
                b[6 * Width + i] = s.Point.X; b[7 * Width + i] = s.Point.Y; b[8 * Width + i] = s.Point.Z;
            }
            var lx = Row(b, 0); var ly = Row(b, 1); var lz = Row(b, 2);
            var nx = Row(b, 3); var ny = Row(b, 4); var nz = Row(b, 5);
            // The heading in the world (as Vector3.TransformNormal: the first row times x, then the other two fused in).
            var fx = Vector256.FusedMultiplyAdd(Vector256.Create(m.M31), lz, Vector256.FusedMultiplyAdd(Vector256.Create(m.M21), ly, Vector256.Create(m.M11) * lx));
            var fy = Vector256.FusedMultiplyAdd(Vector256.Create(m.M32), lz, Vector256.FusedMultiplyAdd(Vector256.Create(m.M22), ly, Vector256.Create(m.M12) * lx));
            var fz = Vector256.FusedMultiplyAdd(Vector256.Create(m.M33), lz, Vector256.FusedMultiplyAdd(Vector256.Create(m.M23), ly, Vector256.Create(m.M13) * lx));
            // In the contact plane.
            var d = Dot(fx, fy, fz, nx, ny, nz);
            fx -= d * nx; fy -= d * ny; fz -= d * nz;
            // Along the plane's normal: the body's right across it instead.
            var flat = Vector256.LessThan(Dot(fx, fy, fz, fx, fy, fz), Vector256.Create(1e-8f));
            var r1x = Vector256.Create(m.M11); var r1y = Vector256.Create(m.M12); var r1z = Vector256.Create(m.M13);
            fx = Sel(flat, r1y * nz - r1z * ny, fx);
            fy = Sel(flat, r1z * nx - r1x * nz, fy);
            fz = Sel(flat, r1x * ny - r1y * nx, fz);
            var fl = Vector256.Sqrt(Dot(fx, fy, fz, fx, fy, fz));
            fx /= fl; fy /= fl; fz /= fl;
            var sx = ny * fz - nz * fy;
            var sy = nz * fx - nx * fz;
            var sz = nx * fy - ny * fx;
            var sl = Vector256.Sqrt(Dot(sx, sy, sz, sx, sy, sz));
            sx /= sl; sy /= sl; sz /= sl;
            var ax = Row(b, 6) - Vector256.Create(bodyPos.X);
            var ay = Row(b, 7) - Vector256.Create(bodyPos.Y);
            var az = Row(b, 8) - Vector256.Create(bodyPos.Z);
            var ii = MemoryMarshal.Cast<JSymmetricMatrix, float>(new ReadOnlySpan<JSymmetricMatrix>(in invInertia));
            var im = Vector256.Create(invMass);
            var kn = InvEff(im, ii, ax, ay, az, nx, ny, nz);
            var kf = InvEff(im, ii, ax, ay, az, fx, fy, fz);
            var ks = InvEff(im, ii, ax, ay, az, sx, sy, sz);
            var tiny = Vector256.Create(1e-12f);
            var one = Vector256.Create(1f);
            var mn = Sel(Vector256.GreaterThan(kn, tiny), one / kn, Vector256<float>.Zero);
            var mf = Sel(Vector256.GreaterThan(kf, tiny), one / kf, Vector256<float>.Zero);
            var ms = Sel(Vector256.GreaterThan(ks, tiny), one / ks, Vector256<float>.Zero);
            for (uint c = which; c != 0; c &= c - 1)
            {
                int i = BitOperations.TrailingZeroCount(c);
                ref var s = ref states[i];
                s.Fwd = new Vector3(fx[i], fy[i], fz[i]);
                s.Side = new Vector3(sx[i], sy[i], sz[i]);
                s.KN = kn[i]; s.KF = kf[i]; s.KS = ks[i];
                s.MN1 = mn[i]; s.MF1 = mf[i]; s.MS1 = ms[i];
                s.GN = s.GF = s.GS = 0f;
                KeepCast(k, i, ref s);
            }
        }

        /// <summary>As the scalar InvEff: the engine's symmetric-matrix product (row by row, left to right), then the dot product.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> InvEff(Vector256<float> invMass, ReadOnlySpan<float> ii, Vector256<float> rx, Vector256<float> ry, Vector256<float> rz,
            Vector256<float> dx, Vector256<float> dy, Vector256<float> dz)
        {
            var cx = ry * dz - rz * dy;
            var cy = rz * dx - rx * dz;
            var cz = rx * dy - ry * dx;
            var a = Vector256.Create(ii[0]); var b = Vector256.Create(ii[1]); var c = Vector256.Create(ii[2]);
            var d = Vector256.Create(ii[3]); var e = Vector256.Create(ii[4]); var f = Vector256.Create(ii[5]);
            var wx = cx * a + cy * b + cz * c;
            var wy = cx * b + cy * d + cz * e;
            var wz = cx * c + cy * e + cz * f;
            return Dot(cx, cy, cz, wx, wy, wz) + invMass;
        }

        /// <summary>
        /// The lanes' preparation against the scalar one over made-up contacts (seeded): how many results differ in any bit.
        /// </summary>
        internal static int PrepareMismatches(int seed, int trials)
        {
            var rng = new Random(seed);
            int bad = 0;
            for (int t = 0; t < trials; t++)
            {
                var m = PickTurn(rng);
                var bodyPos = new Vector3(Pick(rng, -50f, 50f), Pick(rng, -5f, 5f), Pick(rng, -50f, 50f));
                float invMass = Pick(rng, 0f, 1e-3f);
                var inertia = new JSymmetricMatrix(Pick(rng, 0f, 1e-3f), Pick(rng, -1e-4f, 1e-4f), Pick(rng, -1e-4f, 1e-4f), Pick(rng, 0f, 1e-3f), Pick(rng, -1e-4f, 1e-4f), Pick(rng, 0f, 1e-3f));
                int n = rng.Next(1, Width + 1);
                var states = new WheelState[n];
                var copy = new WheelState[n];
                uint which = 0;
                for (int i = 0; i < n; i++)
                {
                    ref var s = ref states[i];
                    if (rng.Next(6) != 0) which |= 1u << i;
                    s.LocalFwd = rng.Next(8) == 0 ? Vector3.UnitZ : Vector3.Normalize(new Vector3(Pick(rng, -0.5f, 0.5f), 0f, 1f));
                    // Now and then a normal along the heading, so the heading falls back on the body's right.
                    s.Normal = rng.Next(10) == 0 ? Vector3.TransformNormal(s.LocalFwd, m)
                        : Vector3.Normalize(new Vector3(Pick(rng, -0.3f, 0.3f), 1f, Pick(rng, -0.3f, 0.3f)));
                    s.Point = bodyPos + new Vector3(Pick(rng, -3f, 3f), Pick(rng, -2f, 0f), Pick(rng, -8f, 8f));
                    copy[i] = s;
                }
                var kept = new float[KeptRows * Width];
                Prepare(states, kept, which, m, bodyPos, invMass, inertia);
                for (int i = 0; i < n; i++)
                {
                    if ((which & (1u << i)) == 0) continue;
                    ref var r = ref copy[i];
                    WheelCollider.Prepare(ref r, m, bodyPos, invMass, inertia);
                    ref var s = ref states[i];
                    if (!SameV(r.Fwd, s.Fwd) || !SameV(r.Side, s.Side) || !Same(r.KN, s.KN) || !Same(r.KF, s.KF) || !Same(r.KS, s.KS) ||
                        !Same(r.MN1, s.MN1) || !Same(r.MF1, s.MF1) || !Same(r.MS1, s.MS1)) bad++;
                }
            }
            return bad;
        }

        private static bool SameV(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

        /// <summary>Each lane's mount this sub-step and where its ray meets the contact plane kept from its last cast.</summary>
        public struct Plane
        {
            public Vector256<float> Mx, My, Mz, Dist, Px, Py, Pz, Ok;
        }

        /// <summary>The mounts and the contact-plane check of every lane, as the scalar ones (<see cref="OnPlane"/>).</summary>
        public static void Contacts(float[] k, in Matrix4x4 m, Vector3 objPos, Vector3 down, ref Plane o)
        {
            var lx = Kept(k, LMX); var ly = Kept(k, LMY); var lz = Kept(k, LMZ);
            var mx = Vector256.Create(objPos.X) + Vector256.FusedMultiplyAdd(Vector256.Create(m.M31), lz, Vector256.FusedMultiplyAdd(Vector256.Create(m.M21), ly, Vector256.Create(m.M11) * lx));
            var my = Vector256.Create(objPos.Y) + Vector256.FusedMultiplyAdd(Vector256.Create(m.M32), lz, Vector256.FusedMultiplyAdd(Vector256.Create(m.M22), ly, Vector256.Create(m.M12) * lx));
            var mz = Vector256.Create(objPos.Z) + Vector256.FusedMultiplyAdd(Vector256.Create(m.M33), lz, Vector256.FusedMultiplyAdd(Vector256.Create(m.M23), ly, Vector256.Create(m.M13) * lx));
            var nx = Kept(k, NX); var ny = Kept(k, NY); var nz = Kept(k, NZ);
            var dx = Vector256.Create(down.X); var dy = Vector256.Create(down.Y); var dz = Vector256.Create(down.Z);
            var len = Kept(k, Trav) + Kept(k, Rad);
            var denom = Dot(nx, ny, nz, dx, dy, dz);
            var num = Dot(Kept(k, PPX) - mx, Kept(k, PPY) - my, Kept(k, PPZ) - mz, nx, ny, nz);
            var dist = Sel(Vector256.LessThan(denom, Vector256.Create(-1e-3f)), num / denom, Vector256.Create(float.PositiveInfinity));
            o.Mx = mx; o.My = my; o.Mz = mz;
            o.Dist = dist;
            o.Ok = Vector256.GreaterThan(dist, Vector256<float>.Zero) & Vector256.LessThanOrEqual(dist, len);
            o.Px = mx + dx * dist;
            o.Py = my + dy * dist;
            o.Pz = mz + dz * dist;
        }

        /// <summary>The lanes' mounts and plane checks against the scalar ones over made-up wheels (seeded): how many differ in any bit.</summary>
        internal static int PlaneMismatches(int seed, int trials)
        {
            var rng = new Random(seed);
            int bad = 0;
            for (int t = 0; t < trials; t++)
            {
                var m = PickTurn(rng);
                Vector3 down = new(-m.M21, -m.M22, -m.M23);
                var objPos = new Vector3(Pick(rng, -500f, 500f), Pick(rng, -5f, 50f), Pick(rng, -500f, 500f));
                var states = new WheelState[Width];
                var kept = new float[KeptRows * Width];
                for (int i = 0; i < Width; i++)
                {
                    ref var s = ref states[i];
                    s.LocalMount = new Vector3(Pick(rng, -1.5f, 1.5f), Pick(rng, -1f, 0f), Pick(rng, -8f, 8f));
                    s.Rad = Pick(rng, 0.3f, 0.6f);
                    s.Trav = 0.4f * rng.NextSingle();
                    s.Normal = rng.Next(10) == 0 ? new Vector3(0f, Pick(rng, -1f, 1f), 0f) : Vector3.Normalize(new Vector3(Pick(rng, -0.3f, 0.3f), 1f, Pick(rng, -0.3f, 0.3f)));
                    var mount = objPos + Vector3.TransformNormal(s.LocalMount, m);
                    s.PlanePoint = mount + down * Pick(rng, -0.2f, 1.2f) + new Vector3(Pick(rng, -0.1f, 0.1f), 0f, Pick(rng, -0.1f, 0.1f));
                    Keep(kept, i, ref s);
                    KeepCast(kept, i, ref s);
                }
                Plane o = default;
                Contacts(kept, m, objPos, down, ref o);
                for (int i = 0; i < Width; i++)
                {
                    ref var s = ref states[i];
                    s.Mount = objPos + Vector3.TransformNormal(s.LocalMount, m);
                    bool ok = OnPlane(ref s, down, s.Trav + s.Rad);
                    if (!Same(s.Mount.X, o.Mx[i]) || !Same(s.Mount.Y, o.My[i]) || !Same(s.Mount.Z, o.Mz[i]) || ok != (o.Ok.AsInt32()[i] != 0) ||
                        (ok && (!Same(s.HitDist, o.Dist[i]) || !Same(s.Point.X, o.Px[i]) || !Same(s.Point.Y, o.Py[i]) || !Same(s.Point.Z, o.Pz[i])))) bad++;
                }
            }
            return bad;
        }

        /// <summary>As Vector3.Dot on this processor: (x·x' + y·y') + (z·z' + 0).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Dot(Vector256<float> ax, Vector256<float> ay, Vector256<float> az, Vector256<float> bx, Vector256<float> by, Vector256<float> bz) =>
            (ax * bx + ay * by) + (az * bz + Vector256<float>.Zero);

        /// <summary>As the scalar rolling force, op for op.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> RollForce(Vector256<float> omega, Vector256<float> v, Vector256<float> r, Vector256<float> invI,
            Vector256<float> r2i, Vector256<float> invMEff, Vector256<float> invH, Vector256<float> torque) =>
            ((omega * r - v) * invH + torque * r * invI) / (r2i + invMEff);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Kept(float[] k, int row) => Vector256.Create((ReadOnlySpan<float>)k.AsSpan(row * Width, Width));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Row(Span<float> b, int row) => Vector256.Create((ReadOnlySpan<float>)b.Slice(row * Width, Width));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Sel(Vector256<float> mask, Vector256<float> a, Vector256<float> b) => Vector256.ConditionalSelect(mask, a, b);

        /// <summary>The sign bit flipped, as the scalar negation does (a subtraction from zero would turn −0 into +0).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Neg(Vector256<float> x) => Vector256.Xor(x, Vector256.Create(-0f));

        /// <summary>As float.IsFinite: neither infinite nor NaN.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Finite(Vector256<float> x) =>
            Vector256.LessThan(x.AsInt32() & Vector256.Create(0x7FFFFFFF), Vector256.Create(0x7F800000)).AsSingle();

        /// <summary>As the scalar x != 0 (true for NaN).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> NotZero(Vector256<float> x) => Vector256.OnesComplement(Vector256.Equals(x, Vector256<float>.Zero));

        /// <summary>As the solve's Sign, as a float: 1, −1, or 0 (NaN included).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> SignOf(Vector256<float> x) =>
            Sel(Vector256.GreaterThan(x, Vector256<float>.Zero), Vector256.Create(1f),
                Sel(Vector256.LessThan(x, Vector256<float>.Zero), Vector256.Create(-1f), Vector256<float>.Zero));

        /// <summary>As MathF.Min: NaN if either is, −0 under +0.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Min(Vector256<float> a, Vector256<float> b)
        {
            var nan = Vector256.OnesComplement(Vector256.Equals(a, a) & Vector256.Equals(b, b));
            var m = Sel(Vector256.LessThan(a, b), a, Sel(Vector256.LessThan(b, a), b, a | b));
            return Sel(nan, a + b, m);
        }

        /// <summary>As MathF.Max: NaN if either is, +0 over −0.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<float> Max(Vector256<float> a, Vector256<float> b)
        {
            var nan = Vector256.OnesComplement(Vector256.Equals(a, a) & Vector256.Equals(b, b));
            var m = Sel(Vector256.GreaterThan(a, b), a, Sel(Vector256.GreaterThan(b, a), b, a & b));
            return Sel(nan, a + b, m);
        }
    }
}
