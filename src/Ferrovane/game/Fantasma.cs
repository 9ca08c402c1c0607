using System.Globalization;
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Game;

/// <summary>
/// The ghost: the best run of this stage and configuration (or the built-in driver's demo when
/// none is kept) drawn as a translucent rig beside the player's, on the stage clock, with the time
/// the player is ahead of or behind it at the same point of the course.
/// </summary>
public sealed class Fantasma : Component
{
    /// <summary>Folder of the demo ghosts shipped with the game; null ships none (tests).</summary>
    public static string? PastaDemos = Path.Combine(AppContext.BaseDirectory, "content", "demos");

    /// <summary>Sideways from the player's lane, on the far side from the camera, so neither hides the other.</summary>
    public const float Afastamento = 4f;

    public Text? _diferenca;

    private ReplayFile? _trilha;
    private readonly List<Transform> _corpos = [];
    private int _cursor;
    private bool _montado;
    private int _ultimaDiferenca = int.MinValue;
    private string[]? _rotulos;

    /// <summary>Labels for ±60 s in tenths, made once, so the clock beside the ghost allocates nothing as it changes.</summary>
    private const int MaxDecimos = 600;

    /// <summary>
    /// The run the ghost follows for a stage and configuration: the kept best run, else the shipped
    /// demo of that configuration, else the stage's demo in its default configuration.
    /// </summary>
    public static ReplayFile? Trilha(int stage, int config)
    {
        return Ler(GravadorReplay.Pasta, stage, config) ?? Ler(PastaDemos, stage, config) ?? QualquerDemo(stage);
    }

    private static ReplayFile? QualquerDemo(int stage)
    {
        if (PastaDemos is null || !Directory.Exists(PastaDemos)) return null;
        for (int k = 0; k < Content.Estagios.Configuracoes; k++)
            if (Ler(PastaDemos, stage, k) is { } f) return f;
        return null;
    }

    private static ReplayFile? Ler(string? dir, int stage, int config) =>
        dir is not null && GravadorReplay.Carregar(Path.Combine(dir, GravadorReplay.NomeMelhor(stage, config)), "ghost") is { } f &&
        f.GhostSamples >= 2 && f.Header.Stage == stage && f.Header.Config == config ? f : null;

    public override void Start()
    {
        // Nobody sees the ghost or its clock, and nothing in the run reads them.
        if (Application.Unseen) return;
        if (GravadorReplay.Reproducao is not null)
        {
            // Watching a kept run: the label beside the clock says so.
            if (_diferenca is not null) _diferenca.text = "▶ " + TextosReplay.DoJogador().Assistindo;
            return;
        }
        if (PlayerPrefs.GetInt(SaveKeys.FantasmaDesligado) != 0) return;
        var gm = GameManager._gameManager;
        if (gm is null) return;
        _trilha = Trilha(SaveKeys.StageOfBuildIndex(SceneManager.GetActiveScene().BuildIndex), gm._modo);
        if (_trilha is not null) _rotulos = Rotulos();
    }

    public override void Update()
    {
        if (_trilha is null) return;
        if (!_montado && !Montar()) return;
        var gm = GameManager._gameManager;
        float tempo = gm?._tempo ?? 0f;
        Posicionar(tempo);
        Diferenca(tempo);
    }

    /// <summary>
    /// Builds the ghost once the player's rig has spawned, every mesh in one translucent colour: the
    /// truck the run was made in (the player's own if the catalogue no longer has it), then copies of
    /// the player's trailers.
    /// </summary>
    private bool Montar()
    {
        var rig = new List<Transform>();
        if (!GravadorReplay.Rig(rig)) return false;
        _montado = true;
        var material = new Material("Fantasma") { Transparent = true, Unlit = true, Color = new Color(0.55f, 0.85f, 1f, 0.35f) };
        int n = Math.Min(rig.Count, _trilha!.GhostBodies);
        for (int i = 0; i < n; i++)
        {
            var raiz = new GameObject("Fantasma" + i.ToString(CultureInfo.InvariantCulture));
            // The kingpin arrow is the player's cue to couple; on the ghost it would hover for the whole run.
            var seta = rig[i].GameObject.GetComponent<Reboque>()?._seta ?? rig[i].GameObject.GetComponent<ReboqueBitrem>()?._seta;
            if (i > 0 || !Content.Caminhoes.Silhueta(_trilha.Header.TruckName, raiz.Transform, material))
                Copiar(rig[i], rig[i], raiz.Transform, material, seta);
            _corpos.Add(raiz.Transform);
        }
        return true;
    }

