using System.Globalization;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Trailer;

namespace Ferrovane.UI;

/// <summary>
/// A short notice over the screen ("Coupled!", a trailer lost, what opens a locked stage) that
/// hides itself after a few seconds of real time, so it also fades over a paused or won stage.
/// One per scene; the newest notice replaces the one shown.
/// </summary>
public sealed class Aviso : Component
{
    public static Aviso? _aviso;

    public GameObject? _painel;
    public Text? _texto;
    public float _segundos = 2.5f;

    /// <summary>Notices shown in this scene so far.</summary>
    public int _vezes;
    private float _resta;

    public static Aviso? Atual => _aviso is { IsDestroyed: false } a && a.Runtime == Runtime.Current ? a : null;

    public override void Awake() => _aviso = this;

    public override void Start() => _painel?.SetActive(false);

    /// <summary>Shows <paramref name="texto"/> in the running scene's notice; nothing when the scene has none.</summary>
    public static void Mostrar(string texto, float? segundos = null)
    {
        if (Atual is not Aviso a) return;
        if (a._texto is not null) a._texto.text = texto;
        a._resta = segundos ?? a._segundos;
        a._vezes++;
        a._painel?.SetActive(true);
    }

    /// <summary>What the notice says now, or null when it is hidden (for tests and scripts).</summary>
    public static string? Texto => Atual is { _painel.ActiveSelf: true, _texto: Text t } ? t.text : null;

    public override void Update()
    {
        if (_painel is not { ActiveSelf: true }) return;
        _resta -= Time.UnscaledDeltaTime;
        if (_resta <= 0f) _painel.SetActive(false);
    }
}

/// <summary>The notices play raises: each coupling, a trailer breaking away, a piece of cargo on the road.</summary>
public static class Avisos
{
    /// <summary>Hooks the trailers' coupling and break notices; safe to call at every stage start.</summary>
    public static void Ligar()
    {
        Reboque.SomEngate -= Engatou;
        Reboque.SomEngate += Engatou;
        Reboque.SomDesengate -= Soltou;
        Reboque.SomDesengate += Soltou;
    }

    public static void Engatou() => Aviso.Mostrar(TextosAvisos.DoJogador().Engatado);

    public static void Soltou() => Aviso.Mostrar(TextosAvisos.DoJogador().ReboqueSoltou, 3.5f);

    public static void CargaPerdida() => Aviso.Mostrar(TextosAvisos.DoJogador().CargaPerdida, 3.5f);
}

/// <summary>
/// The win panel's line that says why something stayed locked: the next cargo of the list when the
/// damage was above its limit, the next stage when the damage was above the marker. Empty when
/// everything that could open did (or was open already).
/// </summary>
public sealed class MotivoBloqueio : Component
{
    public Text? _texto;

    public override void LateUpdate()
    {
        if (_texto is null) return;
        string motivo = Motivo();
        if (_texto.text != motivo) _texto.text = motivo;
    }

    private static string Motivo()
    {
        var gm = GameManager._gameManager;
        var barra = UIManager._uiManager?._danoCarga;
        if (gm is null || barra is null) return "";
        var tx = TextosAvisos.DoJogador();
        var cultura = SystemLanguage.Culture;
        float dano = barra.value;
        int estagio = gm._cenarioID - 1;
        var linhas = new List<string>();

        int posicao = Menu.PosicaoNaOrdem(Menu._menu?._ordenarBotoes, gm._cenarioID, gm._modo);
        bool haProxima = posicao + 1 < Estagios.Configuracoes;
        if (haProxima && !OutcomeRules.OpensNextConfiguration(dano)
            && PlayerPrefs.GetInt(SaveKeys.Configuration(estagio, posicao + 1)) != 1)
            linhas.Add(string.Format(cultura, tx.ConfiguracaoBloqueada, dano.ToString("0.#", cultura), OutcomeRules.ConfigurationDamageLimit.ToString("0.#", cultura)));

        int b = SceneManager.GetActiveScene().BuildIndex;
        float limite = barra.maxValue * gm._toleranciaDano;
        if (b < gm._cenario.Count - 1 && dano > limite && PlayerPrefs.GetInt(SaveKeys.Stage(b)) != 1)
            linhas.Add(string.Format(cultura, tx.FaseBloqueada, dano.ToString("0.#", cultura), limite.ToString("0.#", cultura)));
        return string.Join("\n", linhas);
    }
}
