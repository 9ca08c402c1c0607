using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Vehicle;

/// <summary>
/// A plain engine sound for the course until the full engine and wheel effects exist: the diesel
/// loop rises in pitch with speed and pedal, and the air brake hisses when the brake comes on.
/// </summary>
public sealed class SomDoMotor : Component
{
    private AudioSource? _motor;
    private AudioSource? _freio;
    private bool _freioAntes;

    public override void Start()
    {
        _motor = GameObject.AddComponent<AudioSource>();
        _motor.clip = Sounds.Engine;
        _motor.loop = true;
        _motor.volume = 0.5f;
        _motor.Play();
        _freio = GameObject.AddComponent<AudioSource>();
        _freio.clip = Sounds.AirBrake;
        _freio.volume = 0.45f;
    }

    public override void Update()
    {
        var truck = Truck._truck;
        var cmd = Comandos._comandos;
        if (_motor is null || truck is null || cmd is null) return;
        float pedal = cmd.acelerar || cmd.machaRe ? cmd._smoothPressed : 0f;
        _motor.pitch = 0.7f + MathF.Min(truck._velocity, 80f) / 80f * 0.8f + pedal * 0.15f + (cmd.turbo ? 0.1f : 0f);
        _motor.volume = 0.35f + pedal * 0.25f;
        if (cmd.freio && !_freioAntes && truck._velocity > 3f) _freio?.Play();
        _freioAntes = cmd.freio;
    }
}
