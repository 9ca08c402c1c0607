using Ferrovane.Platform.Scene;

namespace Ferrovane.Vehicle;

/// <summary>The driver's commands: pedal, brake and turbo flags that the truck reads.</summary>
public sealed class Comandos : Component
{
    public static Comandos? _comandos;

    public bool acelerar;
    public bool machaRe;
    public bool freio;
    public bool turbo;
    public float _smoothPressed;

    public override void Awake() => _comandos = this;
}
