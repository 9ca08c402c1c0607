using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>
/// Gamepad and keyboard help of the menu scene: keeps a default button selected, pages the garage
/// trucks with the shoulder buttons, presses start with Start and backs out of sub-screens.
/// </summary>
public sealed class ButtonNavigationButton : Component
{
    public static ButtonNavigationButton? _buttonNavigationButton;

    public GameObject? _iniciar;
    public GameObject? _prevTruck;
    public GameObject? _nextTruck;
    public GameObject? _aVenda;
    public GameObject? _comprar;
    public GameObject[] _btn = [];
    public GameObject[] _subMenus = [];

    /// <summary>The main screen's default: the buy button while the shown truck is for sale, else start.</summary>
    public GameObject? BotaoPadrao => _aVenda is { ActiveSelf: true } ? _comprar : _iniciar;

    public override void Start()
    {
        _buttonNavigationButton = this;
        // While the privacy notice is open its close button keeps the selection.
        if (PoliticaPrivacidade._politicaPrivacidade?._texto is { ActiveSelf: true }) return;
        SelecionarPadrao();
    }

    private void SelecionarPadrao()
    {
        if (BotaoPadrao is GameObject b) EventSystem.Current?.SetSelectedGameObject(b);
    }

    public override void Update()
    {
        GameObject? pagina = null;
        bool trocar = false;
        if (Input.GetButtonDown("LB")) { pagina = _prevTruck; trocar = true; }
        else if (Input.GetButtonDown("RB")) { pagina = _nextTruck; trocar = true; }
        // Only a page actually turned moves the selection to the main screen's default: over the stage
        // list (whose screen hides the arrows) or at the end of the list it stays where it was.
        if (trocar && pagina is { ActiveInHierarchy: true } && pagina.GetComponent<Button>() is Button b)
        {
            b.Click();
            SelecionarPadrao();
        }

        // Start presses the main screen's start button only while no pop-up covers it.
        if (Input.GetButtonDown("Start") && ModalPanel.Top() is null && _iniciar is { ActiveInHierarchy: true } && _iniciar.GetComponent<Button>() is Button iniciar)
            iniciar.Click();

        if (Input.GetButtonDown("Back") || Input.GetButtonDown("Cancel") || Input.GetGamepadButtonDown(GamepadButton.B))
        {
            // A pop-up that is not one of the menu's own (a sponsor card) keeps back to itself.
            if (ModalPanel.Top()?.GameObject is { } proprio && Array.IndexOf(_subMenus, proprio) < 0) return;
            // The cargo choice is a step inside the stage list: back returns to that list.
            if (Menu._menu is { _menuConfigCarga.ActiveSelf: true } menu && menu._menuCenario is { ActiveSelf: false })
            {
                menu._menuConfigCarga.SetActive(false);
                menu.ShowCenario();
                return;
            }
            bool algum = false;
            // Back closes the pop-up on top only: a notice over the upgrade panel goes, the panel stays.
            var topo = ModalPanel.Top()?.GameObject;
            // The controls screen goes back where its own Back button goes: to the settings panel.
            if (TelaControles._telaControles is { _tela: { } tela } controles && topo == tela)
            {
                controles.Fechar();
                return;
            }
            if (topo is not null && Array.IndexOf(_subMenus, topo) >= 0)
            {
                topo.SetActive(false);
                algum = true;
                if (ModalPanel.Top() is not null) return;
            }
            else
            {
                foreach (var s in _subMenus)
                {
                    if (s is not { ActiveSelf: true }) continue;
                    s.SetActive(false);
                    algum = true;
                }
            }
            Menu._menu?._principal?.SetActive(true);
            Menu._menu?._menuButton?.SetActive(true);
            if (algum || EventSystem.Current?.CurrentSelectable is not { IsUsable: true }) SelecionarPadrao();
        }
    }
}
