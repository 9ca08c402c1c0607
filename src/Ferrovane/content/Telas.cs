using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.UI;

namespace Ferrovane.Content;

/// <summary>The menu and loading scenes.</summary>
public static class Telas
{
    /// <summary>Turns on the debug commands of the game manager (the command line's --cheats).</summary>
    public static bool Cheats { get; set; }

    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1f), BottomRight = new(1f, 0f);

    public static void Menu(Scene _)
    {
        var gmGo = new GameObject("GameManager");
        gmGo.AddComponent<GameManager>(g =>
        {
            g._cenario = [.. Estagios.Cenas];
            g._cenarioLiberado = [.. Enumerable.Repeat(false, Estagios.Quantidade)];
            g._leaderboardCode = FerrovaneServices.LeaderboardCodeList();
            g._toleranciaDano = 0.5f;
            g._cheats = Cheats;
            g._cenarioID = 2;
            g._caminhaoName = "";
        });
        gmGo.AddComponent<PlayServices>();

        new GameObject("Sol").AddComponent<Light>().Transform.Rotation = MathEx.LookRotation(RenderSettings.DefaultSunDirection);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(9, 4, -10);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));

        var canvas = Ui.Canvas("MenuCanvas");
        var root = canvas.Transform;
        new GameObject("Idioma").AddComponent<Idioma>(i => i._menu = true);
        var menu = new GameObject("Menu").AddComponent<UI.Menu>(m =>
        {
            m._reboque = [.. Estagios.Reboque];
            m._ordenarBotoes = [.. Estagios.OrdenarBotoes];
        });

        var titulo = Ui.Label("Titulo", root, "FERROVANE", TopCentre, new Vector2(0, -60), new Vector2(900, 110), 84, TextAnchor.MiddleCenter, new Color(1f, 0.55f, 0.1f));
        titulo.Bold = true;
        titulo.Outline = true;
        var principal = Ui.Panel("Principal", root, Centre, new Vector2(0, -60), new Vector2(460, 330), Ui.PanelColor, 24);
        menu._principal = principal.GameObject;
        menu._dinheiroTotalText = Ui.Label("Dinheiro", principal.Transform, "", TopCentre, new Vector2(0, -24), new Vector2(420, 50), 36, TextAnchor.MiddleCenter, new Color(0.55f, 0.95f, 0.45f));
        var iniciar = Ui.Button("Iniciar", principal.Transform, "Start", Centre, new Vector2(0, 0), new Vector2(380, 80), new Color(0.22f, 0.7f, 0.3f), 36);
        iniciar.onClick.AddListener(() => UI.Menu._menu?.Iniciar());
        var sair = Ui.Button("Sair", principal.Transform, "Quit", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(380, 64), new Color(0.86f, 0.24f, 0.2f), 28);
        sair.onClick.AddListener(() => UI.Menu._menu?.FecharJogo());

    }

    public static void Loading(Scene _)
    {
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        var canvas = Ui.Canvas("LoadingCanvas");
        Ui.Overlay("Fundo", canvas.Transform, new Color(0.08f, 0.1f, 0.14f, 1f));
        var barra = Ui.Slider("Progresso", canvas.Transform, Centre, new Vector2(0, -40), new Vector2(640, 26), 0f, 1f, 0f, false, false, new Color(1f, 0.55f, 0.1f));
        barra.interactable = false;
        Ui.Label("Titulo", canvas.Transform, "FERROVANE", Centre, new Vector2(0, 60), new Vector2(800, 100), 64, TextAnchor.MiddleCenter, Color.White).Bold = true;
        new GameObject("Loading").AddComponent<Loading>(l => l._loadingBar = barra);
    }
}
