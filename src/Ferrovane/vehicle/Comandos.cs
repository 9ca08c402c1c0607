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

    public void Acelerar(bool ativo) { if (!(ativo && machaRe)) { acelerar = ativo; _ativarSmooth = ativo; } }
    public void MachaRe(bool ativo) { if (!(ativo && acelerar)) { machaRe = ativo; _ativarSmooth = ativo; } }
    public void Turbo(bool ativo) { if (!ativo) turbo = false; else if (acelerar || freio) turbo = true; }
    public void AjustarAlturaSuspensaoDianteira() { if (_suspDiant is not null) Truck._truck?.AlturaSuspensaoDianteira(_suspDiant.value); }
    public void AjustarAlturaSuspensaoTraseira() { if (_suspTras is not null) Truck._truck?.AlturaSuspensaoTraseira(_suspTras.value); }
    public void ShowAjusteSuspensao()
    {
        bool dentro = _animatorSliding?.GetBool("SlideIN") ?? false;
        _slideMenu?.GetComponent<Animator>()?.SetBool("SlideIN", !dentro);
    }
}