    private static void Copiar(Transform origem, Transform raiz, Transform destino, Material material, GameObject? sem)
    {
        if (origem.GameObject == sem) return;
        foreach (var r in origem.GameObject.GetComponents<MeshRenderer>())
        {
            if (r.Mesh is null || !r.Enabled) continue;
            var go = new GameObject(origem.GameObject.Name);
            go.Transform.SetParent(destino, false);
            // The pose relative to the rig body's own frame, so the copy follows the body's pose.
            var inv = Quaternion.Inverse(raiz.Rotation);
            go.Transform.LocalPosition = Vector3.Transform(origem.Position - raiz.Position, inv);
            go.Transform.LocalRotation = inv * origem.Rotation;
            go.Transform.LocalScale = origem.LossyScale;
            var m = MeshRenderer.Add(go, r.Mesh, material);
            m.CastShadows = false;
        }
        for (int i = 0; i < origem.ChildCount; i++) Copiar(origem.GetChild(i), raiz, destino, material, sem);
    }

    /// <summary>The signs before the time ahead or behind: ahead, behind, level (a true minus sign, as wide as the plus).</summary>
    public const string Sinais = "+−±";

    private static string[] Rotulos() => Enumerable.Range(-MaxDecimos, 2 * MaxDecimos + 1)
        .Select(d => Sinais[d > 0 ? 0 : d < 0 ? 1 : 2] + (Math.Abs(d) / 10f).ToString("0.0", SystemLanguage.Culture) + " s").ToArray();

    private void Posicionar(float tempo)
    {
        var t = _trilha!;
        int n = t.GhostSamples, stride = t.GhostStride;
        var g = t.Ghost;
        // The stage clock only runs forward within a run; a restart builds a new ghost.
        while (_cursor + 1 < n && g[(_cursor + 1) * stride] <= tempo) _cursor++;
        int a = _cursor, b = Math.Min(_cursor + 1, n - 1);
        float ta = g[a * stride], tb = g[b * stride];
        float u = tb > ta ? Math.Clamp((tempo - ta) / (tb - ta), 0f, 1f) : 0f;
        for (int i = 0; i < _corpos.Count; i++)
        {
            int oa = a * stride + 1 + 7 * i, ob = b * stride + 1 + 7 * i;
            var pa = new Vector3(g[oa], g[oa + 1], g[oa + 2]);
            var pb = new Vector3(g[ob], g[ob + 1], g[ob + 2]);
            var qa = new Quaternion(g[oa + 3], g[oa + 4], g[oa + 5], g[oa + 6]);
            var qb = new Quaternion(g[ob + 3], g[ob + 4], g[ob + 5], g[ob + 6]);
            var p = Vector3.Lerp(pa, pb, u) + new Vector3(Afastamento, 0f, 0f);
            _corpos[i].SetPositionAndRotation(p, Quaternion.Slerp(qa, qb, u));
        }
    }

    /// <summary>Stage-clock time when the ghost's truck first reached <paramref name="z"/> after its clock started, or null.</summary>
    public static float? TempoNoPonto(ReplayFile t, float z)
    {
        int n = t.GhostSamples, stride = t.GhostStride;
        var g = t.Ghost;
        for (int k = 1; k < n; k++)
        {
            float t0 = g[(k - 1) * stride], t1 = g[k * stride];
            if (t1 <= 0f) continue;
            float z0 = g[(k - 1) * stride + 3], z1 = g[k * stride + 3];
            if (z0 < z && z1 >= z && z1 > z0) return t0 + (t1 - t0) * (z - z0) / (z1 - z0);
        }
        return null;
    }

    private void Diferenca(float tempo)
    {
        if (_diferenca is null || Truck._truck is not { } tk) return;
        // Before coupling the truck stands at or behind a point the ghost reached only once it was
        // coupled and under way: a figure then would call a player who has not set off seconds ahead.
        float? fantasma = tempo > 0f && tk._engatado ? TempoNoPonto(_trilha!, tk.Transform.Position.Z) : null;
        // Tenths of a second: the label changes (and lays out) only when the shown figure does.
        int decimos = fantasma is float f ? (int)MathF.Round((tempo - f) * 10f) : int.MinValue;
        if (decimos == _ultimaDiferenca) return;
        _ultimaDiferenca = decimos;
        if (decimos == int.MinValue)
        {
            _diferenca.text = "";
            return;
        }
        // Behind the ghost (more time to the same point) shows red with a plus, ahead green with a minus.
        _rotulos ??= Rotulos();
        _diferenca.text = _rotulos[Math.Clamp(decimos, -MaxDecimos, MaxDecimos) + MaxDecimos];
        _diferenca.color = decimos > 0 ? new Color(1f, 0.45f, 0.4f) : new Color(0.5f, 1f, 0.55f);
    }
}
