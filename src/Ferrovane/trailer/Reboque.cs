using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Vehicle;

namespace Ferrovane.Trailer;

/// <summary>
/// A semi-trailer: places itself, spawns its cargo, couples to the truck's (or the front
/// trailer's) hitch, follows the truck's brakes and rear suspension, works its landing gear and
/// reports the finish and the stop in the unloading zone.
/// </summary>
public sealed class Reboque : Component
{
    public const string TagEngateCaminhao = "EngateCaminhao";
    public const string TagEngateBitrem = "EngateBitrem";
    public const string TagChegada = "Chegada";
    public const string TagSoltarCarga = "SoltarCarga";

    public static Reboque? _reboque;
    public static bool _engatado;
    public static bool _engatadoBitrem;

    /// <summary>Told when a coupling is made, besides the truck's coupling clunk (tests count here).</summary>
    public static Action? SomEngate;

    /// <summary>Told when a coupling breaks, besides the truck's uncoupling clunk (tests count here).</summary>
    public static Action? SomDesengate;

    public bool _alinharComChao;
    public bool _biTrem;
    public bool _gigante;
    public int _quantidade;
    public List<Template> _carga = [];
    public List<int> _cargaID = [];
    public List<Transform> _cargaPosition = [];
    public bool _inquebravel;
    public ConfigurableJoint? joint;
    public Transform? _engate;
    public Transform? _engateCaminhao;
    public Transform? _engateBitrem;
    public int _breakeForce;
    /// <summary>Brake torque of each wheel while the brake key is held and the trailer is coupled (content).</summary>
    public int _freioTorque;
    public GameObject? _macacoHidraulico;
    public float _recolhido;
    public float _estendido;
    public bool _freioMao;
    public Transform? _centerMass;
    public List<WheelCollider> _rodas = [];
    public List<GameObject> _MeshRodas = [];
    public int _freioUpgrade;
    public int _molaUpgrade;
    public int _amortecedorUpgrade;
    public int _atritoPneuUpgrade;
    public Rigidbody? _corpo;
    public Vector3 _pos;
    public Quaternion _quat = Quaternion.Identity;
    public bool _startTorque;
    public GameObject? _seta;
    public WheelFrictionCurve _atritoRodas = WheelFrictionCurve.DefaultForward;

    // The trailer has several colliders; a volume counts as left only when the last of them leaves it.
    private int _dentroEngate, _dentroBitrem, _dentroChegada;
    private long _passo, _ultimoPassoDescarga = -1;

    private bool TemJunta => joint is { IsDestroyed: false };

    public override void Start()
    {
        _reboque = this;
        _engatado = false;
        // A stage begins with nothing coupled: left set by the last stage's B-double, the flag kept the
        // rear trailer from ever coupling again, and the rig reversed its front load into it.
        _engatadoBitrem = false;

        _corpo ??= GetComponent<Rigidbody>();
        if (_corpo is not null && _centerMass is not null)
            _corpo.centerOfMass = Transform.InverseTransformPoint(_centerMass.Position);

        var gm = GameManager._gameManager;
        var cam = CameraPosition._cameraPosition;
        bool modoBitrem = gm?._modoBitrem ?? false;
        if (cam is not null)
        {
            if (modoBitrem && _biTrem) cam._targetSemiReboque02 = Transform;
            else cam._targetSemiReboque01 = Transform;
        }

        if (_alinharComChao && Physics.Raycast(Transform.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, _corpo))
        {
            Transform.Rotation = MathEx.FromToRotation(Vector3.UnitY, hit.normal);
            Transform.Position = hit.point + new Vector3(0f, 0.1f, 0f);
        }

        if (cam is not null)
        {
            bool c3 = _biTrem, c4 = !_biTrem && _gigante;
            cam._camera01 = false;
            cam._camera02 = !c3 && !c4;
            cam._camera03 = c3;
            cam._camera04 = c4;
        }
    }

