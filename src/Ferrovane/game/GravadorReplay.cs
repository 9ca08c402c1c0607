using System.Numerics;
using System.Runtime.InteropServices;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Trailer;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Game;

/// <summary>
/// Records every run of a course (the driver's commands each frame, keyed by frame and fixed step,
/// every frame's times and step count, and a pose hash of the rig every second) or plays a recorded
/// run back in place of the driver. The commands are read and written at the one moment the truck
/// turns them into torque, so the recording holds exactly what drove the rig; a playback runs the
/// recorded frames, whatever the machine's own, because the truck drives and every body is pulled
/// back toward the course line once per frame, between the fixed steps.
/// </summary>
public sealed class GravadorReplay : Component, IFrameSource
{
    public static GravadorReplay? _gravador;

    /// <summary>A run to play instead of the driver (the <c>--replay</c> option); null records.</summary>
    public static ReplayFile? Reproducao;

    /// <summary>Folder where the last run and the best runs are kept; null keeps them only in memory (tests).</summary>
    public static string? Pasta;

    /// <summary>An extra file the next recorded runs are also written to (the <c>--record</c> option).</summary>
    public static string? GravarTambem;

    /// <summary>Names the built-in driver's profile in the header, or "" for a player.</summary>
    public static string Motorista = "";

    /// <summary>The most recent recording, finished or not (what "last" holds).</summary>
    public static ReplayFile? Ultima { get; private set; }

    /// <summary>Where a playback first disagreed with its recording (fixed step), or null while it agrees.</summary>
    public static int? Divergiu { get; private set; }

    /// <summary>True while a recorded run drives: the live keyboard and pad leave the commands alone.</summary>
    public static bool Reproduzindo => _gravador is { IsDestroyed: false, _reproducao: not null };

    public const string NomeUltima = "last";

    private ReplayFile? _reproducao;
    private ReplayFile? _gravacao;
    private Runtime? _runtime;
    private int _tocados;
    private long _quadroInicial;
    private int _passo;
    private int _cursor;
    private int _checado;
    private bool _porQuadro;
    private bool _fechada;
    private ReplayInput _ultimo;
    private ReplayInput _lido;
    private readonly List<Transform> _conjunto = [];
    private readonly List<Transform> _rig = [];
    private bool _conjuntoPronto;

    public override void Awake()
    {
        _gravador = this;
        Divergiu = null;
        _reproducao = Reproducao;
        _quadroInicial = Time.FrameCount;

        // Each run draws from a seed of its own, so the run replays without the runs before it.
        int seed = _reproducao?.Header.Seed ?? GameRandom.NextSeed();
        GameRandom.Seed(seed);
        if (_reproducao is not null)
        {
            if (_reproducao.Frames.Count > 0)
            {
                // The recorded frames run in place of this machine's: the run follows them frame by frame.
                _porQuadro = true;
                _runtime = Runtime.Current;
                if (_runtime is not null) _runtime.FrameSource = this;
                return;
            }
            // A file of the first format kept no frames: frame by frame only when both runs had the
            // same fixed frames; otherwise by physics step, which the per-frame steps may lead astray.
            _porQuadro = Application.IsHeadless && _reproducao.Header.Driver.EndsWith(HeadlessMark, StringComparison.Ordinal);
            if (!_porQuadro) Log.Warn("this replay keeps no frame times (an older build's): it may not play back exactly");
            return;
        }

        var gm = GameManager._gameManager;
        string nome = gm?._caminhaoName ?? "";
        var upgrades = new int[Enum.GetValues<UpgradeTrack>().Length];
        foreach (var t in Enum.GetValues<UpgradeTrack>()) upgrades[(int)t] = PlayerPrefs.GetInt(SaveKeys.Upgrade(nome, t));
        var header = new ReplayHeader(ReplayFile.CurrentVersion, SaveKeys.StageOfBuildIndex(SceneManager.GetActiveScene().BuildIndex), gm?._modo ?? 0,
            gm?._caminhaoID ?? 0, nome, upgrades, PlayerPrefs.GetInt(SaveKeys.PaintChosen(nome)), seed,
            Motorista + (Application.IsHeadless && QuadrosFixos ? HeadlessMark : ""));
        // Room for a long run's changes up front, so recording does not grow its lists mid-run.
        _gravacao = new ReplayFile
        {
            Header = header, Changes = new List<ReplayChange>(8192), Checks = new List<ReplayCheck>(1024), Ghost = new List<float>(64 * 1024),
            Frames = new List<FrameTimes>(32 * 1024),
        };
        Ultima = _gravacao;
    }

