using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Game;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Scenario;

/// <summary>
/// A coupled rig on a real course left to itself: with the pedals released it slows as a loaded
/// truck does, and the brake key alone stops it from walking pace.
/// </summary>
public sealed class RigCoastTests
{
    /// <summary>The built-in driver couples and gets the rig rolling; then it leaves the cab with every pedal up.</summary>
    internal static StageFixture RollingRig(int stage, int config, float kmh)
    {
        var f = new StageFixture(stage, config, autopilot: true);
        var pil = Component.FindObjectOfType<PilotoAutomatico>()!;
        Assert.True(f.RunUntil(() => pil._fase == PilotoAutomatico.Fase.Dirigindo && f.Truck._velocity >= kmh, 120), "the rig never got going");
        GameObject.Destroy(pil.GameObject);
        f.Driver.Frame();
        Comandos._comandos!.Acelerar(false);
        Comandos._comandos!.MachaRe(false);
        Input.SetSimulatedKey(Key.Space, false);
        return f;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    public void A_released_rig_at_10_kmh_comes_to_rest_within_a_few_seconds(int stage, int config)
    {
        using var f = RollingRig(stage, config, 10f);
        f.RunUntil(() => false, 8);
        Assert.True(f.Truck._velocity < 1f, $"still rolling at {f.Truck._velocity:F1} km/h after 8 s");
        Assert.True(Reboque._engatado);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    public void The_brake_key_alone_stops_a_rig_from_walking_pace_within_a_second(int stage, int config)
    {
        using var f = RollingRig(stage, config, 5f);
        Input.SetSimulatedKey(Key.Space, true);
        f.RunUntil(() => false, 1.2);
        Assert.True(f.Truck._velocity < 0.5f, $"still at {f.Truck._velocity:F1} km/h after 1.2 s of brake");
    }
}
