/*
 * Drives B-double stages in a StageFixture until a condition holds or the time runs out, then
 * inspects joints and cargo. In the first two tests the built-in driver does the coupling and its
 * _danoNoAcoplamento gives the harm; the third works the reverse key itself. Coupling flags,
 * driver profile and controls are static, so they outlive a single object and a changed profile
 * has to be put back.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Game;
using Ferrovane.Trailer;
using Ferrovane.UI;

namespace Ferrovane.Tests.Scenario;

/// <summary>B-double couplings on a real course, as a player meets them: again after a restart, and at the speeds a new player reverses at.</summary>
public sealed class BitremCouplingTests
{
    [Fact]
    public void After_a_restart_of_a_coupled_b_double_the_rear_trailer_couples_again_and_the_front_load_is_unharmed()
    {
        using var f = new StageFixture(1, 1, autopilot: true);
        Assert.True(f.RunUntil(() => Reboque._engatado && Reboque._engatadoBitrem, 60), "the first attempt never coupled both trailers");
        // A condition that never holds makes RunUntil a plain wait, so the restart meets a rig
        // that has been coupled for 3 s.
        f.RunUntil(() => false, 3);

        Menu._menu!.Reiniciar();
        // The trailers are looked up only after this wait, so that the references belong to the
        // second attempt.
        Assert.True(f.RunUntil(() => Component.FindObjectOfType<PilotoAutomatico>() is { _fase: PilotoAutomatico.Fase.Acoplando }, 10), "the stage did not start again");
        var traseiro = Component.FindObjectsOfType<Reboque>().Single(r => r._biTrem);
        // Checks the joint itself, because the static flags were already true in the first attempt
        // and would not prove a new coupling.
        Assert.True(f.RunUntil(() => traseiro.joint is { IsDestroyed: false }, 60), "the rear trailer never coupled in the second attempt");
        var pil = Component.FindObjectOfType<PilotoAutomatico>()!;
        // The figure is null until the rig pulls away, so the wait has to come before the
        // comparison with zero.
        Assert.True(f.RunUntil(() => pil._danoNoAcoplamento is not null, 60), "the rig never pulled away");
        Assert.Equal(0f, pil._danoNoAcoplamento);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 3)]
    [InlineData(1, 5)]
    [InlineData(2, 1)]
    public void A_novice_reversing_in_bursts_at_up_to_5_kmh_couples_a_b_double_without_harm_to_the_cargo(int stage, int config)
    {
        // Set before the fixture starts the stage, and put back in the finally block so that a
        // failed assertion does not leave later tests with the novice.
        Scenes.PerfilPiloto = PerfilPiloto.Novato;
        try
        {
            using var f = new StageFixture(stage, config, autopilot: true);
            var pil = Component.FindObjectOfType<PilotoAutomatico>()!;
            float fastest = 0f;
            Assert.True(f.RunUntil(() =>
            {
                // Speed counts only until one of these two flags is set, so the drive away
                // afterwards does not raise the peak.
                if (!Reboque._engatadoBitrem && !ReboqueBitrem._engatado) fastest = MathF.Max(fastest, f.Truck._velocity);
                return pil._danoNoAcoplamento is not null;
            }, 120), "the rig never pulled away");
            // Either trailer class can hold a joint, so the live ones of both are added up; null
            // and destroyed joints do not count.
            var juntas = Component.FindObjectsOfType<Reboque>().Count(r => r.joint is { IsDestroyed: false })
                + Component.FindObjectsOfType<ReboqueBitrem>().Count(r => r.joint is { IsDestroyed: false });
            Assert.True(juntas == 2, $"{juntas} of 2 couplings hold (flags {Reboque._engatado}/{Reboque._engatadoBitrem}) at {f.Truck.Transform.Position.Z:F1} m");
            // The lower bound matters too: a run that crept back below 3.5 km/h would say nothing
            // about a novice's speed.
            Assert.InRange(fastest, 3.5f, 5.5f);
            Assert.Equal(0f, pil._danoNoAcoplamento);
            Assert.Equal(f.Hud.cargas.Count, Component.FindObjectsOfType<Carga>().Count(c => c._fixador is { IsDestroyed: false }));
            Assert.DoesNotContain(Component.FindObjectsOfType<Carga>(), c => c._caiuNoChao || c._dano > 0);
        }
        finally
        {
            Scenes.PerfilPiloto = PerfilPiloto.Cuidadoso;
        }
    }

    [Theory]
    [InlineData(1, 1, 12f)]
    [InlineData(2, 1, 12f)]
    [InlineData(1, 3, 10f)]
    public void Backing_onto_both_kingpins_at_a_new_players_10_to_12_kmh_keeps_every_piece_fixed(int stage, int config, float kmh)
    {
        using var f = new StageFixture(stage, config, autopilot: false);
        var c = Ferrovane.Vehicle.Comandos._comandos!;
        var reboques = Component.FindObjectsOfType<Reboque>();
        // Looks at the live joints on each call, so it serves both to end the approach and, 4 s
        // later, to show that they held.
        bool Acoplados() => reboques.All(r => r.joint is { IsDestroyed: false });
        // The reverse key in bursts: held to the speed, let go, pressed again once it has slowed a little.
        bool re = false;
        Assert.True(f.RunUntil(() =>
        {
            // For kmh = 12 the key is held until 12, let go, and pressed again below 9. The gap of
            // 3 keeps it from flipping every frame, and re mirrors the key so that MachaRe is
            // called only on a change.
            float v = f.Truck._velocity;
            if (re && v >= kmh) c.MachaRe(re = false);
            else if (!re && v < kmh - 3f) c.MachaRe(re = true);
            return Acoplados();
        }, 60), "the rig never coupled both trailers");
        // The loop can end with the key still down, and the rig would then keep pushing backwards
        // during the wait.
        c.MachaRe(false);
        f.RunUntil(() => false, 4);
        Assert.True(Acoplados(), "a coupling broke");
        var pecas = Component.FindObjectsOfType<Carga>();
        Assert.DoesNotContain(pecas, p => p._fixadorQuebrado || p._caiuNoChao || p._dano > 0);
    }
}
