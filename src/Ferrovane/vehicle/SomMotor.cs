using Ferrovane.Game;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Vehicle;

/// <summary>
/// The truck's sounds: the engine loop whose pitch follows speed and pedal, the brake hiss, the reverse alarm,
/// and the coupling and uncoupling clunks the trailers play. Silent in the garage.
/// </summary>
public sealed class SomMotor : Component
{
    public static SomMotor? _somMotorClasse;

    public AudioSource? _somMotor;
    public AudioSource? _freio;
    public AudioSource? _alarmeRe;
    public AudioSource? _engate;
    public AudioSource? _desengate;
    public float _newPitch;

    /// <summary>The engine's labouring layer, louder under load, at the loop's pitch.</summary>
    public AudioSource? _carga;

    /// <summary>The turbo's whistle, heard while the turbo is on.</summary>
    public AudioSource? _turbo;

    public float _volumeMotor = 0.45f;
    public float _volumeCarga = 0.5f;
    public float _volumeTurbo = 0.3f;

    private bool[] _noChao = [];
    private float _carregamento, _assobio;

    private static bool EmGaragem => GameManager._gameManager is { IsDestroyed: false } gm && gm._menu;

    /// <summary>The published instance while it lives (the field itself outlives its scene).</summary>
    public static SomMotor? Atual => _somMotorClasse is { IsDestroyed: false } s ? s : null;

    public override void Start()
    {
        if (EmGaragem) return;
        _somMotorClasse = this;
        _somMotor?.Play();
        _carga?.Play();
        _turbo?.Play();
        if (_carga is not null) _carga.volume = 0f;
        if (_turbo is not null) _turbo.volume = 0f;
    }

    public override void Update()
    {
        if (EmGaragem) return;
        var truck = Truck._truck is { IsDestroyed: false } t ? t : null;
        var c = Comandos._comandos is { IsDestroyed: false } cc ? cc : null;
        if (truck is null || c is null) return;

        bool comCombustivel = truck._combustivel != 0f;
        if (_somMotor is not null)
        {
            if (comCombustivel) _somMotor.UnPause();
            else _somMotor.Pause();
        }
        if (_carga is not null)
        {
            if (comCombustivel) _carga.UnPause();
            else _carga.Pause();
        }

        if (EfeitoRules.BrakeHiss(c.freio, truck._velocity)) Atual?._freio?.Play();

        float v = truck._corpo is { } corpo ? Transform.InverseTransformDirection(corpo.velocity).Z : 0f;
        _newPitch = EfeitoRules.NewPitch(v, Time.DeltaTime);

        bool puxando = EfeitoRules.Driving(c.acelerar, c.machaRe, c.freio);
        var rodas = truck._rodas;
        if (_noChao.Length != rodas.Count) _noChao = new bool[rodas.Count];
        for (int i = 0; i < rodas.Count; i++) _noChao[i] = rodas[i].isGrounded;
        if (_somMotor is not null)
        {
            _somMotor.pitch = EfeitoRules.Pitch(_somMotor.pitch, _newPitch, puxando, c._smoothPressed, _noChao);
            if (_carga is not null) _carga.pitch = _somMotor.pitch;
        }

        // The layers ease in and out over about a fifth of a second, so a pedal tap does not click.
        float dt = Time.UnscaledDeltaTime;
        float k = Math.Clamp(dt * 5f, 0f, 1f);
        float alvoCarga = comCombustivel ? EfeitoRules.EngineLoad(puxando, c._smoothPressed, truck._velocity, truck._velocidadelimiteaplicavel) : 0f;
        _carregamento += (alvoCarga - _carregamento) * k;
        float alvoAssobio = comCombustivel && c.turbo ? 1f : 0f;
        _assobio += (alvoAssobio - _assobio) * k;
        if (_somMotor is not null) _somMotor.volume = _volumeMotor * (0.8f + 0.4f * _carregamento);
        if (_carga is not null) _carga.volume = _volumeCarga * _carregamento;
        if (_turbo is not null)
        {
            _turbo.volume = _volumeTurbo * _assobio;
            _turbo.pitch = 0.8f + 0.25f * (_somMotor?.pitch ?? 1f);
        }

        if (_alarmeRe is not null)
        {
            if (EfeitoRules.ReverseAlarm(v))
            {
                if (!_alarmeRe.isPlaying) _alarmeRe.Play();
            }
            else _alarmeRe.Stop();
        }
    }

    /// <summary>The coupling clunk of the published engine sound, if there is one.</summary>
    public static void TocarEngate() => Atual?._engate?.Play();

    /// <summary>The uncoupling clunk of the published engine sound, if there is one.</summary>
    public static void TocarDesengate() => Atual?._desengate?.Play();
}
