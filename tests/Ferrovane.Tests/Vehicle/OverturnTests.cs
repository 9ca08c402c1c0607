using System.Numerics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Game;

namespace Ferrovane.Tests.Vehicle;

/// <summary>A truck on its roof on a real course comes to rest, and the overturn loss follows.</summary>
public sealed class OverturnTests
{
    [Theory]
    [InlineData(0, 0f, 0f, 180f)]    // flat on its roof
    [InlineData(0, 0f, 0f, 160f)]    // roof down, leaning on one side
    [InlineData(0, -15f, 90f, 180f)] // roof down, turned across the road, nose down
    [InlineData(0, -15f, 90f, 90f)]  // on its side, across the road
    [InlineData(1, 0f, 0f, 160f)]    // a B-double's truck
    public void A_truck_on_its_roof_on_flat_ground_comes_to_rest_and_the_overturn_loss_follows(int config, float pitch, float yaw, float roll)
    {
        using var f = new StageFixture(1, config, autopilot: false);
        var body = f.Truck._corpo!;
        body.Transform.Rotation = MathEx.Euler(pitch, yaw, roll);
        body.Transform.Position += new Vector3(0.6f, 3.5f, 0);
        body.velocity = new Vector3(0, 0, 4f); // thrown over at 4 m/s
        Assert.True(f.RunUntil(() => body.velocity.Length() < 0.05f, 10), $"still sliding at {body.velocity.Length():F2} m/s after 10 s");
        float grace = f.Hud._tempoParaMostrarVocePerdeu;
        Assert.True(f.RunUntil(() => f.Gm._perdeu, grace + 2), $"no loss: overturned {f.Truck._capotado}");
        Assert.Equal(0, f.Gm.UltimaMensagem);
    }
}
