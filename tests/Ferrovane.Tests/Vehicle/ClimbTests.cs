/*
 * Drives the truck and a 10 t load up the same ramp twice, with and without the turbo, and
 * compares the times and the lowest speeds. Climb builds a fresh rig, ramp and load for each run,
 * so the two results differ only by the turbo.
 */
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Tests.Vehicle;

/// <summary>The truck's tuning with a load: a 10 t semi-trailer stand-in on a 10° ramp.</summary>
public class ClimbTests
{
    [Fact]
    public void Loaded_truck_climbs_a_ten_degree_ramp_and_the_turbo_climbs_it_faster()
    {
        var (semTurbo, minSem) = Climb(turbo: false);
        var (comTurbo, minCom) = Climb(turbo: true);
        Assert.True(minSem > 20f, $"crawled up at {minSem} km/h");
        Assert.True(minCom > minSem + 5f, $"turbo {minCom} km/h against {minSem} km/h");
        Assert.True(comTurbo < semTurbo, $"turbo {comTurbo} s against {semTurbo} s");
    }

    /// <summary>Seconds to the top of the ramp and the lowest speed on it (km/h).</summary>
    private static (float seconds, float minKmh) Climb(bool turbo)
    {
        const float deg = 10f;
        using var f = new RigFixture(extra: _ => Ramp(deg));
        var load = new GameObject("reboque") { Tag = "Semireboque" };
        load.Transform.Position = new Vector3(0f, 1.6f, -7f);
        load.AddComponent<BoxCollider>(c => c.size = new Vector3(2.5f, 1f, 11f));
        load.AddComponent<Rigidbody>(r => { r.mass = 10000f; r.centerOfMass = new Vector3(0f, 0.2f, 0f); });
        foreach (var (x, z) in new[] { (-1f, -3.5f), (1f, -3.5f), (-1f, -4.8f), (1f, -4.8f) })
        {
            var w = new GameObject("roda", load.Transform);
            w.Transform.LocalPosition = new Vector3(x, -0.8f, z);
            w.AddComponent<WheelCollider>(c => { c.radius = 0.5f; c.suspensionSpring = new JointSpring(180000f, 18000f, 0.5f); });
        }
        // Pins the load's front to the truck: from the load's start at (0, 1.6, -7) the anchor
        // lies at (0, 1.35, -1.85). Only the three linear motions are locked here.
        load.AddComponent<ConfigurableJoint>(j =>
        {
            j.connectedBody = f.Body;
            j.anchor = new Vector3(0f, -0.25f, 5.15f);
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        });
        // The load settles on its wheels before the pedal goes down.
        f.Run(1f);
        f.Cmd.Acelerar(true);
        if (turbo) f.Cmd.Turbo(true);
        // Starts at infinity so the first sample replaces it.
        float min = float.PositiveInfinity;
        float t = f.Run(40f, () =>
        {
            float z = f.Truck.Transform.Position.Z;
            // Samples only inside the ramp, from 15 m past its foot to 5 m before its crest, so
            // neither the standing start nor the plateau counts as the lowest speed.
            if (z > 45f && z < 125f) min = MathF.Min(min, f.ForwardSpeed * 3.6f);
            return z > 130f;
        });
        // The run also ends after 40 s, so the time and speed mean something only once the top was
        // reached.
        Assert.True(f.Truck.Transform.Position.Z > 130f, $"stopped at z {f.Truck.Transform.Position.Z}");
        return (t, min);
    }

    /// <summary>Flat to z = 30, a ramp of <paramref name="deg"/> degrees over 100 m, then a plateau.</summary>
    private static void Ramp(float deg)
    {
        // For 10 degrees this is 100 × 0.176, about 17.6 m.
        float rise = 100f * MathF.Tan(deg * MathF.PI / 180f);
        (float z, float y)[] perfil = [(20f, 0.01f), (30f, 0.01f), (130f, 0.01f + rise), (400f, 0.01f + rise)];
        var v = new List<Vector3>();
        var idx = new List<int>();
        // Profile point k yields vertex 2k on the left and 2k + 1 on the right, which the indices
        // below rely on.
        foreach (var (z, y) in perfil) { v.Add(new(-10f, y, z)); v.Add(new(10f, y, z)); }
        for (int k = 0; k + 1 < perfil.Length; k++)
        {
            int a = 2 * k;
            // Two triangles per strip, for k = 0 these are 0, 2, 1 and 1, 2, 3. Both are wound so
            // that their edges' cross product points up; changing the order of one would turn its
            // face over.
            idx.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        new GameObject("rampa").AddComponent<MeshCollider>(m =>
        {
            m.SetMesh([.. v], [.. idx]);
            m.material = new PhysicsMaterial { staticFriction = 1f };
        });
    }
}
