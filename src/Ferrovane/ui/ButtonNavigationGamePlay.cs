using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.UI;

/// <summary>
/// Gamepad help of a course: Start pauses and resumes, the right stick sets the suspension and
/// slides its panel in for a while, Y steps the camera, Back or B closes an open panel and resumes.
/// </summary>
public sealed class ButtonNavigationGamePlay : Component
{
    public static ButtonNavigationGamePlay? _buttonNavigationGamePlay;

    public GameObject? _voltar3;
    public Slider? _suspDiant;
    public Slider? _suspTras;
    public GameObject[] _submenus = [];
    public float _timer = 3f;
    public float _countdown;

    public override void Start()
    {
        _buttonNavigationGamePlay = this;
        _countdown = _timer;
    }

    public override void Update()
    {
        var menu = Menu._menu;
        float dt = Time.DeltaTime;

        // The win and loss panels stop the world for good; a pause over them would start it again on resume.
        if (Input.GetButtonDown("Start") && menu is not null && !TeclasJogo.FimDeJogo() && TeclasJogo.AceitaPausa())
        {
            menu.Pausar();
            if (_voltar3 is not null) EventSystem.Current?.SetSelectedGameObject(_voltar3);
        }

        float h = Input.GetAxis("RS_h"), v = Input.GetAxis("RS_v");
        if (_suspTras is not null && h != 0f) _suspTras.value += h * dt;
        if (_suspDiant is not null && v != 0f) _suspDiant.value -= v * dt;

        var comandos = Comandos._comandos;
        bool dentro = comandos?._animatorSliding?.GetBool(Comandos.SlideIn) ?? false;
        if (h != 0f || v != 0f || dentro)
        {
            // The stick slides the panel in; one already in (its on-screen button) stays, and either
            // way it goes out when the countdown ends. Toggling it here too undid the button's press.
            if (_countdown == _timer && !dentro) comandos?.ShowAjusteSuspensao();
            _countdown -= dt;
        }
        else _countdown = _timer; // closed by its button before the end: the next opening counts afresh
        if (_countdown < 0f)
        {
            comandos?.ShowAjusteSuspensao();
            _countdown = _timer;
        }

        if (Input.GetButtonDown("Y")) menu?.MudarCamera();

        if (Input.GetButtonDown("Back") || Input.GetButtonDown("B"))
        {
            foreach (var painel in _submenus)
            {
                if (painel is not { ActiveSelf: true }) continue;
                painel.SetActive(false);
                menu?.Pausar();
            }
        }
    }
}
