using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Services;
using Ferrovane.Trailer;
using Ferrovane.UI;

namespace Ferrovane.Vehicle;

/// <summary>
/// The driven truck: reads its upgrade levels, sets up its own and the trailers' wheels, drives
/// from the pedal flags, uses fuel, detects an overturn, keeps to the course line and reports
/// falling off and leaving the finish.
/// </summary>
public sealed class Truck : Component
{
    public static Truck? _truck;

    public bool _temBitrem;
    public bool _engatado;
    public bool _bitremEngatado;
    public bool _combustivelInfinito;
    public float _combustivel = 100f;
    public bool _capotado;
    public int _torque;
    public float _turboMultiplicador = 1f;
    public float _torqueReal;
    public int _freioTorque;
    public List<bool> _rodasTorque = [];
    public bool _freioMao;
    public int _velocidadeLimite;
    public int _velocidadeLimiteUpgrade;
    public int _velocidadelimiteaplicavel;
    public int _molaPadrao;
    public int _amortecedorPadrao;
    public float _atritoPadrao;
    public float _alturaSuspPadrao = 0.5f;
    public List<WheelCollider> _suspensaoDianteira = [];
    public List<WheelCollider> _suspensaoTraseira = [];
    public int _intensidadeUpgrade;
    public int _velocidadeUpgrade;
    public int _motorUpgrade;
    public int _freioUpgrade;
    public int _quintaRodaUpgrade;
    public int _itensidadeUpgradeMola;
    public int _molaUpgrade;
    public int _itensidadeUpgradeAmortecedor;
    public int _amortecedorUpgrade;
    public int _atritoPneuUpgrade;
    public Transform? _centerMass;
    public List<WheelCollider> _rodas = [];
    public List<GameObject> _MeshRodas = [];
    public Rigidbody? _corpo;
    public Vector3 _pos;
    public Quaternion _quat = Quaternion.Identity;
    public float temporizador;
    public float _velocity;
    public bool _estouCaindo;
    public WheelFrictionCurve _atritoRodas = WheelFrictionCurve.DefaultForward;
    public List<Reboque> _reboqueInstanceClass = [];

    // Scratch of the drive step, kept so a frame allocates nothing.
    private WheelInput[] _entradas = [];
    private WheelTorque[] _saidas = [];
    private int _velocidadeMostrada = int.MinValue;

    private static bool EmGaragem => GameManager._gameManager is { IsDestroyed: false } gm && gm._menu;

    public override void Awake() => _corpo ??= GetComponent<Rigidbody>();

    public override void Start()
    {
        var gm = GameManager._gameManager is { IsDestroyed: false } g ? g : null;
        bool garagem = EmGaragem;

        _estouCaindo = false;
        PlayServices.UnlockAchievment(FerrovaneServices.achievement_dirija_a_primeira_vez);
        _truck = this;

        if (_corpo is not null && _centerMass is not null)
            _corpo.centerOfMass = _centerMass.LocalPosition;

        if (CameraPosition._cameraPosition is { IsDestroyed: false } cam)
            cam._targetTruck = Transform;

        _capotado = false;

        string t = gm?._caminhaoName ?? "";
        _reboqueInstanceClass = FindObjectsOfType<Reboque>();
        for (int i = 0; i < _rodas.Count; i++)
        {
            var roda = _rodas[i];
            roda.brakeTorque = garagem ? TruckRules.GarageBrakeTorque : 0f;

            var (tamanho, temMalha) = i < _MeshRodas.Count ? WorldSize(_MeshRodas[i]) : (Vector3.Zero, false);
            if (temMalha && tamanho.Z > 0f) roda.radius = tamanho.Z * 0.5f;

            _velocidadeUpgrade = PlayerPrefs.GetInt(SaveKeys.Velocidade(t));
            _motorUpgrade = PlayerPrefs.GetInt(SaveKeys.Motor(t));
            _freioUpgrade = PlayerPrefs.GetInt(SaveKeys.Freio(t));
            _quintaRodaUpgrade = PlayerPrefs.GetInt(SaveKeys.QuintaRoda(t));
            _atritoPneuUpgrade = PlayerPrefs.GetInt(SaveKeys.AtritoPneu(t));
            _molaUpgrade = PlayerPrefs.GetInt(SaveKeys.Mola(t));
            _amortecedorUpgrade = PlayerPrefs.GetInt(SaveKeys.Amortecedor(t));

            float g2 = TruckRules.TyreStiffness(tamanho.X, _atritoPadrao, _atritoPneuUpgrade);
            var curva = roda.forwardFriction;
            curva.stiffness = g2;
            _atritoRodas = curva;
            roda.forwardFriction = curva;

            int s = TruckRules.Spring(_molaPadrao, _molaUpgrade, _itensidadeUpgradeMola);
            int d = TruckRules.Damper(_amortecedorPadrao, _amortecedorUpgrade, _itensidadeUpgradeAmortecedor);
            roda.suspensionSpring = new JointSpring(s, d, roda.suspensionSpring.targetPosition);

            foreach (var r in _reboqueInstanceClass)
            {
                r._freioUpgrade = _freioUpgrade;
                r._molaUpgrade = _molaUpgrade;
                r._amortecedorUpgrade = _amortecedorUpgrade;
                r._atritoPneuUpgrade = _atritoPneuUpgrade;
                // A trailer with fewer wheels than the truck keeps its own settings on the missing ones.
                if (i >= r._rodas.Count) continue;
                var rr = r._rodas[i];
                rr.suspensionSpring = new JointSpring(s, d, rr.suspensionSpring.targetPosition);
                var cr = rr.forwardFriction;
                cr.stiffness = g2;
                rr.forwardFriction = cr;
                rr.suspensionDistance = _rodas[0].suspensionDistance;
            }
        }

        if (garagem) return;

        temporizador = UIManager._uiManager?._tempoParaMostrarVocePerdeu ?? 0f;
        if (Menu._menu is { IsDestroyed: false } menu) menu.Pausar();

        var c = Comandos._comandos;
        if (c is not null)
        {
            if (c._suspDiant is not null) c._suspDiant.value = _alturaSuspPadrao;
            if (c._suspTras is not null) c._suspTras.value = _alturaSuspPadrao;
        }
        // A slider already at this value sends no change, so the height is also set here.
        AlturaSuspensaoDianteira(_alturaSuspPadrao);
        AlturaSuspensaoTraseira(_alturaSuspPadrao);

        // The trailers are spawned after the truck and publish themselves later, so the stage's
        // own flag says whether this is a B-double.
        _temBitrem = gm is not null ? gm._modoBitrem : Reboque._reboque is { _biTrem: true };
    }

