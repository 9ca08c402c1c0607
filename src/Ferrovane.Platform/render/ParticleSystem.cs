using System.Numerics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Platform.Render;

/// <summary>
/// Billboard particles simulated in world space: emitted in a cone around the object's forward axis
/// at <see cref="RateOverTime"/> while <see cref="EmissionEnabled"/>, tinted by <see cref="StartColor"/>
/// times <see cref="ColorOverLifetime"/>, pushed by <see cref="ForceOverLifetime"/>. Nothing is allocated per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly List<ParticleSystem> Live = [];
    public static IReadOnlyList<ParticleSystem> All => Live;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        public float Spin;
    }

    private Particle[] _particles = [];
    private float _emitDebt;
    private Random _rng = new(1234);
    private bool _playing = true;

    public bool EmissionEnabled = true;
    public float RateOverTime = 20f;
    public float StartLifetime = 1.5f;
    public float StartSpeed = 2f;
    public float StartSize = 0.5f;
    public Color StartColor = Color.White;

    /// <summary>Colour multiplied over the particle's age (0 = born, 1 = dies); null keeps the start colour.</summary>
    public Gradient? ColorOverLifetime;

    /// <summary>Constant acceleration in world axes (m/s²).</summary>
    public Vector3 ForceOverLifetime;

    /// <summary>Size at the end of life as a multiple of the start size (smoke grows).</summary>
    public float EndSizeMultiplier = 2f;

    /// <summary>Half-angle of the emission cone around the object's forward axis, degrees.</summary>
    public float ShapeAngle = 20f;

    /// <summary>Radius of the disc particles are born on.</summary>
    public float ShapeRadius = 0.1f;

    /// <summary>Share of the start speed lost per second (air drag).</summary>
    public float Damping = 0.5f;

    public int MaxParticles = 200;

    public int ParticleCount { get; private set; }

    /// <summary>
    /// Share of the emission rate kept at the current quality level: the lower levels thin the clouds (and grow
    /// each particle a little, so a cloud still covers about the same ground) rather than drop them.
    /// </summary>
    public static float QualityDensity => App.QualitySettings.GetQualityLevel() switch
    {
        0 => 0.4f,
        1 => 0.55f,
        2 => 0.75f,
        _ => 1f,
    };
    public bool IsPlaying => _playing;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public int Seed
    {
        set => _rng = new Random(value);
    }

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        // The buffer is made with the scene, not at the first puff in the middle of play.
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
    }

    public override void OnDisable() => Live.Remove(this);
    public override void OnDestroy() => Live.Remove(this);

    public void Play() => _playing = true;

    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => ParticleCount = 0;

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    public override void Update()
    {
        // Smoke and dust only show; their own random numbers leave the game's alone.
        if (App.Application.Unseen) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits new ones.</summary>
    public void Simulate(float dt)
    {
        float keep = MathF.Max(0f, 1f - Damping * dt);
        int n = ParticleCount;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[n - 1];
                n--;
                i--;
                continue;
            }
            p.Velocity = p.Velocity * keep + ForceOverLifetime * dt;
            p.Position += p.Velocity * dt;
        }
        ParticleCount = n;

        if (_playing && EmissionEnabled && RateOverTime > 0f)
        {
            _emitDebt += RateOverTime * QualityDensity * dt;
            int due = (int)_emitDebt;
            _emitDebt -= due;
            for (int i = 0; i < due; i++) Spawn();
        }
        else _emitDebt = 0f;
    }

    private void Spawn()
    {
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (ParticleCount >= max) return;
        // The buffer is made once at its full size, so steady play never grows it.
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        var rot = Transform.Rotation;
        float cone = MathEx.Clamp(ShapeAngle, 0f, 90f) * MathEx.Deg2Rad;
        float az = (float)_rng.NextDouble() * MathF.Tau;
        float el = (float)_rng.NextDouble() * cone;
        var local = new Vector3(MathF.Sin(el) * MathF.Cos(az), MathF.Sin(el) * MathF.Sin(az), MathF.Cos(el));
        var dir = Vector3.Transform(local, rot);
        float r = ShapeRadius * MathF.Sqrt((float)_rng.NextDouble());
        var offset = Vector3.Transform(new Vector3(MathF.Cos(az) * r, MathF.Sin(az) * r, 0f), rot);
        _particles[ParticleCount++] = new Particle
        {
            Position = Transform.Position + offset,
            Velocity = dir * StartSpeed,
            Age = 0f,
            Lifetime = MathF.Max(0.05f, StartLifetime * (0.8f + 0.4f * (float)_rng.NextDouble())),
            Size = StartSize * (0.8f + 0.4f * (float)_rng.NextDouble()) / MathF.Sqrt(MathF.Sqrt(QualityDensity)),
            Color = StartColor,
            Spin = (float)_rng.NextDouble(),
        };
    }

    /// <summary>The colour and size a particle is drawn with now.</summary>
    public (Color color, float size) Look(in Particle p)
    {
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        var c = p.Color;
        if (ColorOverLifetime is not null) c *= ColorOverLifetime.Evaluate(t);
        return (c, p.Size * (1f + (EndSizeMultiplier - 1f) * t));
    }
}
