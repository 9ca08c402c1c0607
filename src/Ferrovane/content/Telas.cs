using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.Content;

/// <summary>The menu and loading scenes.</summary>
public static class Telas
{
    /// <summary>Turns on the debug commands of the game manager (the command line's --cheats).</summary>
    public static bool Cheats { get; set; }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Menu(Scene _)
    {
        // A watched run ends here, before the menu wakes: its wake-up reads the records, the first-run
        // flag and the quality, and on the watched run's throwaway store they were all but gone.
        AssistirReplay.DevolverAoJogador();
        MenuCena.Construir(Cheats);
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