    public override void FixedUpdate()
    {
        _passo++;
        _seta?.SetActive(!_engatado);

        bool temJunta = TemJunta;
        if (_macacoHidraulico is not null)
        {
            var lp = _macacoHidraulico.Transform.LocalPosition;
            float y = TrailerRules.LandingGearY(lp.Y, temJunta, _estendido, _recolhido);
            if (y != lp.Y) _macacoHidraulico.Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
        }

        var cmd = Comandos._comandos;
        bool sobTracao = TrailerRules.UnderPower(_engatado, _biTrem, _engatadoBitrem, _engateBitrem is not null);
        var nudge = TrailerRules.StartNudge(sobTracao, cmd?.acelerar ?? false, cmd?.machaRe ?? false, _startTorque);
        _startTorque = nudge.Armed;
        if (_rodas.Count > 0 && _rodas[0] is { IsDestroyed: false } primeira) primeira.motorTorque = nudge.MotorTorque;

        var truck = Truck._truck;
        int passosAncora = 0;
        for (int i = 0; i < _rodas.Count; i++)
        {
            var roda = _rodas[i];
            if (roda is null || roda.IsDestroyed) continue;
            // The wheel meshes only show.
            if (!Ferrovane.Platform.App.Application.Unseen && i < _MeshRodas.Count && _MeshRodas[i] is { IsDestroyed: false } malha)
            {
                roda.GetWorldPose(out _pos, out _quat);
                malha.Transform.SetPositionAndRotation(_pos, _quat);
            }

            if (_engatado && !_biTrem)
            {
                if (truck is not null) truck._engatado = true;
                passosAncora++;
                SeguirCaminhao(roda, truck, cmd);
            }
            if (_engatadoBitrem && _biTrem)
            {
                if (truck is not null) truck._bitremEngatado = _engatado;
                passosAncora++;
                SeguirCaminhao(roda, truck, cmd);
            }
        }
        // Nothing in the loop moves the hitch or reads the anchor: its easing, once per wheel, follows it.
        AproximarAncora(joint, _biTrem ? _engateBitrem : _engateCaminhao, passosAncora);

        if (_engateCaminhao is not null && !_biTrem && !_engatado && Perto(_engateCaminhao))
        {
            Acoplar(_engateCaminhao);
            _engatado = true;
            SomMotor.TocarEngate();
            SomEngate?.Invoke();
        }
        if (_engateBitrem is not null && _biTrem && !_engatadoBitrem && Perto(_engateBitrem))
        {
            Acoplar(_engateBitrem);
            _engatadoBitrem = true;
            SomMotor.TocarEngate();
            SomEngate?.Invoke();
        }
    }

    private bool Perto(Transform engate) =>
        _engate is not null && TrailerRules.Couples(Vector3.Distance(_engate.Position, engate.Position), false);

    private void Acoplar(Transform engate)
    {
        _freioMao = false;
        joint = JuntaEngate(GameObject, _engate, engate, _breakeForce, _inquebravel);
    }

    /// <summary>
    /// A ball joint at the kingpin <paramref name="pino"/> of <paramref name="reboque"/>, holding it where it
    /// is now against the body of <paramref name="engate"/>; its strength follows the fifth-wheel upgrade.
    /// The anchor then eases onto the hitch (<see cref="AproximarAncora"/>).
    /// </summary>
    internal static ConfigurableJoint JuntaEngate(GameObject reboque, Transform? pino, Transform engate, int breakForce, bool inquebravel)
    {
        var j = reboque.AddComponent<ConfigurableJoint>();
        j.connectedBody = engate.GameObject.GetComponentInParent<Rigidbody>();
        j.anchor = pino is null ? Vector3.Zero : reboque.Transform.InverseTransformPoint(pino.Position);
        j.enableCollision = true;
        j.autoConfigureConnectedAnchor = false;
        j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Free;
        j.breakForce = TrailerRules.BreakForce(breakForce, Truck._truck?._quintaRodaUpgrade ?? 0, inquebravel);
        j.breakTorque = float.PositiveInfinity;
        // A loose piece sliding into the headboard or the cab under hard braking knocks the rig; the
        // fifth wheel rides that out, and tears on a load that lasts.
        j.ridesOutKnocks = true;
        return j;
    }

    /// <summary>
    /// Eases the joint's connected anchor a little toward the hitch, <paramref name="vezes"/> times
    /// (once per wheel, as tuned); the hitch's place is worked out once for all of them.
    /// </summary>
    internal static void AproximarAncora(ConfigurableJoint? joint, Transform? engate, int vezes)
    {
        if (vezes <= 0 || engate is null || joint is not { IsDestroyed: false } j) return;
        // The hitch in the towing body's own space: its local position when it is a direct child.
        var alvo = j.connectedBody is { } corpo ? corpo.Transform.InverseTransformPoint(engate.Position) : engate.LocalPosition;
        float t = Time.FixedDeltaTime / 10f;
        for (int k = 0; k < vezes; k++) j.connectedAnchor = Slerp(j.connectedAnchor, alvo, t);
    }

