using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Scene;
using Ferrovane.UI;

namespace Ferrovane.Desktop;

/// <summary>
/// Starts a stage straight from the command line the way the menu would (through the menu
/// controller's configuration choice and the loading scene), and for headless runs watches it to
/// its end and reports the outcome as one JSON line.
/// </summary>
internal static class StageRun
{
    /// <summary>Seconds a loss panel must stay up before a headless run counts the stage as lost (the fuel loss can be undone).</summary>
    public const double LossSettleSeconds = 5;

    /// <summary>Asks the menu scene's controller to start the stage; call after the menu's first frame.</summary>
    public static bool Begin(int stage, int? config, int truck)
    {
        var gm = GameManager._gameManager;
        var menu = Menu._menu;
        if (gm is null || menu is null) return false;
        gm._cenarioID = stage + 1;
        gm._caminhaoID = truck;
        if (config is int k) menu.ModoCarga(k);
        else menu.Iniciar();
        return true;
    }

    public sealed record Report(int Stage, int Config, int Truck, string Result, int? Message, double Time, int Reward, int Loss, int Bonus,
        int Payout, int Delivered, int Spawned, int Damage, double GameSeconds, double WallSeconds);

    /// <summary>Runs headless frames until the stage is won, lost or the time runs out.</summary>
    public static Report RunHeadless(Runtime runtime, int stage, int? config, int truck, double maxSeconds)
    {
        var wall = Stopwatch.StartNew();
        var driver = new HeadlessDriver(runtime);
        driver.Frame();
        if (!Begin(stage, config, truck)) throw new InvalidOperationException("the menu did not start");
        int cenario = stage + 1;
        double lossShownFor = 0;
        string result = "timeout";
        int spawned = 0;
        while (driver.SimulatedSeconds < maxSeconds && !runtime.QuitRequested)
        {
            driver.Frame();
            var gm = GameManager._gameManager!;
            if (runtime.ActiveScene.BuildIndex != cenario) continue;
            spawned = Math.Max(spawned, UIManager._uiManager?.cargas.Count ?? 0);
            if (gm._venceu) { result = "won"; break; }
            bool lossShown = UIManager._uiManager?._vocePerdeu?.ActiveSelf == true;
            lossShownFor = lossShown ? lossShownFor + driver.FrameTime : 0;
            if (gm._perdeu && lossShown || lossShownFor >= LossSettleSeconds) { result = "lost"; break; }
        }
        var g = GameManager._gameManager!;
        return new Report(stage, g._modo, truck, result, g.UltimaMensagem, Math.Round(g._tempo, 2), g._recompensa, g._prejuizo, g._bonus,
            g._dinheiroTotal, g._cargasEntregue, spawned, (int)MathF.Round(UIManager._uiManager?._danoCarga?.value ?? 0), Math.Round(driver.SimulatedSeconds, 2),
            Math.Round(wall.Elapsed.TotalSeconds, 3));
    }

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static string ToJson(Report r) => JsonSerializer.Serialize(r, Json);

    /// <summary>One JSON line per stage: number, scene, group and configurations.</summary>
    public static IEnumerable<string> List()
    {
        for (int n = 1; n <= Estagios.Quantidade; n++)
        {
            var configs = Enumerable.Range(0, Estagios.Configuracoes).Select(k => new
            {
                index = k,
                trailer = Estagios.Tipo(k),
                cargo = Estagios.CargasDe(n, k),
            });
            yield return JsonSerializer.Serialize(new
            {
                stage = n,
                scene = Estagios.Cenas[n + 1],
                group = Estagios.NomesGrupos[Estagios.Grupo(n)],
                defaultConfig = Estagios.OrdenarBotoes[n - 1][0] - '0',
                configs,
            });
        }
    }

    public static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);
}
