using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;
using static Ferrovane.Tests.Physics.PhysicsFixture;

namespace Ferrovane.Tests.Physics;

/// <summary>
/// A 2 t crate welded onto a 10 t bed, the way cargo is fixed: the weld must carry what the crate's
/// own motion asks of it (m·(g + a)), not the solver's fights with contacts or with code moving the bed.
/// </summary>
public class WeldLoadTests
{
    private const float Crate = 2000f;
    private const float G = 9.81f;

    /// <summary>Drives the kinematic bed along a prescribed velocity and spin; the crate rides on its weld.</summary>
    private sealed class Drive : Component
    {
        public Rigidbody bed = null!;
        public Func<float, (Vector3 v, Vector3 w)> profile = _ => (Vector3.Zero, Vector3.Zero);
        public Action<Transform, float>? nudge;
        public float t;

        public override void FixedUpdate()
        {
            t += Time.FixedDeltaTime;
            var (v, w) = profile(t);
            bed.velocity = v;
            bed.angularVelocity = w;
        }

        public override void LateUpdate() => nudge?.Invoke(bed.Transform, t);
    }

    private sealed record Rig(Rigidbody bed, Rigidbody crate, Drive drive, TestWorld world)
    {
        public ConfigurableJoint? weld;

        /// <summary>Runs until the drive's clock reaches <paramref name="until"/>; returns the weld's largest and mean force over the last <paramref name="window"/> seconds.</summary>
        public (float max, float mean) Run(float until, float window)
        {
            float max = 0f, sum = 0f;
            int n = 0;
            while (drive.t < until - 1e-4f)
            {
                world.Frame();
                if (drive.t < until - window - 1e-4f || weld is null) continue;
                max = MathF.Max(max, weld.currentForce);
                sum += weld.currentForce;
                n++;
            }
            return (max, n > 0 ? sum / n : 0f);
        }

        /// <summary>Welds the crate where it rests, as a cargo piece does on touching its bed.</summary>
        public void Weld()
        {
            var j = crate.GameObject.AddComponent<ConfigurableJoint>();
            j.anchor = crate.centerOfMass;
            j.connectedBody = bed;
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
            weld = j;
        }
    }

    private static Rig Build()
    {
        Rigidbody bed = null!, crate = null!;
        Drive drive = null!;
        var w = World(_ =>
        {
            bed = DynamicBox(new Vector3(0, 1, 0), new Vector3(2.5f, 1, 12), 10000f, name: "bed");
            bed.isKinematic = true; // moves exactly as driven, whatever the crate does
            crate = DynamicBox(new Vector3(0, 2.5f, 3), new Vector3(2.2f, 2, 2.8f), Crate, 0.7f, "crate");
            drive = bed.GameObject.AddComponent<Drive>(d => d.bed = bed);
        });
        var rig = new Rig(bed, crate, drive, w);
        rig.Run(1f, 0f); // the crate settles onto the bed and touches it
        rig.Weld();
        return rig;
    }

    [Fact]
    public void Weld_carries_the_crates_weight_at_rest_and_m_g_plus_a_when_the_bed_speeds_up_brakes_or_tops_a_crest()
    {
        var rig = Build();
        using var _ = rig.world;
        const float a = 2f, v = 10f, radius = 50f;
        // 1–3 s still; 3–5 s speeding up at a; 5–6 s cruising at 4 m/s; 6–7 s braking at a;
        // 7–10 s over a crest of radius 50 m at 10 m/s (pitching with the road).
        rig.drive.profile = t => t switch
        {
            < 3f => (Vector3.Zero, Vector3.Zero),
            < 5f => (new Vector3(0, 0, a * (t - 3f)), Vector3.Zero),
            < 6f => (new Vector3(0, 0, 4f), Vector3.Zero),
            < 7f => (new Vector3(0, 0, 4f - a * (t - 6f)), Vector3.Zero),
            < 8f => (new Vector3(0, 0, 2f + 8f * (t - 7f)), Vector3.Zero),
            _ => Crest(t - 8f),
        };

        static (Vector3, Vector3) Crest(float s)
        {
            float ang = v / radius * s;
            return (new Vector3(0, -MathF.Sin(ang), MathF.Cos(ang)) * v, new Vector3(v / radius, 0, 0));
        }

        var still = rig.Run(3f, 1f);
        var speeding = rig.Run(5f, 1f);
        var braking = rig.Run(7f, 0.5f);
        rig.Run(8.5f, 0f);
        var crest = rig.Run(10f, 1f);

        float weight = Crate * G;
        float pushed = Crate * MathF.Sqrt(G * G + a * a);
        Assert.InRange(still.mean, weight * 0.97f, weight * 1.03f);
        Assert.InRange(still.max, 0f, weight * 1.05f);
        Assert.InRange(speeding.mean, pushed * 0.97f, pushed * 1.03f);
        Assert.InRange(speeding.max, 0f, pushed * 1.05f);
        Assert.InRange(braking.mean, pushed * 0.97f, pushed * 1.03f);
        Assert.InRange(braking.max, 0f, pushed * 1.05f);
        // Over the crest the crate is lifted off the bed by v²/R: the weld carries m·(g − v²/R), a bit more with its lever.
        float light = Crate * (G - v * v / radius);
        Assert.InRange(crest.mean, light * 0.9f, light * 1.1f);
        Assert.InRange(crest.max, 0f, light * 1.15f);
    }

    [Fact]
    public void Code_nudging_a_moving_bed_toward_the_centre_line_every_frame_moves_its_welded_crate_along_and_loads_no_weld()
    {
        var rig = Build();
        using var _ = rig.world;
        rig.drive.profile = t => (new Vector3(0.3f, 0, -3f), new Vector3(0, 0.05f, 0));
        // As a trailer's reverse correction: a tenth of the way back to X = 0, and half of its yaw undone, every frame.
        rig.drive.nudge = (tr, t) =>
        {
            if (t < 2f) return;
            var r = tr.Rotation;
            var q = Quaternion.Normalize(Quaternion.Lerp(r, new Quaternion(r.X, 0, 0, r.W), 0.5f));
            tr.SetPositionAndRotation(new Vector3(tr.Position.X * 0.9f, tr.Position.Y, tr.Position.Z), q);
        };
        var nudged = rig.Run(6f, 3.5f);
        float weight = Crate * G;
        Assert.InRange(nudged.max, 0f, weight * 1.05f);
        // The crate stayed where it was welded on the bed.
        var local = rig.bed.Transform.InverseTransformPoint(rig.crate.Transform.Position);
        Assert.InRange(local.Z, 2.9f, 3.1f);
        Assert.InRange(MathF.Abs(local.X), 0f, 0.02f);
    }
}
