using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Game;
using Ferrovane.Tests.Trailer;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Course;

/// <summary>
/// The barrier behind the start, met the way a new player meets it: reversing to couple and keeping
/// the reverse held until the rig hits it.
/// </summary>
public sealed class BarreiraLargadaTests(ITestOutputHelper output)
{
    // The start block's barrier: its face toward the rig, in the block's own Z.
    private const float FaceBarreira = 1f + Blocos.EspessuraBarreira * 0.5f;

    /// <summary>
    /// A loaded flatbed shoved into the barrier by a tractor that does not give (the harshest push a
    /// truck can make): the bed meets the face square, so the trailer stays on its own wheels on the
    /// road in front of the barrier, never on top of it.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(25f)]
    public void A_loaded_trailer_shoved_into_the_start_barrier_stays_on_the_road_in_front_of_it(float kmh)
    {
        const float zBloco = -40f;
        using var s = new TrailerScene(setup: r => r._quantidade = 2, extra: () =>
            GameObject.Instantiate(Blocos.Modelo(TipoBloco.Inicio, Paletas.Rio), new Vector3(0f, 0f, zBloco), Quaternion.Identity).SetActive(true));
        var tr = s.Trailer!;
        var rodas = tr.GetComponentsInChildren<WheelCollider>().Where(r => r.radius == Reboques.RaioRoda).ToList();
        s.Couple();
        float face = zBloco + FaceBarreira;
        Vector3 Traseira() => tr.Transform.TransformPoint(new Vector3(0f, Reboques.BaseLeito, -6.5f));
        s.Drive(-kmh / 3.6f, 20f, () => Traseira().Z < face + 0.3f);
        Assert.True(s.Speed < -0.9f * kmh / 3.6f, "the tractor never reached its speed before the barrier");
        s.Drive(-kmh / 3.6f, 20f, () => tr._corpo!.velocity.Z > -0.3f * kmh / 3.6f);
        s.Halt();
        s.Drive(0f, 2f);

        var traseira = Traseira();
        output.WriteLine($"{kmh} km/h: rear at z {traseira.Z - face:F2} from the face, y {traseira.Y:F2}; pitch {tr.Transform.Forward.Y:F3}, coupled {(tr.joint is { IsDestroyed: false })}; wheels {string.Join(" ", rodas.Select(r => r.GetGroundHit(out var h) ? h.collider?.GameObject.Name : "air"))}");
        Assert.True(traseira.Z > face - 0.2f, $"the trailer's rear is {face - traseira.Z:F2} m past the barrier's face");
        Assert.InRange(traseira.Y, 1.1f, 1.7f);
        Assert.All(rodas, r => Assert.True(r.GetGroundHit(out var hit) && hit.collider?.GameObject.Name != "Barreira", $"{r.GameObject.Name} is not on the road"));
    }

    /// <summary>
    /// The real stage: a single trailer and a B-double, reversed into the barrier at walking pace and
    /// at full reverse speed, then driven away: the barrier takes the blow, so the couplings hold,
    /// no piece falls, no trailer is left on the barrier, and the rig pulls away whole.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(1, 5f)]
    [InlineData(0, 25f)]
    [InlineData(1, 25f)]
    [InlineData(0, 40f)] // held reverse from the start: as fast as the start block lets a rig go
    [InlineData(1, 40f)]
    public void A_rig_reversed_into_the_start_barrier_is_stopped_by_it_and_pulls_away_whole(int config, float kmh)
    {
        using var f = new StageFixture(1, config, autopilot: false);
        var cmd = Comandos._comandos!;
        var reboques = Component.FindObjectsOfType<Reboque>().ToList();
        var cargas = Component.FindObjectsOfType<Carga>().ToList();
        var rodas = reboques.SelectMany(r => r.GetComponentsInChildren<WheelCollider>()).ToList();
        var corpo = f.Truck._corpo!;
        // Reverse held, let go whenever the rig runs faster than the speed wanted, as a player feathers it.
        const float face = FaceBarreira;
        float Traseira(Reboque r) => r.Transform.TransformPoint(new Vector3(0f, 0f, -6.5f)).Z;
        float vBatida = 0f;
        Assert.True(f.RunUntil(() =>
        {
            float v = -corpo.velocity.Z * 3.6f;
            cmd.MachaRe(v < kmh);
            if (vBatida == 0f && reboques.Min(Traseira) < face + 0.3f) vBatida = v;
            return vBatida > 0f;
        }, 90), "the rig never reached the barrier");
        f.RunUntil(() => false, 1.5); // the player's foot stays on reverse a moment after the blow
        cmd.MachaRe(false);
        output.WriteLine($"after the blow: {string.Join("; ", reboques.Select(r => $"{r.GameObject.Name} rear {Traseira(r) - face:F2} y {r.Transform.TransformPoint(new Vector3(0f, Reboques.BaseLeito, -6.5f)).Y:F2}"))}");
        bool engatado = reboques.All(r => r.joint is { IsDestroyed: false });

        float z0 = f.Truck.Transform.Position.Z;
        var zReboques = reboques.Select(r => r.Transform.Position.Z).ToList();
        cmd.Acelerar(true);
        // From a hard blow the rig may still roll back onto the barrier while the pedal turns over.
        f.RunUntil(() => false, 8);
        cmd.Acelerar(false);

        output.WriteLine($"config {config} at {vBatida:F1} km/h: coupled after the blow {engatado}; truck moved {f.Truck.Transform.Position.Z - z0:F1} m; " +
            $"trailers moved {string.Join(", ", reboques.Select((r, i) => $"{r.Transform.Position.Z - zReboques[i]:F1}"))}; pieces on the road {cargas.Count(NaEstrada)} of {cargas.Count}");
        Assert.True(f.Truck.Transform.Position.Z - z0 > 15f, "the truck did not pull away");
        Assert.All(rodas, r => Assert.True(r.Transform.Position.Y < 1.2f, $"{r.GameObject.Name} is up at {r.Transform.Position.Y:F2} m"));
        Assert.All(reboques, r => Assert.True(Traseira(r) > face - 0.5f, $"{r.GameObject.Name} is past the barrier"));
        Assert.True(engatado, "the blow tore a coupling");
        Assert.DoesNotContain(cargas, NaEstrada);
        Assert.All(reboques, r => Assert.True(r.Transform.Position.Z - zReboques[reboques.IndexOf(r)] > 15f, $"{r.GameObject.Name} did not follow the truck"));

        // A piece that came off its bed lies low, on the road or the verge.
        static bool NaEstrada(Carga c) => c.Transform.Position.Y < 1.2f;
    }
}
