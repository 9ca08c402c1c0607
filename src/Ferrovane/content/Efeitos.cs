using System.Numerics;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Vehicle;

namespace Ferrovane.Content;

/// <summary>The effects wired onto the vehicle templates: wheel clouds and squeal, exhaust smoke, the engine's sounds.</summary>
public static class Efeitos
{
    // Surface clouds: grey tyre smoke on asphalt, brown dust on earth, white spray on snow. The start colours'
    // alpha is set by the slip; the gradients fade each puff out and lighten or warm it as it spreads.
    private static readonly Color CorAsfalto = new(0.62f, 0.62f, 0.64f, 0f);
    private static readonly Color CorTerra = new(0.62f, 0.44f, 0.24f, 0f);
    private static readonly Color CorNeve = new(0.88f, 0.92f, 0.98f, 0f); // a cool white, so the spray reads against snow

    private static Gradient GradienteAsfalto() => new(
        (0f, new Color(1f, 1f, 1f, 1f)), (0.35f, new Color(1.1f, 1.1f, 1.12f, 0.8f)), (1f, new Color(1.25f, 1.25f, 1.28f, 0f)));

    private static Gradient GradienteTerra() => new(
        (0f, new Color(1f, 1f, 1f, 1f)), (0.4f, new Color(1.08f, 1.05f, 1f, 0.75f)), (1f, new Color(1.2f, 1.15f, 1.05f, 0f)));

    private static Gradient GradienteNeve() => new(
        (0f, new Color(1f, 1f, 1f, 1f)), (0.25f, new Color(1f, 1f, 1f, 0.85f)), (1f, new Color(1f, 1f, 1f, 0f)));

    /// <summary>Squeal source, slip cloud and <see cref="RodaEfeito"/> on a wheel's object.</summary>
    public static RodaEfeito Roda(GameObject montagem)
    {
        var som = montagem.AddComponent<AudioSource>(a =>
        {
            a.clip = Sounds.TyreSqueal;
            a.loop = true;
            a.volume = 0f;
        });
        var nuvem = new GameObject("NuvemRoda", montagem.Transform);
        // Puffs rise from the contact patch and spread backwards and up.
        nuvem.Transform.LocalRotation = MathEx.LookRotation(new Vector3(0f, 1f, -0.25f), Vector3.UnitZ);
        var ps = nuvem.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionEnabled = false;
            p.RateOverTime = 28f;
            p.StartLifetime = 1.3f;
            p.StartSpeed = 1.6f;
            p.StartSize = 0.7f;
            p.EndSizeMultiplier = 3.2f;
            p.ShapeAngle = 35f;
            p.ShapeRadius = 0.25f;
            p.Damping = 1.2f;
            p.StartColor = CorAsfalto;
            p.ColorOverLifetime = GradienteAsfalto();
            p.ForceOverLifetime = new Vector3(0f, 0.4f, 0f);
            p.MaxParticles = 60;
        });
        return montagem.AddComponent<RodaEfeito>(r =>
        {
            r._pneuFreio = som;
            r._smokeParticle = ps;
            r._corAsfalto = CorAsfalto;
            r._gradientAsfalto = GradienteAsfalto();
            r._corTerra = CorTerra;
            r._gradientTerra = GradienteTerra();
            r._corNeve = CorNeve;
            r._gradientNeve = GradienteNeve();
        });
    }

    /// <summary>An exhaust emitter pointing up at <paramref name="boca"/> (the stack's mouth) and <see cref="Fumaca"/> on the truck.</summary>
    public static Fumaca Escape(GameObject root, Vector3 boca)
    {
        var escape = new GameObject("Escape", root.Transform);
        escape.Transform.LocalPosition = boca;
        escape.Transform.LocalRotation = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var ps = escape.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 22f;
            p.StartLifetime = 1.8f;
            p.StartSize = 0.32f;
            p.EndSizeMultiplier = 5f;
            p.ShapeAngle = 8f;
            p.ShapeRadius = 0.06f;
            p.Damping = 0.9f;
            p.StartColor = new Color(0.16f, 0.16f, 0.17f, 0.25f);
            p.ColorOverLifetime = new Gradient(
                (0f, new Color(1f, 1f, 1f, 0.9f)), (0.4f, new Color(1.8f, 1.8f, 1.85f, 0.55f)), (1f, new Color(2.6f, 2.6f, 2.7f, 0f)));
            // The air the truck drives through carries the smoke back along the course; it also rises.
            p.ForceOverLifetime = new Vector3(0f, 0.8f, -1.5f);
            p.MaxParticles = 80;
        });
        return root.AddComponent<Fumaca>(f =>
        {
            f._fumaca = [ps];
            f._cor = new Color(0.16f, 0.16f, 0.17f, 0.25f);
            f._itensidadeFumaca = 0.25f;
            f._aceleracaoMin = 1;
            f._aceleracaoMax = 4;
        });
    }

    /// <summary>The engine loop, its labouring layer and turbo, brake hiss, reverse alarm and the two clunks, with <see cref="SomMotor"/>.</summary>
    public static SomMotor Motor(GameObject root)
    {
        var sons = new GameObject("SomMotor", root.Transform);
        AudioSource Som(AudioClip clip, bool loop, float volume) => sons.AddComponent<AudioSource>(a =>
        {
            a.clip = clip;
            a.loop = loop;
            a.volume = volume;
        });
        var motor = Som(Sounds.Engine, true, 0.45f);
        var carga = Som(Sounds.EngineLoad, true, 0f);
        var turbo = Som(Sounds.TurboWhistle, true, 0f);
        var freio = Som(Sounds.AirBrake, false, 0.4f);
        var alarme = Som(Sounds.ReverseBeeper, true, 0.35f);
        var engate = Som(Sounds.Coupling, false, 1f);
        var desengate = Som(Sounds.Uncoupling, false, 1f);
        return root.AddComponent<SomMotor>(s =>
        {
            s._somMotor = motor;
            s._carga = carga;
            s._turbo = turbo;
            s._freio = freio;
            s._alarmeRe = alarme;
            s._engate = engate;
            s._desengate = desengate;
        });
    }
}
