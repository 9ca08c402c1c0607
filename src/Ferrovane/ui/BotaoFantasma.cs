using Ferrovane.Game;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;

namespace Ferrovane.UI;

/// <summary>The settings panel's switch for the best-run ghost in play; its caption says the current state.</summary>
public sealed class BotaoFantasma : Component
{
    public override void Start()
    {
        GetComponent<Button>()?.onClick.AddListener(Trocar);
        Mostrar();
    }

    private static bool Ligado => PlayerPrefs.GetInt(SaveKeys.FantasmaDesligado) == 0;

    private void Trocar()
    {
        PlayerPrefs.SetInt(SaveKeys.FantasmaDesligado, Ligado ? 1 : 0);
        Mostrar();
    }

    private void Mostrar()
    {
        var t = TextosReplay.DoJogador();
        if (GameObject.GetComponentInChildren<Text>(true) is { } rotulo) rotulo.text = Ligado ? t.FantasmaLigado : t.FantasmaDesligado;
    }
}