    /// <summary>False while headless runs are given uneven frames: their recordings are not marked as fixed.</summary>
    public static bool QuadrosFixos = true;

    /// <summary>Marks a run recorded with fixed 1/60 s frames (headless), which a headless playback can follow frame by frame.</summary>
    public const string HeadlessMark = "@fixed";

    /// <summary>The course frame being run: counted in the runtime's frames while recording, in the recorded frames run while playing them.</summary>
    private int Quadro => _runtime is not null ? _tocados : (int)(Time.FrameCount - _quadroInicial);

    /// <summary>The next recorded frame, while there is one and the watcher has not paused (a pause holds the run where it is).</summary>
    public bool Peek(Clock clock, out FrameTimes frame)
    {
        frame = default;
        if (IsDestroyed || _reproducao is not { } r || _tocados >= r.Frames.Count) return false;
        frame = r.Frames[_tocados];
        return clock.TimeScale > 0f || frame.Delta == 0f;
    }

    public bool Next(Clock clock, out FrameTimes frame)
    {
        if (!Peek(clock, out frame)) return false;
        _tocados++;
        if (_tocados == _reproducao!.Frames.Count)
            Log.Info(Divergiu is int d
                ? $"the replay ran its {_tocados} recorded frames; it had left its recording at step {d}"
                : $"the replay ran its {_tocados} recorded frames and agreed with its recording at every pose check");
        return true;
    }

    /// <summary>Called by the truck each frame just before it reads the commands: records them, or replaces them with the recorded ones.</summary>
    public static void NoComando(Comandos c)
    {
        if (_gravador is not { IsDestroyed: false } g) return;
        int quadro = g.Quadro;
        if (g._reproducao is { } r)
        {
            // A headless playback of a headless run follows its frames (the stage clock counts
            // frames too); any other follows the physics steps, which decide the run.
            Aplicar(c, r.InputAt(g._porQuadro ? quadro : g._passo, g._porQuadro, ref g._cursor));
            return;
        }
        if (!g._fechada) g._lido = Ler(c);
    }

    /// <summary>Called by the truck once it has read the brake and turbo keys: completes this frame's record, or sets them as recorded.</summary>
    public static void NoFim(Comandos c)
    {
        if (_gravador is not { IsDestroyed: false } g) return;
        int quadro = g.Quadro;
        if (g._reproducao is { } r)
        {
            var e = r.InputAt(g._porQuadro ? quadro : g._passo, g._porQuadro, ref g._cursor);
            c.freio = (e.Fim & ReplayInput.Freio) != 0;
            c.turbo = (e.Fim & ReplayInput.Turbo) != 0;
            // Whatever reads the brake key itself sees it as the recorded driver held it, from the
            // next frame's sampling on, as a key pressed in this frame would be.
            var proxima = g._porQuadro && r.After(g._cursor) is { } n && n.Frame == quadro + 1 ? n.Input : e;
            Input.SetSimulatedKey(Controls.KeyOf(Controls.Brake), (proxima.Fim & ReplayInput.Freio) != 0);
            return;
        }
        if (g._fechada || g._gravacao is not { } rec) return;
        var agora = g._lido with { Fim = (byte)((c.freio ? ReplayInput.Freio : 0) | (c.turbo ? ReplayInput.Turbo : 0)) };
        if (rec.Changes.Count == 0 || agora != g._ultimo)
        {
            rec.Changes.Add(new ReplayChange(g._passo, quadro, agora));
            g._ultimo = agora;
        }
    }

