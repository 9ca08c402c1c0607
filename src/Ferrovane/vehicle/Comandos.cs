using Ferrovane.Platform.Input;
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

    public const string SlideIn = "SlideIN";

    private Slider? _ligadoDiant, _ligadoTras;

    public override void Awake() => _comandos = this;

    public override void Start()
    {
        _comandos = this;
        // The sliders report their changes here (once each, even if Start runs again).
        if (_suspDiant is not null && _ligadoDiant != _suspDiant)
        {
            _suspDiant.onValueChanged.AddListener(_ => AjustarAlturaSuspensaoDianteira());
            _ligadoDiant = _suspDiant;
        }
        if (_suspTras is not null && _ligadoTras != _suspTras)
        {
            _suspTras.onValueChanged.AddListener(_ => AjustarAlturaSuspensaoTraseira());
            _ligadoTras = _suspTras;
        }
    }

    private PedalState Estado => new(acelerar, machaRe, freio, turbo, _ativarSmooth, _smoothPressed);

    private void Aplicar(PedalState s)
    {
        acelerar = s.Acelerar;
        machaRe = s.MachaRe;
        freio = s.Freio;
        turbo = s.Turbo;
        _ativarSmooth = s.AtivarSmooth;
        _smoothPressed = s.SmoothPressed;
    }

    public void Acelerar(bool ativo) => Aplicar(PedalRules.Acelerar(Estado, ativo));
    public void MachaRe(bool ativo) => Aplicar(PedalRules.MachaRe(Estado, ativo));
    public void Turbo(bool ativo) => Aplicar(PedalRules.Turbo(Estado, ativo));

    // A pedal can be held on screen and by its key at once; letting go of one leaves it down while the other holds it.
    private bool _telaAcelerar, _telaRe, _teclaAcelerar, _teclaRe;

    /// <summary>True while the on-screen turbo button is held.</summary>
    public bool TurboNaTela { get; private set; }

    public void AcelerarNaTela(bool ativo)
    {
        if (Passa(ref _telaAcelerar, ativo, _teclaAcelerar)) Acelerar(ativo);
    }

    public void MachaReNaTela(bool ativo)
    {
        if (Passa(ref _telaRe, ativo, _teclaRe)) MachaRe(ativo);
    }

    /// <summary>Notes one source's press or release; false for a release while the other source still holds the pedal.</summary>
    private static bool Passa(ref bool fonte, bool ativo, bool outra)
    {
        fonte = ativo;
        return ativo || !outra;
    }

    public void TurboNaTelaPressionado(bool ativo)
    {
        TurboNaTela = ativo;
        if (ativo || !Input.GetButton("Turbo")) Turbo(ativo);
    }

    public void AjustarAlturaSuspensaoDianteira()
    {
        if (_suspDiant is not null) Truck._truck?.AlturaSuspensaoDianteira(_suspDiant.value);
    }

    public void AjustarAlturaSuspensaoTraseira()
    {
        if (_suspTras is not null) Truck._truck?.AlturaSuspensaoTraseira(_suspTras.value);
    }

    public void ShowAjusteSuspensao()
    {
        bool dentro = _animatorSliding?.GetBool(SlideIn) ?? false;
        _slideMenu?.GetComponent<Animator>()?.SetBool(SlideIn, !dentro);
    }

    public override void Update()
    {
        if (!Ferrovane.Game.GravadorReplay.Reproduzindo) Teclado();
        Aplicar(PedalRules.Ramp(Estado, Time.DeltaTime, _speed));
    }

    /// <summary>The accelerate and reverse bindings (keys and pad) press and release the pedals through the same operations as the on-screen buttons.</summary>
    private void Teclado()
    {
        if (Input.GetButtonDown("Acelerar")) { if (Passa(ref _teclaAcelerar, true, _telaAcelerar)) Acelerar(true); }
        else if (Input.GetButtonUp("Acelerar") && Passa(ref _teclaAcelerar, false, _telaAcelerar)) Acelerar(false);
        if (Input.GetButtonDown("Re")) { if (Passa(ref _teclaRe, true, _telaRe)) MachaRe(true); }
        else if (Input.GetButtonUp("Re") && Passa(ref _teclaRe, false, _telaRe)) MachaRe(false);
    }
}