    public void AlturaSuspensaoDianteira(float valor) => AjustarAlvo(_suspensaoDianteira, valor);
    public void AlturaSuspensaoTraseira(float valor) => AjustarAlvo(_suspensaoTraseira, valor);

    private static void AjustarAlvo(List<WheelCollider> rodas, float valor)
    {
        foreach (var r in rodas)
        {
            var s = r.suspensionSpring;
            s.targetPosition = valor;
            r.suspensionSpring = s;
        }
    }

    public override void Update()
    {
        if (EmGaragem)
        {
            ModoMenu();
            return;
        }

        ModoGamePlay();
        _velocidadelimiteaplicavel = TruckRules.AppliedSpeedLimit(_velocidadeLimite, _velocidadeLimiteUpgrade, _velocidadeUpgrade);
        temporizador = TruckRules.Countdown(_capotado, temporizador, Time.DeltaTime, UIManager._uiManager?._tempoParaMostrarVocePerdeu ?? 0f);

        if (Comandos._comandos is Comandos c)
        {
            if (!Ferrovane.Game.GravadorReplay.Reproduzindo)
            {
                c.freio = Input.GetAxis("Jump") > 0f;
                if (Input.GetButton("Turbo")) c.turbo = true;
                else if (Input.GetButtonUp("Turbo") && !c.TurboNaTela) c.turbo = false;
            }
            Ferrovane.Game.GravadorReplay.NoFim(c);
        }
    }

    private void ModoMenu()
    {
        for (int i = 0; i < _rodas.Count && i < _MeshRodas.Count; i++) SeguirRoda(i);
    }

    private void SeguirRoda(int i)
    {
        // The wheel meshes only show.
        if (Ferrovane.Platform.App.Application.Unseen) return;
        _rodas[i].GetWorldPose(out _pos, out _quat);
        _MeshRodas[i].Transform.SetPositionAndRotation(_pos, _quat);
    }

