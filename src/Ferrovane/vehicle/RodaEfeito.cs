using Ferrovane.Game;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Vehicle;

/// <summary>
/// A physics wheel's squeal and slip cloud: a slipping tyre squeals and throws a cloud coloured after the
/// surface under it, drifting away from the way the wheel spins. Quiet in the garage.
/// </summary>
public sealed class RodaEfeito : Component
{
    public const string TagAsfalto = "Asfalto";
    public const string TagTerra = "Terra";
    public const string TagNeve = "Neve";

    public AudioSource? _pneuFreio;
    public WheelCollider? _wheelcollider;
    public ParticleSystem? _smokeParticle;
    public bool _ativarSmoke;
    public Color _corAsfalto = new(0.55f, 0.55f, 0.57f, 0f);
    public Gradient? _gradientAsfalto;
    public Color _corTerra = new(0.55f, 0.38f, 0.2f, 0f);
    public Gradient? _gradientTerra;
    public Color _corNeve = new(0.95f, 0.97f, 1f, 0f);
    public Gradient? _gradientNeve;

    // The cloud's main settings and its colour over lifetime: both live on the particle system here.
    public ParticleSystem? _main;
    public ParticleSystem? _colorOverLifeTime;

    private static bool EmGaragem => GameManager._gameManager is { IsDestroyed: false } gm && gm._menu;

    public override void Start()
    {
        _pneuFreio ??= GetComponent<AudioSource>();
        _wheelcollider ??= GetComponent<WheelCollider>();
        _smokeParticle ??= GetComponentInChildren<ParticleSystem>(true);
        _ativarSmoke = false;
        _main = _smokeParticle;
        _colorOverLifeTime = _smokeParticle;

        _wheelcollider?.ConfigureVehicleSubsteps(EfeitoRules.SubstepSpeed, EfeitoRules.SubstepsBelow, EfeitoRules.SubstepsAbove);

        if (EmGaragem && _smokeParticle is not null) _smokeParticle.EmissionEnabled = false;

        if (_pneuFreio is not null)
        {
            _pneuFreio.Stop();
            _pneuFreio.Enabled = false;
        }
    }

    public override void FixedUpdate()
    {
        if (EmGaragem || _wheelcollider is null) return;
        // The cloud only shows; the squeal is heard, also in a recording of a headless run.
        var nuvem = Ferrovane.Platform.App.Application.Unseen ? null : _smokeParticle;

        // The decision of the previous step.
        if (nuvem is not null) nuvem.EmissionEnabled = _ativarSmoke;

        if (!_wheelcollider.GetGroundHit(out var hit))
        {
            _ativarSmoke = false;
            Squeal(false);
            return;
        }

        float s = MathF.Abs(hit.forwardSlip);
        if (_pneuFreio is not null) _pneuFreio.volume = EfeitoRules.SquealVolume(s);
        if (nuvem is not null) nuvem.Transform.Position = hit.point;

        if (EfeitoRules.Slipping(s))
        {
            Squeal(true);
            _ativarSmoke = true;
            if (hit.collider is { } chao && nuvem is not null)
            {
                // Independent tests, as a collider has one tag; the alpha set last shows from the next step.
                if (chao.Tag == TagAsfalto)
                {
                    Colorir(nuvem, _corAsfalto, _gradientAsfalto);
                    _corAsfalto = _corAsfalto.WithAlpha(EfeitoRules.SlipAlpha(s));
                }
                if (chao.Tag == TagTerra)
                {
                    Colorir(nuvem, _corTerra, _gradientTerra);
                    _corTerra = _corTerra.WithAlpha(EfeitoRules.SlipAlpha(s));
                }
                if (chao.Tag == TagNeve)
                {
                    Colorir(nuvem, _corNeve, _gradientNeve);
                    _corNeve = _corNeve.WithAlpha(EfeitoRules.SlipAlpha(s));
                }
            }
            if (nuvem is not null)
                nuvem.ForceOverLifetime = nuvem.ForceOverLifetime with { Z = EfeitoRules.DriftZ(_wheelcollider.rpm) };
        }
        else
        {
            Squeal(false);
            _ativarSmoke = false;
            _corAsfalto = _corAsfalto.WithAlpha(0f);
            _corTerra = _corTerra.WithAlpha(0f);
            _corNeve = _corNeve.WithAlpha(0f);
        }
    }

    private static void Colorir(ParticleSystem nuvem, Color cor, Gradient? gradiente)
    {
        nuvem.StartColor = cor;
        nuvem.ColorOverLifetime = gradiente;
    }

    /// <summary>The squeal is switched on and off as a component; switched on it plays its loop.</summary>
    private void Squeal(bool ligado)
    {
        var som = _pneuFreio;
        if (som is null) return;
        if (!ligado)
        {
            som.Enabled = false;
            return;
        }
        som.Enabled = true;
        if (!som.IsPlaying) som.Play();
    }
}
