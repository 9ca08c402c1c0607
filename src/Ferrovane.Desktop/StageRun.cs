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

    /// <summary>Prints the rig's state once a second to stderr (FERROVANE_TRACE=1), for tuning the built-in driver.</summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("FERROVANE_TRACE") == "1";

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
            if (Trace && Ferrovane.Vehicle.Truck._truck is { } tk0 && tk0.GetComponent<ContatosDebug>() is null) { tk0.GameObject.AddComponent<ContatosDebug>(); Ferrovane.Trailer.Reboque._reboque?.GameObject.AddComponent<ContatosDebug>(); }
            if (Trace && runtime.Clock.FrameCount % 60 == 0 && Ferrovane.Vehicle.Truck._truck is { } tk)
            {
                var pil = Component.FindObjectOfType<PilotoAutomatico>();
                var tr = Ferrovane.Trailer.Reboque._reboque;
                var sb = new System.Text.StringBuilder();
                foreach (var wh in tk._rodas) { wh.GetGroundHit(out var gh); sb.Append($"[{(wh.isGrounded ? "G" : "-")} F={gh.force / 1000:F0}k rpm={wh.rpm:F0} T={wh.motorTorque:F0}] "); }
                Console.Error.WriteLine($"  truck rot={tk.Transform.EulerAngles} trailer rot={tr?.Transform.EulerAngles} {sb}");
                Console.Error.WriteLine($"t={driver.SimulatedSeconds:F0} truck={tk.Transform.Position} v={tk._corpo?.velocity.Z:F2} fuel={tk._combustivel:F0} cap={tk._capotado} eng={Ferrovane.Trailer.Reboque._engatado} fase={pil?._fase} trailer={tr?.Transform.Position} pausado={Menu._menu?._pausado} ts={Time.TimeScale} acel={Ferrovane.Vehicle.Comandos._comandos?.acelerar} re={Ferrovane.Vehicle.Comandos._comandos?.machaRe} freio={Ferrovane.Vehicle.Comandos._comandos?.freio} P={Ferrovane.Vehicle.Comandos._comandos?._smoothPressed:F2} w2={tk._rodas[2].motorTorque:F0}/{tk._rodas[2].brakeTorque:F0}/{tk._rodas[2].rpm:F1}/{tk._rodas[2].isGrounded} w0={tk._rodas[0].isGrounded} tw={(tr is null || tr._rodas.Count == 0 ? "" : $"{tr._rodas[0].brakeTorque:F0}/{tr._rodas[0].isGrounded}/{tr._rodas[0].motorTorque}")}");
            }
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

    private sealed class ContatosDebug : Component
    {
        public override void OnCollisionEnter(Ferrovane.Platform.Physics.Collision c) =>
            Console.Error.WriteLine($"  contact+ {Name} with {c.GameObject?.Name} ({c.GameObject?.Tag}) at {(c.ContactPoints.Count > 0 ? c.ContactPoints[0] : default)} t={Time.GameTime:F1}");
        public override void OnCollisionExit(Ferrovane.Platform.Physics.Collision c) =>
            Console.Error.WriteLine($"  contact- {Name} with {c.GameObject?.Name} t={Time.GameTime:F1}");
    }

    public static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);
}
