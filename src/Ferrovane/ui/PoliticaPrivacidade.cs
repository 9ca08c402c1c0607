using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>Opens and closes the privacy notice of the main menu.</summary>
public sealed class PoliticaPrivacidade : Component
{
    public static PoliticaPrivacidade? _politicaPrivacidade;

    public GameObject? _texto;

    // Published on wake-up, so the menu's navigation sees the notice when it starts.
    public override void Awake() => _politicaPrivacidade = this;

    public void ShowPoliticaPrivacidade()
    {
        if (_texto is null || _texto.ActiveSelf) return;
        _texto.SetActive(true);
        EventSystem.Current?.SelectFirstButtonUnder(_texto);
    }

    public void FecharPoliticaPrivacidade()
    {
        _texto?.SetActive(false);
        // Opened from the settings panel, the notice goes back to that panel's buttons: the start
        // button is hidden behind it.
        if (ModalPanel.Top() is ModalPanel aberto)
            EventSystem.Current?.SelectFirstButtonUnder(aberto.GameObject);
        else if (ButtonNavigationButton._buttonNavigationButton?._iniciar is GameObject iniciar)
            EventSystem.Current?.SetSelectedGameObject(iniciar);
    }
}