    public override void LateUpdate()
    {
        if (_gravacao is not null && !_fechada && Runtime.Current is { } rt)
        {
            var c = rt.Clock;
            _gravacao.Frames.Add(new FrameTimes(c.UnscaledDeltaTime, c.DeltaTime, c.StepsThisFrame));
        }
        if (GameManager._gameManager is { _venceu: true }) Fechar();
    }

    public override void FixedUpdate()
    {
        if (_passo % ReplayFile.CheckEvery == 0 && _passo > 0)
        {
            ulong h = HashDoConjunto();
            if (_gravacao is not null && !_fechada) _gravacao.Checks.Add(new ReplayCheck(_passo, h));
            else if (_reproducao is not null && Divergiu is null)
            {
                var checks = _reproducao.Checks;
                while (_checado < checks.Count && checks[_checado].Step < _passo) _checado++;
                if (_checado < checks.Count && checks[_checado].Step == _passo && checks[_checado].Hash != h)
                {
                    Divergiu = _passo;
                    Log.Warn($"the replay left its recording at step {_passo} ({_passo / 50.0:F0} s of game time)");
                }
            }
        }
        if (_gravacao is not null && !_fechada && _passo % ReplayFile.GhostEvery == 0)
        {
            Reunir();
            if (_conjuntoPronto) Amostrar(_gravacao);
        }
        _passo++;
        if (_gravacao is not null && !_fechada) _gravacao.Steps = _passo;
    }

    /// <summary>The driver's commands as the physics will see them.</summary>
    private static ReplayInput Ler(Comandos c)
    {
        byte p = (byte)((c.acelerar ? ReplayInput.Acelerar : 0) | (c.machaRe ? ReplayInput.MachaRe : 0) | (c.freio ? ReplayInput.Freio : 0) |
                        (c.turbo ? ReplayInput.Turbo : 0) | (c._ativarSmooth ? ReplayInput.AtivarSmooth : 0));
        var cam = CameraPosition._cameraPosition;
        byte vista = cam is null ? (byte)0 : (byte)((cam._camera01 ? 1 : 0) | (cam._camera02 ? 2 : 0) | (cam._camera03 ? 4 : 0) | (cam._camera04 ? 8 : 0));
        return new ReplayInput(p, c._smoothPressed, c._suspDiant?.value ?? 0f, c._suspTras?.value ?? 0f, vista);
    }

    private static void Aplicar(Comandos c, ReplayInput e)
    {
        c.acelerar = e.Tem(ReplayInput.Acelerar);
        c.machaRe = e.Tem(ReplayInput.MachaRe);
        c.freio = e.Tem(ReplayInput.Freio);
        c.turbo = e.Tem(ReplayInput.Turbo);
        c._ativarSmooth = e.Tem(ReplayInput.AtivarSmooth);
        c._smoothPressed = e.Rampa;
        // The bars report their change to the truck themselves, as a player's drag does.
        if (c._suspDiant is { } d && d.value != e.SuspDiant) d.value = e.SuspDiant;
        if (c._suspTras is { } t && t.value != e.SuspTras) t.value = e.SuspTras;
        if (CameraPosition._cameraPosition is { } cam && e.Camera != 0)
        {
            cam._camera01 = (e.Camera & 1) != 0;
            cam._camera02 = (e.Camera & 2) != 0;
            cam._camera03 = (e.Camera & 4) != 0;
            cam._camera04 = (e.Camera & 8) != 0;
        }
    }

    /// <summary>Positions and rotations of the truck, the trailers and the cargo, bit for bit.</summary>
    private ulong HashDoConjunto()
    {
        Reunir();
        ulong h = 14695981039346656037UL;
        Span<float> v = stackalloc float[7];
        foreach (var t in _conjunto)
        {
            if (t.GameObject.IsDestroyed) continue;
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            v[0] = p.X; v[1] = p.Y; v[2] = p.Z; v[3] = q.X; v[4] = q.Y; v[5] = q.Z; v[6] = q.W;
            h = ReplayFile.Fnv(MemoryMarshal.AsBytes(v), h);
        }
        return h;
    }

