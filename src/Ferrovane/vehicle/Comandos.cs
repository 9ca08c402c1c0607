using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.Vehicle;

/// <summary>The driver's commands: the pedal, brake and turbo flags the truck, trailers and timer read, and the pedal ramp.</summary>
public sealed class Comandos : Component
{
    public static Comandos? _comandos;

    public bool acelerar;
    public bool machaRe;
    public bool freio;
    public bool turbo;
    public Animator? _animatorSliding;
    public GameObject? _slideMenu;
    public Slider? _suspDiant;
    public Slider? _suspTras;
    public bool _ativarSmooth;
    public float _smoothPressed;
    public int _speed = 50;

    public override void Awake() => _comandos = this;
    public override void Start() => _comandos = this;
}