    private void SeguirCaminhao(WheelCollider roda, Truck? truck, Comandos? cmd)
    {
        if (truck is not null && truck._rodas.Count > 0 && truck._rodas[0] is { IsDestroyed: false } rodaCaminhao)
            roda.brakeTorque = rodaCaminhao.brakeTorque;
        // The brake key leaves the truck's own wheels free and acts on the trailers: their own brakes.
        if (cmd is { freio: true }) roda.brakeTorque = TrailerRules.KeyBrakeTorque(roda.brakeTorque, _freioTorque);
        if (cmd?._suspTras is { } slider)
        {
            var mola = roda.suspensionSpring;
            mola.targetPosition = slider.value;
            roda.suspensionSpring = mola;
        }
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns, the length moves linearly.</summary>
    internal static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = MathEx.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angulo = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (angulo < 1e-4f) return Vector3.Lerp(da, db, t) * len;
        Vector3 dir;
        if (MathF.PI - angulo < 1e-4f)
        {
            // Opposite directions: turn about any axis square to them.
            var eixo = Vector3.Cross(da, MathF.Abs(da.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(eixo), angulo * t));
        }
        else
        {
            float s = MathF.Sin(angulo);
            dir = da * (MathF.Sin((1f - t) * angulo) / s) + db * (MathF.Sin(t * angulo) / s);
        }
        return dir * len;
    }

    public override void LateUpdate()
    {
        // No game time, no pull: a paused course (or a paused replay) keeps the rig where it stands.
        if (_corpo is null || Time.DeltaTime <= 0f || !TrailerRules.NeedsReverseCorrection(_corpo.velocity.Z)) return;
        Transform.SetPositionAndRotation(
            TrailerRules.ReverseCorrectionPosition(Transform.Position),
            TrailerRules.ReverseCorrectionRotation(Transform.Rotation));
    }

    public override void OnTriggerEnter(Collider other)
    {
        switch (other.Tag)
        {
            case TagEngateCaminhao:
                _dentroEngate++;
                _engateCaminhao = GameObject.FindWithTag(TagEngateCaminhao)?.Transform;
                break;
            case TagEngateBitrem:
                _dentroBitrem++;
                _engateBitrem = GameObject.FindWithTag(TagEngateBitrem)?.Transform;
                break;
            case TagChegada:
                _dentroChegada++;
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var truck = Truck._truck;
        switch (other.Tag)
        {
            case TagEngateCaminhao:
                if (--_dentroEngate > 0) return;
                _dentroEngate = 0;
                _engatado = false;
                if (truck is not null) truck._engatado = _engatado;
                break;
            case TagEngateBitrem:
                if (--_dentroBitrem > 0) return;
                _dentroBitrem = 0;
                _engatadoBitrem = false;
                if (truck is not null) truck._bitremEngatado = _engatadoBitrem;
                break;
            case TagChegada:
                if (--_dentroChegada > 0) return;
                _dentroChegada = 0;
                if (TrailerRules.CountsFinish(truck?._temBitrem ?? false, _biTrem) && GameManager._gameManager is { } gm)
                    gm._chegouNoDestino = true;
                break;
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag != TagSoltarCarga || _corpo is null || GameManager._gameManager is not { } gm) return;
        // Several colliders of the trailer stand in the zone: one call per physics step.
        if (_ultimoPassoDescarga == _passo) return;
        if (!TrailerRules.Unloads(_corpo.velocity.Z, gm._chegouNoDestino)) return;
        _ultimoPassoDescarga = _passo;
        gm.CalculandoPontos();
    }

    public override void OnJointBreak(float breakForce)
    {
        SomMotor.TocarDesengate();
        SomDesengate?.Invoke();
    }

    /// <summary>Spawns one cargo piece per slot at the slot's world pose.</summary>
    public void InstanciarCarga()
    {
        for (int i = 0; i < _quantidade && i < _cargaID.Count && i < _cargaPosition.Count; i++)
        {
            int k = _cargaID[i];
            if (k < 0 || k >= _carga.Count) continue;
            Instantiate(_carga[k], _cargaPosition[i].Position, _cargaPosition[i].Rotation);
        }
    }
}
