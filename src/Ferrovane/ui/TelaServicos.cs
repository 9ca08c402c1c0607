/*
 * Builds the achievement and leaderboard lists afresh each time one of the two screens is opened.
 * Start subscribes to the client's two request events; each event runs an opening method that
 * empties its list, makes a row per entry, shows the screen and moves the selection to its first
 * button. Entries carry the client's identifiers, so the name lookups go through IdDe, which reads
 * the settings, before choosing a translated text. OnDestroy undoes the subscriptions on the same
 * client object that Start stored.
 */
using System.Globalization;
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.UI;
using Ferrovane.Services;

namespace Ferrovane.UI;

/// <summary>
/// The local game-services client's own two screens, drawn over the menu: every achievement
/// (locked or unlocked, with the progress of the incremental ones) and every leaderboard with the
/// player's best. They open when the game asks the client for them and close with their button,
/// Escape or the gamepad's back.
/// </summary>
public sealed class TelaServicos : Component
{
    public GameObject? _conquistas;
    public Transform? _listaConquistas;
    public GameObject? _placares;
    public Transform? _listaPlacares;
    public Transform? _listaEntregas;
    /// <summary>
    /// Read while rows are built, so a change shows at the next opening. Achievement names and
    /// descriptions come from TextosAvisos instead.
    /// </summary>
    public TextosMenu _textos = TextosMenu.Ingles;

    private LocalGameServices? _cliente;

    private static readonly Color Aberto = new(1f, 0.55f, 0.1f);
    private static readonly Color Fechado = new(0.55f, 0.6f, 0.68f);

    public override void Start()
    {
        // Any other kind of client gives null here: nothing is subscribed, and an opening method
        // called directly shows an empty list.
        _cliente = GameServices.Client as LocalGameServices;
        if (_cliente is null) return;
        _cliente.AchievementsScreenRequested += AbrirConquistas;
        _cliente.LeaderboardsScreenRequested += AbrirPlacares;
    }

    public override void OnDestroy()
    {
        // The client's events would otherwise keep a reference to this component and go on calling
        // it after its destruction.
        if (_cliente is null) return;
        _cliente.AchievementsScreenRequested -= AbrirConquistas;
        _cliente.LeaderboardsScreenRequested -= AbrirPlacares;
    }

    public void AbrirConquistas()
    {
        if (_conquistas is null || _listaConquistas is null) return;
        Limpar(_listaConquistas);
        var lista = _cliente?.GetAchievements() ?? [];
        float y = 0f;
        foreach (var a in lista)
        {
            var linha = Ui.Panel("Conquista", _listaConquistas, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(760f, 36f),
                a.Unlocked ? new Color(0.28f, 0.2f, 0.1f, 0.9f) : new Color(0.14f, 0.17f, 0.22f, 0.9f), 10f);
            linha.Shadow = false;
            Ui.Image("Marca", linha.Transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(18f, 18f), a.Unlocked ? Aberto : Fechado, 9f);
            var (nome, descricao) = Conquista(a.Id, a.Name);
            Ui.Label("Nome", linha.Transform, nome, new Vector2(0f, 0.5f), new Vector2(40f, 8f), new Vector2(440f, 20f), 17, TextAnchor.MiddleLeft, Color.White);
            string estado = a.Unlocked ? _textos.Desbloqueado : _textos.Bloqueado;
            // An achievement with several steps shows its count, such as "3 / 10", in place of the
            // locked or unlocked word, even once unlocked; the colour still tells the two apart.
            if (a.TotalSteps > 1) estado = $"{a.CurrentSteps.ToString(CultureInfo.InvariantCulture)} / {a.TotalSteps.ToString(CultureInfo.InvariantCulture)}" ;
            Ui.Label("Estado", linha.Transform, estado, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(250f, 32f), 20, TextAnchor.MiddleRight, a.Unlocked ? Aberto : Fechado);
            Ui.Label("Descricao", linha.Transform, descricao, new Vector2(0f, 0.5f), new Vector2(40f, -9f), new Vector2(440f, 16f), 13, TextAnchor.MiddleLeft, Fechado);
            if (a.TotalSteps > 1)
            {
                // The slider runs from 0 to 1, so a Percent of 30 becomes 0.3. It only displays
                // progress, hence neither input nor navigation may reach it.
                var barra = Ui.Slider("Progresso", linha.Transform, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(120f, 10f), 0f, 1f, (float)(a.Percent / 100.0), false, false, Aberto);
                barra.interactable = false;
                barra.Navigable = false;
            }
            // Rows are 36 high, which leaves a gap of 4: the fourth row sits at y = -120.
            y -= 40f;
        }
        _conquistas.SetActive(true);
        EventSystem.Current?.SelectFirstButtonUnder(_conquistas);
    }

