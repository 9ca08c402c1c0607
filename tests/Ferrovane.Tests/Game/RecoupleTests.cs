using System.Numerics;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Trailer;
using Ferrovane.Vehicle;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Game;

/// <summary>A coupling torn with the cab past the finish and the trailer still in it: the player couples again and delivers.</summary>
public sealed class RecoupleTests(ITestOutputHelper output)
{
    [Fact]
    public void A_trailer_torn_off_in_the_finish_is_coupled_again_by_reversing_and_delivered()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        var cmd = Comandos._comandos!;
        var trailer = Reboque._reboque!;
        float chegada = GameObject.FindWithTag(Reboque.TagChegada)!.Transform.Position.Z;
        float Z() => f.Truck.Transform.Position.Z;
        float V() => Vector3.Dot(f.Truck._corpo!.velocity, f.Truck.Transform.Forward);

        void Pedals(bool acelerar, bool re, bool freio)
        {
            if (!acelerar) cmd.Acelerar(false);
            if (!re) cmd.MachaRe(false);
            if (acelerar) cmd.Acelerar(true);
            if (re) cmd.MachaRe(true);
            Input.SetSimulatedKey(Key.Space, freio);
        }
        // A player's stop: the brake key with reverse while rolling on, with accelerate once slow.
        void Brake() => Pedals(acelerar: V() <= 1.2f, re: V() > 1.2f, freio: true);
        bool Stop(double seconds)
        {
            bool stopped = f.RunUntil(() =>
            {
                Brake();
                return MathF.Abs(V()) < 0.05f;
            }, seconds);
            Pedals(acelerar: false, re: false, freio: false);
            return stopped;
        }

        Pedals(acelerar: false, re: true, freio: false);
        Assert.True(f.RunUntil(() => trailer.joint is { IsDestroyed: false }, 30), "never coupled at the start");
        Assert.True(Stop(5));

        // Out to the finish, and a stop with the cab past it and the trailer still in it.
        Pedals(acelerar: true, re: false, freio: false);
        Assert.True(f.RunUntil(() => Z() > chegada - 40f, 120), "never reached the finish");
        Assert.True(Stop(10));
        Assert.True(f.RunUntil(() =>
        {
            Pedals(acelerar: V() < 2f, re: false, freio: false);
            return Z() > chegada + 7f;
        }, 30));
        Assert.True(Stop(5));
        Assert.False(f.Gm._chegouNoDestino);
        trailer.joint!.breakForce = 1f;
        Assert.True(f.RunUntil(() => trailer.joint is not { IsDestroyed: false }, 1));
        f.RunUntil(() => false, 2);
        output.WriteLine($"torn with the truck {Z() - chegada:F1} m past the finish, the trailer's back {trailer.Transform.Position.Z - 6.5f - chegada:F1} m");
        Assert.False(f.Gm._chegouNoDestino || f.Gm._venceu || f.Gm._perdeu);

        // Pull clear of the kingpin, then back under it in bursts, as at the start.
        Pedals(acelerar: true, re: false, freio: false);
        Assert.True(f.RunUntil(() => !Reboque._engatado, 10), "the hitch never came clear of the trailer");
        Assert.True(Stop(5));
        bool coupled = false;
        for (int burst = 0; burst < 30 && !coupled; burst++)
        {
            Pedals(acelerar: false, re: true, freio: false);
            coupled = f.RunUntil(() => trailer.joint is { IsDestroyed: false }, 1);
            Pedals(acelerar: false, re: false, freio: false);
            coupled |= f.RunUntil(() => trailer.joint is { IsDestroyed: false }, 0.5);
        }
        Assert.True(coupled, "never coupled again");
        Assert.True(Stop(5));
        Assert.False(f.Gm._chegouNoDestino || f.Gm._venceu || f.Gm._perdeu);

        // Tow it out of the finish and stop in the unloading zone.
        Pedals(acelerar: true, re: false, freio: false);
        Assert.True(f.RunUntil(() => f.Gm._chegouNoDestino, 20), "the trailer never left the finish");
        Assert.True(f.RunUntil(() =>
        {
            Brake();
            return f.Gm._venceu || f.Gm._perdeu;
        }, 20), "the stage never ended");
        Assert.True(f.Gm._venceu, $"lost with message {f.Gm.UltimaMensagem}");
        Assert.Equal(f.Hud.cargas.Count, f.Gm._cargasEntregue);
    }
}
