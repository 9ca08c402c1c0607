/*
 * Checks the truck's wheel smoke, tyre squeal, exhaust and engine sound. The behaviour tests drive
 * a RigFixture, choosing friction to make the wheels slip or grip, and read the effect components'
 * fields between steps; one test runs the real scenes to show that the garage truck stays silent.
 * A second class calls the effects by hand in a fixed loop and measures the managed memory they
 * allocate. It swaps the global audio backend for a software mixer, and puts the silent one back
 * on disposal.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Vehicle;

public sealed class EffectsTests
{
    private static RodaEfeito[] Efeitos(Truck t) => [.. t._rodas.Select(r => r.GetComponent<RodaEfeito>()!)];

    [Theory]
    [InlineData("Asfalto")]
    [InlineData("Terra")]
    [InlineData("Neve")]
    public void A_spinning_wheel_squeals_and_throws_a_cloud_in_its_surface_colour_one_step_late(string surface)
    {
        // Slippery ground, so the driven wheels spin up under full pedal.
        using var rig = new RigFixture(surface: surface, friction: 0.2f);
        var efeitos = Efeitos(rig.Truck);
        Assert.Equal(rig.Truck._rodas.Count, efeitos.Length);
        Assert.All(efeitos, e => Assert.Equal((5f, 13, 15), e._wheelcollider!.VehicleSubsteps));
        Assert.All(efeitos, e => Assert.False(e._pneuFreio!.Enabled));

        rig.Cmd.Acelerar(true);
        RodaEfeito? roda = null;
        // The condition stores the wheel it finds and ends the run at once, so the checks below
        // see the very step on which slipping began. If no wheel slips within 3 s the variable
        // stays null.
        rig.Run(3f, () => (roda = efeitos.FirstOrDefault(e => e._ativarSmoke)) is not null);
        Assert.NotNull(roda);
        var nuvem = roda._smokeParticle!;
        // Read after the slip began, so its alpha already holds the new opacity while the cloud
        // still shows the old one.
        var esperada = surface switch { "Asfalto" => roda._corAsfalto, "Terra" => roda._corTerra, _ => roda._corNeve };

        // The first slipping step: squeal on, surface colour with the quiet spell's alpha 0, emission still off.
        Assert.True(roda._pneuFreio!.Enabled && roda._pneuFreio.IsPlaying);
        Assert.Equal(esperada with { A = 0f }, nuvem.StartColor);
        Assert.False(nuvem.EmissionEnabled);
        Assert.True(esperada.A > 0f, "the slip's opacity waits for the next step");
        Assert.Equal(-5f, nuvem.ForceOverLifetime.Z);
        // The same object is expected, not an equal copy, so the gradient is chosen by reference
        // for each surface.
        Assert.Same(surface switch { "Asfalto" => roda._gradientAsfalto, "Terra" => roda._gradientTerra, _ => roda._gradientNeve }, nuvem.ColorOverLifetime);
        Assert.True(roda._wheelcollider!.GetGroundHit(out var hit));
        Assert.Equal(hit.point.Y, nuvem.Transform.Position.Y, 1);

        rig.Frame();
        // The wheel may have found grip again within this one frame, in which case there is no
        // delayed colour to check.
        if (roda._ativarSmoke)
        {
            Assert.True(nuvem.EmissionEnabled);
            Assert.Equal(esperada, nuvem.StartColor);
        }
        rig.Run(0.5f);
        // Summed over the wheels, because it does not matter which of them threw the particles.
        Assert.True(efeitos.Sum(e => e._smokeParticle!.ParticleCount) > 0);
    }

    [Fact]
    public void Rolling_with_grip_is_quiet_and_the_surface_colours_reset()
    {
        using var rig = new RigFixture();
        rig.Cmd.Acelerar(true);
        rig.Run(6f);
        rig.Cmd.Acelerar(false);
        // A second without the pedal lets any slip from the drive die away before the wheels are
        // checked.
        rig.Run(1f);
        foreach (var e in Efeitos(rig.Truck))
        {
            Assert.False(e._ativarSmoke);
            Assert.False(e._pneuFreio!.Enabled);
            // Only the alphas are compared: a quiet wheel keeps its surface tint but has no
            // opacity left.
            Assert.Equal((0f, 0f, 0f), (e._corAsfalto.A, e._corTerra.A, e._corNeve.A));
        }
    }

    [Fact]
    public void Exhaust_is_opaque_at_a_standstill_with_the_pedal_and_off_with_an_empty_tank()
    {
        using var rig = new RigFixture();
        var fumaca = rig.Truck.GetComponent<Fumaca>()!;
        var som = rig.Truck.GetComponent<SomMotor>()!;
        Assert.Same(som, SomMotor._somMotorClasse);
        Assert.True(som._somMotor!.IsPlaying);
        rig.Frames(3);
        // With no pedal the smoke rests at its base opacity and its lowest force, which the next
        // part compares against.
        Assert.Equal(fumaca._itensidadeFumaca, fumaca._cor.A, 4);
        Assert.Equal(fumaca._aceleracaoMin, fumaca._forca);

        // A kinematic body is not moved by the wheels' forces, so the pedal can be held for ten
        // frames without the truck gaining speed.
        rig.Truck._corpo!.isKinematic = true; // held at a standstill
        rig.Cmd.Acelerar(true);
        rig.Frames(10);
        Assert.Equal(1f, fumaca._cor.A);
        Assert.All(fumaca._main, m => Assert.Equal(1f, m.StartColor.A));
        Assert.True(fumaca._forca > fumaca._aceleracaoMin);
        Assert.All(fumaca._main, m => Assert.True(m.EmissionEnabled));

        rig.Truck._combustivel = 0f;
        rig.Truck._combustivelInfinito = true; // stays empty without ending the stage
        rig.Frames(2);
        Assert.All(fumaca._main, m => Assert.False(m.EmissionEnabled));
        // The engine is paused rather than stopped, and refuelling below must bring back both the
        // sound and the smoke without a new start.
        Assert.True(som._somMotor.IsPaused);
        rig.Truck._combustivel = 100f;
        rig.Frames(2);
        Assert.True(som._somMotor.IsPlaying);
        Assert.All(fumaca._main, m => Assert.True(m.EmissionEnabled));
    }

    [Fact]
    public void The_garage_truck_throws_no_smoke_and_plays_no_sound()
    {
        // Saved and static game state is cleared before the scenes load, so the run opens in the
        // menu as the check below requires.
        FreshGame.Reset();
        // Errors thrown inside components surface here and fail the test, instead of passing for
        // silence.
        using var world = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        var driver = new HeadlessDriver(world);
        driver.RunFor(3);
        var truck = Truck._truck!;
        Assert.True(GameManager._gameManager!._menu);
        Assert.Null(SomMotor._somMotorClasse);
        Assert.All(truck.GetComponentsInChildren<ParticleSystem>(), p => Assert.Equal(0, p.ParticleCount));
        Assert.All(truck.GetComponentsInChildren<AudioSource>(true), a => Assert.False(a.IsPlaying));
    }
}

/// <summary>
/// Guards the effects against per-frame garbage: after a warm-up, a steady load must allocate
/// exactly zero bytes.
/// </summary>
public sealed class EffectsAllocationTests : IDisposable
{
    /// <summary>
    /// The backend is static and outlives the test, so it has to be put back even when an assert
    /// fails.
    /// </summary>
    public void Dispose() => AudioDevice.Backend = NullAudioBackend.Instance;

    [Fact]
    public void Steady_effects_allocate_nothing_per_frame()
    {
        // A live sound device, so the sources really play; wheels spinning, so every effect is busy.
        var mixer = new SoftwareMixer();
        // Installed before the rig is built, so the truck's audio sources start out on the mixer.
        AudioDevice.Backend = mixer;
        using var rig = new RigFixture(friction: 0.2f);
        rig.Cmd.Acelerar(true);
        rig.Run(2f);
        var truck = rig.Truck;
        // Components are looked up and copied into arrays here, because the queries allocate and
        // would otherwise count against the effects.
        var rodas = truck._rodas.Select(r => r.GetComponent<RodaEfeito>()!).ToArray();
        var nuvens = truck.GetComponentsInChildren<ParticleSystem>().ToArray();
        var fumaca = truck.GetComponent<Fumaca>()!;
        var som = truck.GetComponent<SomMotor>()!;
        var sources = truck.GetComponentsInChildren<AudioSource>().ToArray();
        Assert.Contains(rodas, r => r._ativarSmoke);
        // Makes sure that the measurement is not passed by idle effects: a wheel must be smoking
        // and two sounds playing.
        Assert.True(mixer.PlayingCount >= 2);
        var block = new float[368];
        var squeal = rodas[0]._pneuFreio!;
        int k = 0;

        // Steps only the effects and the mixer, leaving out the rest of the world, so physics or
        // scene work cannot add to the count.
        void Frame()
        {
            // A squeal switching on and off, as a wheel does when its slip hovers at the threshold.
            squeal.Enabled = ++k % 3 != 0;
            // The squeal is off on every third call, so it has to be started again whenever it
            // comes back on without playing.
            if (squeal.Enabled && !squeal.IsPlaying) squeal.Play();
            foreach (var r in rodas) r.FixedUpdate();
            fumaca.Update();
            som.Update();
            foreach (var s in sources) s.Update();
            foreach (var n in nuvens) n.Simulate(1f / 60f);
            mixer.Mix(block);
        }
        for (int i = 0; i < 120; i++) Frame(); // every buffer at its working size
        // This counter covers the current thread alone, which is enough because Frame makes its
        // calls directly on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 600 calls give 200 squeal switch-offs and 10 s of particle time, so even a rare
        // allocation has a chance to show.
        for (int i = 0; i < 600; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