    public void AbrirPlacares()
    {
        if (_placares is null || _listaPlacares is null) return;
        Limpar(_listaPlacares);
        if (_listaEntregas is not null) Limpar(_listaEntregas);
        var lista = _cliente?.GetLeaderboards() ?? [];
        // Counts the time boards alone, so a board sent to the other list leaves no hole in the
        // grid.
        int estagio = 0;
        foreach (var b in lista)
        {
            // The sort order decides the kind of board: lower is better means a time in seconds,
            // anything else a plain count.
            bool tempo = b.Order == LeaderboardOrder.LowerIsBetter;
            string valor = b.BestScore is long s
                ? s.ToString(CultureInfo.InvariantCulture) + (tempo ? " s" : "")
                : "—";
            if (!tempo)
            {
                // These labels have a fixed position, so the list is laid out for a single board
                // of this kind.
                if (_listaEntregas is null) continue;
                Ui.Label("Nome", _listaEntregas, Placar(b.Id, b.Name), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(500f, 40f), 24, TextAnchor.MiddleLeft, Color.White).Bold = true;
                Ui.Label("Valor", _listaEntregas, valor, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(200f, 40f), 26, TextAnchor.MiddleRight, Aberto).Bold = true;
                continue;
            }
            // Ten boards fill a column before the next begins. Index 23 gives column 2, row 3,
            // placed at x = 672, y = -114.
            int coluna = estagio / 10, linhaN = estagio % 10;
            estagio++;
            var linha = Ui.Panel("Placar", _listaPlacares, new Vector2(0f, 1f), new Vector2(coluna * 336f, -linhaN * 38f), new Vector2(328f, 34f),
                b.BestScore is null ? new Color(0.14f, 0.17f, 0.22f, 0.9f) : new Color(0.28f, 0.2f, 0.1f, 0.9f), 10f);
            linha.Shadow = false;
            Ui.Label("Nome", linha.Transform, Placar(b.Id, b.Name), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(230f, 30f), 18, TextAnchor.MiddleLeft, Color.White);
            Ui.Label("Valor", linha.Transform, valor, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(90f, 30f), 19, TextAnchor.MiddleRight, b.BestScore is null ? Fechado : Aberto);
        }
        _placares.SetActive(true);
        EventSystem.Current?.SelectFirstButtonUnder(_placares);
    }

    /// <summary>An achievement's name and description in the player's language; the client's own name when the game does not know it.</summary>
    private static (string nome, string descricao) Conquista(string id, string nomeDoCliente)
    {
        var tx = TextosAvisos.DoJogador();
        // The texts are keyed by the game's own names, so each key is turned into a client
        // identifier until one matches.
        foreach (var (constante, textos) in tx.Conquistas)
            if (IdDe(constante, true) == id) return textos;
        return (nomeDoCliente, "");
    }

    /// <summary>A leaderboard's name in the player's language: the group and stage of a stage board, the deliveries board by name.</summary>
    private string Placar(string id, string nomeDoCliente)
    {
        if (id == IdDe("leaderboard_rei_das_entregas", false)) return TextosAvisos.DoJogador().ReiDasEntregas;
        var codigos = FerrovaneServices.LeaderboardCodeList();
        // Stage boards start at index 2 of the code list, so index 2 is stage 1 and index 11 is
        // stage 10.
        for (int b = 2; b < codigos.Count; b++)
        {
            if (codigos[b] != id) continue;
            int estagio = b - 1;
            return $"{_textos.Grupos[Ferrovane.Content.Estagios.Grupo(estagio)]}, {_textos.Estagio} {estagio.ToString(CultureInfo.InvariantCulture)}";
        }
        return nomeDoCliente;
    }

    // The settings file maps each of the game's names to the client's identifier.
    private static string IdDe(string constante, bool conquista)
    {
        // A name absent from the settings, or settings that raise ContentException, gives back the
        // name itself, so a lookup still has something to compare and the screen still opens.
        try
        {
            var gs = Ferrovane.Content.Settings.Current.GameServices;
            if (conquista) return gs.Achievements.TryGetValue(constante, out var a) ? a.Id : constante;
            return gs.Leaderboards.TryGetValue(constante, out var l) ? l.Id : constante;
        }
        catch (Ferrovane.Content.ContentException)
        {
            return constante;
        }
    }

    public void Fechar()
    {
        // Hides both without asking which one is open.
        _conquistas?.SetActive(false);
        _placares?.SetActive(false);
        ButtonNavigationButton._buttonNavigationButton?.Start();
    }

    private static void Limpar(Transform lista)
    {
        // Goes from the last child down, so the remaining indices hold even if a destroyed child
        // leaves the list at once.
        for (int i = lista.ChildCount - 1; i >= 0; i--) Destroy(lista.GetChild(i).GameObject);
    }
}
