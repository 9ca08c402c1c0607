using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Trailer;

namespace Ferrovane.Vehicle;

/// <summary>
/// Helps a new driver couple: while the truck is not coupled and reverses (or the camera key asks
/// for it) the chase camera shows the high rear view over the fifth wheel, with a guide line on the
/// road from the fifth wheel to the kingpin that turns from red through yellow to green as they meet.
/// Once coupled, or driving on forwards, the chase view comes back. A truck that drives away from
/// its trailer is told, for a few seconds, to reverse under it.
/// </summary>
public sealed class GuiaEngate : Component
{
    public static GuiaEngate? _guiaEngate;

    /// <summary>The line under the gap.</summary>
    public GameObject? _linha;
    public Material? _material;

    /// <summary>Times the reverse hint was shown in this stage.</summary>
    public int _dicas;

    /// <summary>The reversing view is on.</summary>
    public bool _ativa;

    /// <summary>The camera key turned it off; it waits for the next reverse press.</summary>
    public bool _recusada;

    /// <summary>The camera key asked for it without reversing.</summary>
    public bool _pedida;

    public Vector3 _quintaRoda, _pinoRei;

    /// <summary>How far behind the kingpin the last trailer ends (m), for the reversing view's framing.</summary>
    public float _comprimentoAtras = 12f;
    public bool _temAlvos;

    /// <summary>Kingpin distance at which the line is green: a few centimetres short of coupling.</summary>
    public const float Verde = TrailerRules.CouplingDistance + 0.05f;

    /// <summary>Forward speed (m/s) at which the reversing view gives way to the chase view.</summary>
    public const float VelocidadeSaida = 2.5f;

    /// <summary>Distance (m) past which a truck driving away from its trailer is told to reverse.</summary>
    public const float DistanciaDica = 12f;

    public const float TempoDica = 5f;

    /// <summary>Seconds the view stays on the made coupling (line green) before the chase view returns.</summary>
    public const float TempoAcoplado = 1.2f;
    private float _mostrarAcoplado;

    public static readonly Color Vermelho = new(0.95f, 0.2f, 0.15f);
    public static readonly Color Amarelo = new(1f, 0.8f, 0.1f);
    public static readonly Color VerdeCor = new(0.2f, 1f, 0.3f);

    private bool _reAntes;
    private Truck? _truckVisto;
    private Transform? _engate, _pino;
    // A B-double's rear coupling: the front trailer's rear hitch and the rear trailer's kingpin.
    private Transform? _engateTraseiro, _pinoTraseiro;
    private bool _dicaMostrada;

    public override void Start() => _guiaEngate = this;

    /// <summary>The truck's own coupling is made (the front or single trailer, or a self-contained one on the truck's hitch).</summary>
    public static bool Acoplado()
    {
        if (Reboque._engatado) return true;
        return ReboqueBitrem._engatado && ReboqueBitrem._reboqueBitrem is { _engateCaminhao.GameObject.Tag: Reboque.TagEngateCaminhao };
    }

    /// <summary>The kingpin that couples to the truck's hitch, if a trailer waits for it.</summary>
    private static Transform? PinoRei()
    {
        foreach (var r in FindObjectsOfType<Reboque>())
            if (!r._biTrem && r._engate is { } e) return e;
        return ReboqueBitrem._reboqueBitrem is { _engate: { } k } rb && rb._engateCaminhao?.GameObject.Tag != Reboque.TagEngateBitrem ? k : null;
    }

    /// <summary>The kingpin of a B-double's rear trailer, the one that couples to the front trailer's rear hitch.</summary>
    private static Transform? PinoTraseiro()
    {
        bool dianteiro = false;
        foreach (var r in FindObjectsOfType<Reboque>())
        {
            if (r._biTrem && r._engate is { } e) return e;
            if (!r._biTrem) dianteiro = true;
        }
        // A self-contained rear trailer behind a front one (it learns which hitch it waits for only once it touches it).
        return dianteiro && ReboqueBitrem._reboqueBitrem is { IsDestroyed: false, _engate: { } k } ? k : null;
    }

    /// <summary>The distance from the kingpin to the far end of the rearmost trailer body, along the course.</summary>
    private static float ComprimentoAtras(Transform? pino)
    {
        if (pino is null) return 12f;
        float longe = 0f;
        void Medir(GameObject g)
        {
            if (g.GetComponent<MeshRenderer>() is not { Mesh: { VertexCount: > 0 } m } r) return;
            var fim = r.Transform.TransformPoint(new Vector3(0f, 0f, m.BoundsMin.Z));
            longe = MathF.Max(longe, Vector3.Distance(new Vector3(fim.X, 0f, fim.Z), new Vector3(pino.Position.X, 0f, pino.Position.Z)));
        }
        foreach (var r in FindObjectsOfType<Reboque>()) Medir(r.GameObject);
        foreach (var r in FindObjectsOfType<ReboqueBitrem>()) Medir(r.GameObject);
        return longe > 0f ? longe : 12f;
    }

    private static bool Vivo(Transform? t) => t is { GameObject.IsDestroyed: false };