    /// <summary>The rig (truck, then trailers in spawn order) and its cargo, gathered once they are all spawned.</summary>
    private void Reunir()
    {
        if (_conjuntoPronto || !Rig(_rig)) return;
        _conjunto.AddRange(_rig);
        foreach (var c in FindObjectsOfType<Carga>()) _conjunto.Add(c.Transform);
        _conjuntoPronto = true;
    }

    /// <summary>Fills <paramref name="rig"/> with the truck, then each trailer in spawn order; false while there is no truck.</summary>
    public static bool Rig(List<Transform> rig)
    {
        if (Truck._truck is not { IsDestroyed: false } tk) return false;
        rig.Add(tk.Transform);
        foreach (var r in FindObjectsOfType<Reboque>()) rig.Add(r.Transform);
        foreach (var r in FindObjectsOfType<ReboqueBitrem>()) rig.Add(r.Transform);
        return true;
    }

    /// <summary>A kept replay read for <paramref name="uso"/> (a ghost, a best run to watch), or null with a log line when it cannot be read.</summary>
    public static ReplayFile? Carregar(string path, string uso)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return ReplayFile.Load(path);
        }
        catch (ReplayFormatException e)
        {
            Log.Warn($"{uso} {path} ignored: {e.Message}");
            return null;
        }
    }

    /// <summary>One sample of the ghost track: the stage clock and the pose of the truck and each trailer.</summary>
    private void Amostrar(ReplayFile f)
    {
        if (f.GhostBodies == 0) f.GhostBodies = _rig.Count;
        if (f.GhostBodies != _rig.Count) return;
        var g = f.Ghost;
        g.Add(GameManager._gameManager?._tempo ?? 0f);
        foreach (var t in _rig)
        {
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            g.Add(p.X); g.Add(p.Y); g.Add(p.Z); g.Add(q.X); g.Add(q.Y); g.Add(q.Z); g.Add(q.W);
        }
    }

    /// <summary>Ends the recording and keeps it: as the last run, as the extra file, and as the best run on a new record.</summary>
    private void Fechar()
    {
        if (_fechada || _gravacao is null) return;
        _fechada = true;
        Guardar(_gravacao);
        var gm = GameManager._gameManager;
        if (Pasta is not null && gm is { _venceu: true } && gm.UltimaMensagem == (int)OutcomeRules.WinMessage(true))
            Salvar(_gravacao, Path.Combine(Pasta, NomeMelhor(_gravacao.Header.Stage, _gravacao.Header.Config)));
    }

    /// <summary>"best-07-3": the best run of stage 7 in configuration 3.</summary>
    public static string NomeMelhor(int stage, int config) =>
        $"best-{SaveKeys.TwoDigits(stage)}-{config.ToString(System.Globalization.CultureInfo.InvariantCulture)}{ReplayFile.Extension}";

    /// <summary>Writes a recording to the last-run file and the <c>--record</c> file (again, once its outcome line is known).</summary>
    public static void Guardar(ReplayFile f)
    {
        if (Pasta is not null) Salvar(f, Path.Combine(Pasta, NomeUltima + ReplayFile.Extension));
        if (GravarTambem is not null) Salvar(f, GravarTambem);
    }

    private static void Salvar(ReplayFile f, string path)
    {
        try { f.Save(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the replay could not be written to {path}: {e.Message}");
        }
    }

    public override void OnDestroy()
    {
        Fechar();
        if (_runtime is { } rt && rt.FrameSource == this) rt.FrameSource = null;
        if (_reproducao is not null) Input.SetSimulatedKey(Controls.KeyOf(Controls.Brake), false);
        if (_gravador == this) _gravador = null;
    }

    public override void OnApplicationQuit() => Fechar();
}
