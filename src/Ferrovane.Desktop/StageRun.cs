using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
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

    /// <summary>Trace window (FERROVANE_TRACE_WINDOW=from-to, game seconds) printed every frame.</summary>
    private static readonly double JanelaDe = Janela(0), JanelaAte = Janela(1);

    private static double Janela(int i)
    {
        var partes = (Environment.GetEnvironmentVariable("FERROVANE_TRACE_WINDOW") ?? "").Split('-');
        return partes.Length == 2 && double.TryParse(partes[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : (i == 0 ? double.MaxValue : 0);
    }

    /// <summary>
    /// A window's uneven frames for a headless run, seeded: mostly 1/144 to 1/30 s, now and then a
    /// stall of a tenth of a second. A replay must play back the same on any of them.
    /// </summary>
    public static Func<float> UnevenFrames(int seed)
    {
        var rng = new Random(seed);
        return () => rng.Next(40) == 0 ? 0.1f : (float)(1.0 / (30 + rng.NextDouble() * 114));
    }

    /// <summary>The uneven frames FERROVANE_UNEVEN_FRAMES=SEED asks for (tools/replay-check.sh), or null for fixed 1/60 s frames.</summary>
    public static Func<float>? FramesFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable("FERROVANE_UNEVEN_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
            ? UnevenFrames(seed) : null;

    /// <summary>Asks the menu scene's controller to start the stage; call after the menu's first frame.</summary>
    public static bool Begin(int stage, int? config, int truck)
    {
        var gm = GameManager._gameManager;
        var menu = Menu._menu;
        if (gm is null || menu is null) return false;
        gm._cenarioID = stage + 1;
        gm._caminhaoID = truck;
        // The truck's name keys its upgrades and paint; the command line plays any truck, owned or not.
        if (truck >= 0 && truck < Caminhoes.Nomes.Count) gm._caminhaoName = Caminhoes.Nomes[truck];
        Menu.QualquerCaminhao = true;
        try
        {
            if (config is int k) menu.ModoCarga(k);
            else menu.Iniciar();
        }
        finally
        {
            // Only this start: back in the garage the ownership rule holds again.
            Menu.QualquerCaminhao = false;
        }
        return true;
    }

    public sealed record Report(int Stage, int Config, int Truck, string Result, int? Message, double Time, int Reward, int Loss, int Bonus,
        int Payout, int Delivered, int Spawned, int Damage, double GameSeconds, double WallSeconds, string? Profile = null, int? CouplingDamage = null,
        int FixingsBroken = 0, int BridgeTears = 0);

    /// <summary>Runs headless frames (fixed 1/60 s, or the lengths <paramref name="frames"/> hands out) until the stage is won, lost or the time runs out.</summary>
    public static Report RunHeadless(Runtime runtime, int stage, int? config, int truck, double maxSeconds, Func<float>? frames = null)
    {
        var wall = Stopwatch.StartNew();
        var driver = frames is null ? new HeadlessDriver(runtime) : new HeadlessDriver(runtime, frames);
        driver.Frame();
        if (!Begin(stage, config, truck)) throw new InvalidOperationException("the menu did not start");
        int cenario = stage + 1;
        double lossShownFor = 0;
        string result = "timeout";
        int spawned = 0;
        double courseAt = -1;
        while (driver.SimulatedSeconds < maxSeconds && !runtime.QuitRequested)
        {
            driver.Frame();
            var gm = GameManager._gameManager!;
            if (runtime.ActiveScene.BuildIndex != cenario) continue;
            if (courseAt < 0) courseAt = wall.Elapsed.TotalMilliseconds;
            spawned = Math.Max(spawned, UIManager._uiManager?.cargas.Count ?? 0);
            if (Trace && Ferrovane.Vehicle.Truck._truck is { } tk0 && tk0.GetComponent<ContatosDebug>() is null) { tk0.GameObject.AddComponent<ContatosDebug>(); foreach (var r in Component.FindObjectsOfType<Ferrovane.Trailer.Reboque>()) r.GameObject.AddComponent<ContatosDebug>(); foreach (var c in Component.FindObjectsOfType<Ferrovane.Trailer.Carga>()) c.GameObject.AddComponent<ContatosDebug>(); }
            if (Trace && JanelaDe <= driver.SimulatedSeconds && driver.SimulatedSeconds <= JanelaAte && Ferrovane.Vehicle.Truck._truck is { } tj)
            {
                var sb = new System.Text.StringBuilder($"  f t={driver.SimulatedSeconds:F2} truck y={tj.Transform.Position.Y:F2} z={tj.Transform.Position.Z:F2} pitch={tj.Transform.EulerAngles.X:F1} wy={tj._corpo?.angularVelocity.X:F2}");
                foreach (var r in Component.FindObjectsOfType<Ferrovane.Trailer.Reboque>()) sb.Append($" | {r.Name} y={r.Transform.Position.Y:F2} pitch={r.Transform.EulerAngles.X:F1} wx={r._corpo?.angularVelocity.X:F2} vy={r._corpo?.velocity.Y:F2}");
                foreach (var j in Component.FindObjectsOfType<Ferrovane.Platform.Physics.Joint>()) sb.Append($" | {j.GameObject.Name} F={j.currentForce / 1000:F0}k T={j.currentTorque / 1000:F0}k");
                Console.Error.WriteLine(sb.ToString());
            }
            if (Trace && runtime.Clock.FrameCount % 60 == 0 && Ferrovane.Vehicle.Truck._truck is { } tk)
            {
                var pil = Component.FindObjectOfType<PilotoAutomatico>();
                var tr = Ferrovane.Trailer.Reboque._reboque;
                var sb = new System.Text.StringBuilder();
                foreach (var wh in tk._rodas) { wh.GetGroundHit(out var gh); sb.Append($"[{(wh.isGrounded ? "G" : "-")} F={gh.force / 1000:F0}k rpm={wh.rpm:F0} T={wh.motorTorque:F0}] "); }
                Console.Error.WriteLine($"  truck rot={tk.Transform.EulerAngles} trailer rot={tr?.Transform.EulerAngles} {sb}");
                Console.Error.WriteLine($"t={driver.SimulatedSeconds:F0} truck={tk.Transform.Position} v={tk._corpo?.velocity.Z:F2} fuel={tk._combustivel:F0} cap={tk._capotado} eng={Ferrovane.Trailer.Reboque._engatado} fase={pil?._fase} trailer={tr?.Transform.Position} pausado={Menu._menu?._pausado} ts={Time.TimeScale} acel={Ferrovane.Vehicle.Comandos._comandos?.acelerar} re={Ferrovane.Vehicle.Comandos._comandos?.machaRe} freio={Ferrovane.Vehicle.Comandos._comandos?.freio} P={Ferrovane.Vehicle.Comandos._comandos?._smoothPressed:F2} w2={tk._rodas[2].motorTorque:F0}/{tk._rodas[2].brakeTorque:F0}/{tk._rodas[2].rpm:F1}/{tk._rodas[2].isGrounded} w0={tk._rodas[0].isGrounded} tw={(tr is null || tr._rodas.Count == 0 ? "" : $"{tr._rodas[0].brakeTorque:F0}/{tr._rodas[0].isGrounded}/{tr._rodas[0].motorTorque}")}");
            }
            if (Trace) Juntas.Observar(driver.SimulatedSeconds);
            if (gm._venceu) { result = "won"; break; }
            bool lossShown = UIManager._uiManager?._vocePerdeu?.ActiveSelf == true;
            lossShownFor = lossShown ? lossShownFor + driver.FrameTime : 0;
            if (gm._perdeu && lossShown || lossShownFor >= LossSettleSeconds) { result = "lost"; break; }
        }
        if (Environment.GetEnvironmentVariable("FERROVANE_PROFILE") == "1" && runtime.ActiveScene.TryGetService<Ferrovane.Platform.Physics.PhysicsWorld>() is { } pw)
        {
            Console.Error.WriteLine($"physics total={pw.TotalStepMs:F0} ms engine={pw.TotalEngineStepMs:F0} ms steps={pw.StepCount} wall={wall.Elapsed.TotalMilliseconds:F0} ms course-loaded-at={courseAt:F0} ms"); // PHYS_PROFILE
            Console.Error.WriteLine("  world " + string.Join(" ", Enum.GetNames<Jitter2.World.Timings>().Select((n, k) => $"{n}={pw.WorldTimings[k]:F0}")));
            Console.Error.WriteLine("  tree " + string.Join(" ", Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Select((n, k) => $"{n}={pw.TreeTimings[k]:F0}")));
        }
        var g = GameManager._gameManager!;
        var piloto = Component.FindObjectOfType<PilotoAutomatico>();
        return new Report(stage, g._modo, truck, result, g.UltimaMensagem, Math.Round(g._tempo, 2), g._recompensa, g._prejuizo, g._bonus,
            g._dinheiroTotal, g._cargasEntregue, spawned, (int)MathF.Round(UIManager._uiManager?._danoCarga?.value ?? 0), Math.Round(driver.SimulatedSeconds, 2),
            Math.Round(wall.Elapsed.TotalSeconds, 3), piloto is null ? null : PerfisPiloto.Nome(piloto._perfil),
            piloto?._danoNoAcoplamento is float d ? (int)MathF.Round(d) : null,
            Component.FindObjectsOfType<Ferrovane.Trailer.Carga>().Count(c => c._fixadorQuebrado),
            Component.FindObjectsOfType<Ferrovane.Course.Ponte>().Sum(p => p.Rasgos));
    }

    // Written by generated code: the reflection-based writer spent ~60 ms of a headless run setting itself up.
    public static string ToJson(Report r) => JsonSerializer.Serialize(r, ReportJson.Default.Report);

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
                reward = Cargas.ValorEsperado(n, k),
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

    /// <summary>Trace: the peak force and torque of every joint per second, and the last load of a joint that broke.</summary>
    private static class Juntas
    {
        private static readonly Dictionary<Ferrovane.Platform.Physics.Joint, (float f, float t, float pf, float pt, string quem)> Vistas = [];
        private static double _ultimo;

        public static void Observar(double agora)
        {
            foreach (var j in Component.FindObjectsOfType<Ferrovane.Platform.Physics.Joint>())
            {
                if (j.IsDestroyed) continue;
                Vistas.TryGetValue(j, out var v);
                v.quem ??= $"{j.GameObject.Name}->{j.connectedBody?.GameObject.Name}";
                v = (j.currentForce, j.currentTorque, MathF.Max(v.pf, j.currentForce), MathF.Max(v.pt, j.currentTorque), v.quem);
                Vistas[j] = v;
            }
            foreach (var (j, v) in Vistas.ToArray())
            {
                if (!j.IsDestroyed) continue;
                var tk = Ferrovane.Vehicle.Truck._truck;
                Console.Error.WriteLine($"  BREAK t={agora:F1} {v.quem} limit={j.breakForce / 1000:F0}k last F={v.f / 1000:F0}k T={v.t / 1000:F0}k peak F={v.pf / 1000:F0}k T={v.pt / 1000:F0}k truck={tk?.Transform.Position} v={tk?._corpo?.velocity.Z:F1} rot={tk?.Transform.EulerAngles}");
                Vistas.Remove(j);
            }
            if (agora - _ultimo < 1) return;
            _ultimo = agora;
            foreach (var (j, v) in Vistas.ToArray())
            {
                Console.Error.WriteLine($"  joint {v.quem} peak F={v.pf / 1000:F0}k T={v.pt / 1000:F0}k of {j.breakForce / 1000:F0}k");
                Vistas[j] = (v.f, v.t, 0, 0, v.quem);
            }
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

/// <summary>The outcome line's JSON writer, made at build time; same names (camel case) and layout as before.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(StageRun.Report))]
internal sealed partial class ReportJson : JsonSerializerContext;