    /// <summary>
    /// The camera key while the reversing view shows: back to the chase view it stands in for (and no
    /// more of it until the next reverse press). True when it did.
    /// </summary>
    public bool SairPelaTecla()
    {
        if (!_ativa) return false;
        bool acoplado = Acoplado();
        _ativa = _pedida = false;
        _recusada = !acoplado;
        _mostrarAcoplado = 0f;
        return !acoplado; // during the short hold on a made coupling the key also steps the views
    }

    /// <summary>The camera key closing the cycle of views: before coupling it comes to the reversing view.</summary>
    public void EntrarPelaTecla()
    {
        if (Acoplado() || !_temAlvos) return;
        _ativa = _pedida = true;
        _recusada = false;
    }

    public override void LateUpdate()
    {
        var truck = Truck._truck;
        var cmd = Comandos._comandos;
        // Looked up once per truck and trailer, not every frame.
        if (truck != _truckVisto || !Vivo(_engate) || !Vivo(_pino))
        {
            _truckVisto = truck;
            _engate = truck is { IsDestroyed: false } ? GameObject.FindWithTag(Reboque.TagEngateCaminhao)?.Transform : null;
            _pino = PinoRei();
            _comprimentoAtras = ComprimentoAtras(_pino);
            _engateTraseiro = GameObject.FindWithTag(Reboque.TagEngateBitrem)?.Transform;
            _pinoTraseiro = PinoTraseiro();
        }
        var engate = _engate;
        var pino = _pino;
        _temAlvos = Vivo(engate) && Vivo(pino) && truck is { IsDestroyed: false };
        if (!_temAlvos)
        {
            _ativa = false;
            _linha?.SetActive(false);
            return;
        }
        _quintaRoda = engate!.Position;
        _pinoRei = pino!.Position;
        bool acoplado = Acoplado();
        bool re = cmd?.machaRe ?? false;
        float vFrente = truck!._corpo is { } c ? Vector3.Dot(c.velocity, truck.Transform.Forward) : 0f;

        if (acoplado)
        {
            if (_ativa && _mostrarAcoplado <= 0f) _mostrarAcoplado = TempoAcoplado;
            _pedida = _recusada = false;
            if (_mostrarAcoplado > 0f) _mostrarAcoplado -= Time.UnscaledDeltaTime;
            if (_mostrarAcoplado <= 0f) _ativa = false;
        }
        else
        {
            if (re && !_reAntes) _recusada = false;
            if (!_recusada && (re || vFrente < -0.5f)) _ativa = true;
            if (_ativa && !_pedida && vFrente > VelocidadeSaida) _ativa = false;
        }
        _reAntes = re;

        if (!acoplado) _mostrarAcoplado = 0f;
        AtualizarLinha(_ativa);
        AtualizarDica(acoplado, vFrente);
    }

    private void AtualizarLinha(bool mostra)
    {
        if (_linha is null) return;
        if (!mostra)
        {
            _linha.SetActive(false);
            return;
        }
        _linha.SetActive(true);
        float chao = MathF.Min(Truck._truck!.Transform.Position.Y, _pinoRei.Y - Content.Reboques.AlturaEngate) + 0.04f;
        var a = new Vector3(_quintaRoda.X, chao, _quintaRoda.Z);
        var b = new Vector3(_pinoRei.X, chao, _pinoRei.Z);
        var d = b - a;
        float comprimento = MathF.Max(d.Length(), 0.05f);
        var t = _linha.Transform;
        t.Position = (a + b) * 0.5f;
        t.Rotation = d.LengthSquared() > 1e-6f ? MathEx.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : Quaternion.Identity;
        t.LocalScale = new Vector3(0.14f, 1f, comprimento);
        if (_material is not null) _material.Color = Acoplado() ? VerdeCor : CorDaLinha(Vector3.Distance(_quintaRoda, _pinoRei));
    }

    /// <summary>Red far off, yellow within 3 m, green a few centimetres short of coupling.</summary>
    public static Color CorDaLinha(float distancia) =>
        distancia < Verde ? VerdeCor : distancia < 3f ? Amarelo : Vermelho;

    /// <summary>Once per drive away from the trailer, the HUD's notice says to reverse under it.</summary>
    private void AtualizarDica(bool acoplado, float vFrente)
    {
        float longe = Vector3.Distance(_quintaRoda, _pinoRei);
        bool solto = !acoplado;
        // Off with the front trailer of a B-double only: its rear trailer is the one left behind.
        if (acoplado && Truck._truck is { _temBitrem: true, _bitremEngatado: false } && Vivo(_engateTraseiro) && Vivo(_pinoTraseiro))
        {
            solto = true;
            longe = Vector3.Distance(_engateTraseiro!.Position, _pinoTraseiro!.Position);
        }
        if (solto && vFrente > 1f && longe > DistanciaDica && !_dicaMostrada)
        {
            _dicaMostrada = true;
            _dicas++;
            UI.Aviso.Mostrar(UI.TextosControles.DoJogador.Dica, TempoDica);
        }
        // Once back near the trailer the hint may come again on the next drive away.
        if (!solto || longe < DistanciaDica * 0.5f) _dicaMostrada = false;
    }
}
