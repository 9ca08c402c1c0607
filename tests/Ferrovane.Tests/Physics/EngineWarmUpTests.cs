/*
 * Simulates the same pile of bodies before and after two warm-up runs and requires identical final
 * poses, so state leaking from the warm-up into a later world's results fails the test.
 */
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Tests.Physics;

public sealed class EngineWarmUpTests
{
    private static List<(Vector3, Quaternion)> Pile()
    {
        var bodies = new List<Rigidbody>();
        using var w = PhysicsFixture.World(_ =>
        {
            // Centred at -0.5 and 1 thick, so the ground's top lies at y = 0.
            PhysicsFixture.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < 6; i++)
            {
                // Each box's 0.3 by 0.2 sideways step is less than its footprint, so falling boxes
                // overlap those below; box 5 starts at (1.5, 6.5, 1).
                var b = PhysicsFixture.DynamicBox(new Vector3(i * 0.3f, 1f + i * 1.1f, i * 0.2f), new Vector3(1, 0.6f, 1.4f), 50f + i * 10f, name: $"box {i}");
                b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.2f, 0.1f);
                bodies.Add(b);
            }
            bodies.Add(PhysicsFixture.Cart(40000f, 3000f, at: new Vector3(5, 1.2f, 0)).body);
        });
        w.Frames(150);
        // Poses are read before the world is disposed, in creation order, boxes then cart, so the
        // lists compare body by body.
        return [.. bodies.Select(b => (b.Transform.Position, b.Transform.Rotation))];
    }

    [Fact]
    public void A_warm_up_world_beside_the_game_changes_nothing_the_game_computes()
    {
        var before = Pile();
        EngineWarmUp.Run();
        EngineWarmUp.Run();
        var after = Pile();
        // Bit for bit: a seeded run and its replay must stay one run.
        Assert.Equal(before, after);
        Assert.Contains(before, p => p.Item1.Y < 3f);
    }
}
