using Ferrovane.Platform.Scene;

namespace Ferrovane.Vehicle;

/// <summary>The driven truck: the flags the stage outcome reads.</summary>
public sealed class Truck : Component
{
    public static Truck? _truck;

    public bool _capotado;
    public float _combustivel = 100f;
    public bool _engatado;
    public bool _estouCaindo;
    public bool _freioMao;

    public override void Start() => _truck = this;
}