    private void ModoGamePlay()
    {
        var gm = GameManager._gameManager is { IsDestroyed: false } g ? g : null;
        var ui = UIManager._uiManager is { IsDestroyed: false } u ? u : null;
        var c = Comandos._comandos is { IsDestroyed: false } cc ? cc : null;
        var corpo = _corpo;
        if (corpo is null) return;

        corpo.angularDrag = MathF.Abs(corpo.angularVelocity.Z) * 5f;
        float frente = Transform.InverseTransformDirection(corpo.velocity).Z;
        _velocity = MathF.Abs(frente * TruckRules.KmhPerMs);

        if (ui?._velocimetro is { } velocimetro && !Ferrovane.Platform.App.Application.Unseen)
        {
            // The label changes only when the shown number does.
            int mostrada = (int)MathF.Round(_velocity);
            if (mostrada != _velocidadeMostrada)
            {
                _velocidadeMostrada = mostrada;
                Span<char> shown = stackalloc char[32];
                if (Formats.Speed(_velocity, SystemLanguage.Culture, shown, out int escritos)) velocimetro.SetText(shown[..escritos]);
                else velocimetro.text = Formats.Speed(_velocity, SystemLanguage.Culture);
            }
        }

        int n = _rodas.Count;
        if (_entradas.Length < n)
        {
            _entradas = new WheelInput[n];
            _saidas = new WheelTorque[n];
        }

        float rapidez = corpo.velocity.Length();
        for (int i = 0; i < n; i++)
        {
            var roda = _rodas[i];
            if (roda.GetGroundHit(out var hit) && hit.collider is { } chao)
            {
                var curva = roda.forwardFriction;
                curva.stiffness = chao.material.staticFriction * _atritoRodas.stiffness;
                roda.forwardFriction = curva;
            }
            if (i < _MeshRodas.Count) SeguirRoda(i);

            var virou = TruckRules.Overturn(roda.isGrounded, rapidez, gm?._perdeu ?? false, _capotado, temporizador);
            _capotado = virou.Capotado;
            if (virou.DeclareLoss) gm?.VocePerdeu();

            _entradas[i] = new WheelInput(i < _rodasTorque.Count && _rodasTorque[i], roda.rpm, roda.motorTorque);
        }

        if (c is not null)
        {
            Ferrovane.Game.GravadorReplay.NoComando(c);
            var entrada = new PedalInput(
                c.acelerar, c.machaRe, c.freio, c.turbo, c._smoothPressed,
                frente, _velocity, _velocidadelimiteaplicavel, _combustivel,
                _torque, _turboMultiplicador, _intensidadeUpgrade, _motorUpgrade,
                TruckRules.BrakeTorque(_freioTorque, _intensidadeUpgrade, _freioUpgrade), _torqueReal);
            var (freio, torqueReal) = TruckRules.Pedals(_entradas.AsSpan(0, n), entrada, _saidas);
            c.freio = freio;
            _torqueReal = torqueReal;
            for (int i = 0; i < n; i++)
            {
                _rodas[i].motorTorque = _saidas[i].MotorTorque;
                _rodas[i].brakeTorque = _saidas[i].BrakeTorque;
            }
        }

        var comb = TruckRules.Fuel(_combustivel, Time.DeltaTime, c?.turbo ?? false, _combustivelInfinito, GameManager._acelerou);
        if (comb.Consumed)
        {
            _combustivel = comb.Combustivel;
            if (ui?._indicadorCombustivel is { } gauge) gauge.value = _combustivel;
            if (gm is not { _perdeu: true }) ui?._vocePerdeu?.SetActive(false);
        }
        else if (comb.Empty)
        {
            _combustivel = 0f;
            if (ui?._vocePerdeu is not { ActiveSelf: true }) gm?.VocePerdeu();
        }
    }

    public override void LateUpdate()
    {
        // No game time, no pull: a paused course (or a paused replay) keeps the rig where it stands.
        if (EmGaragem || Time.DeltaTime <= 0f) return;
        var t = Transform;
        // A truck on its side or roof is left to the ground's friction: pulled upright and onto the
        // line every frame, it was pushed out of the road again each time and slid on for ever.
        if (TruckRules.LiesOverturned(t.Up)) return;
        if (!TruckRules.NeedsCourseLineCorrection(t.Position.X, t.EulerAngles.Y)) return;
        t.SetPositionAndRotation(TruckRules.CourseLinePosition(t.Position), TruckRules.CourseLineRotation(t.Rotation));
    }

    public override void OnTriggerExit(Collider other)
    {
        var gm = GameManager._gameManager is { IsDestroyed: false } g ? g : null;
        switch (other.Tag)
        {
            case "Chegada":
                if (TruckRules.ArrivesUncoupled(_temBitrem, _engatado, _bitremEngatado) && gm is not null)
                    gm._chegouNoDestino = true;
                gm?.VocePerdeu();
                break;
            case "QuedaLivre":
                _estouCaindo = true;
                gm?.VocePerdeu();
                break;
        }
    }

    /// <summary>The world-space bounding-box size of an object's mesh, and whether it has one.</summary>
    private static (Vector3 size, bool found) WorldSize(GameObject go)
    {
        var r = go.GetComponent<MeshRenderer>() ?? go.GetComponentInChildren<MeshRenderer>(true);
        if (r?.Mesh is not { } mesh || mesh.VertexCount == 0) return (Vector3.Zero, false);
        var m = r.Transform.LocalToWorld;
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        var a = mesh.BoundsMin;
        var b = mesh.BoundsMax;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? a.X : b.X, (k & 2) == 0 ? a.Y : b.Y, (k & 4) == 0 ? a.Z : b.Z);
            var w = Vector3.Transform(p, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        return (hi - lo, true);
    }
}
