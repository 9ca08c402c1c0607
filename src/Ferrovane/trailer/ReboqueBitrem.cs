using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Vehicle;

namespace Ferrovane.Trailer;

/// <summary>
/// A self-contained B-double trailer: it loads its own cargo, couples to whichever hitch it touched
/// last (the truck's or a front trailer's), brakes from the brake command and its hand brake, creeps
/// its wheels while a pedal is held, and holds itself straight on the course line every step.
/// </summary>
public sealed class ReboqueBitrem : Component
{
    public static ReboqueBitrem? _reboqueBitrem;

    /// <summary>This kind of trailer is coupled; separate from the semi-trailer's flag.</summary>
    public static bool _engatado;

    /// <summary>The key the trailer's own brake follows (the brake binding; the space bar by default).</summary>
    public static Func<Key> TeclaFreio = () => Controls.KeyOf(Controls.Brake);

    public List<Template> _carga = [];
    public List<int> _cargaID = [];
    public List<Transform> _cargaPosition = [];
    public bool _inquebravel;
    public ConfigurableJoint? joint;
    public Transform? _engate;
    public Transform? _engateCaminhao;
    public int _breakeForce;
    public GameObject? _macacoHidraulico;
    public float _recolhido;
    public float _estendido;
    public int _freioTorque;
    public bool _freioMao;
    public Transform? _centerMass;
    public List<WheelCollider> _rodas = [];
    public List<GameObject> _MeshRodas = [];
    public Rigidbody? _corpo;
    public Vector3 _pos;
    public Quaternion _quat = Quaternion.Identity;
    public GameObject? _seta;
    public int _freioUpgrade;

    /// <summary>Yaw rate per unit of the rotation's y component that turns the trailer back to straight.</summary>
    public const float GanhoGuinada = -5f;

    // Several colliders of the trailer enter a volume; it counts as left when the last one leaves.
    private int _dentroEngate, _dentroChegada;
    private long _passo, _ultimoPassoDescarga = -1;

    /// <summary>The pieces spawned at start, so the HUD can count them.</summary>
    public List<GameObject> _pecas = [];

    public override void Start()
    {
        _reboqueBitrem = this;
        _engatado = false;

        _corpo ??= GetComponent<Rigidbody>();
        if (_corpo is not null && _centerMass is not null)
            _corpo.centerOfMass = Transform.InverseTransformPoint(_centerMass.Position);

        // One slot fewer than cargo kinds: the last kind is a spare the slots never take.
        for (int i = 0; i < _carga.Count - 1; i++)
        {
            if (i >= _cargaID.Count || i >= _cargaPosition.Count) break;
            int k = _cargaID[i];
            if (k < 0 || k >= _carga.Count) continue;
            _pecas.Add(Instantiate(_carga[k], _cargaPosition[i].Position, _cargaPosition[i].Rotation));
        }
        // The HUD counted the pieces before this trailer started; it learns of these now.
        if (_pecas.Count > 0) UI.UIManager._uiManager?.ContarNovasCargas(_pecas);
    }

    public override void FixedUpdate()
    {
        _passo++;
        if (_corpo is not null)
        {
            var w = _corpo.angularVelocity;
            _corpo.angularVelocity = YawHold(w, Transform.Rotation);
            _corpo.velocity = LaneHold(_corpo.velocity, Transform.Position);
        }

        _seta?.SetActive(!_engatado);

        bool temJunta = joint is { IsDestroyed: false };
        if (_macacoHidraulico is not null)
        {
            var lp = _macacoHidraulico.Transform.LocalPosition;
            float y = TrailerRules.LandingGearY(lp.Y, temJunta, _estendido, _recolhido);
            if (y != lp.Y) _macacoHidraulico.Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
        }

        var cmd = Comandos._comandos;
        bool freio = cmd?.freio ?? false;
        var tecla = TeclaFreio();
        bool espaco = Input.GetKey(tecla), soltou = Input.GetKeyUp(tecla);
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
            roda.brakeTorque = UncoupledBrake(roda.brakeTorque, espaco, soltou, freio, _freioMao, _freioTorque);
        }

        if (_engateCaminhao is not null && !_engatado && _engate is not null
            && TrailerRules.Couples(Vector3.Distance(_engate.Position, _engateCaminhao.Position), false))
        {
            Acoplar(_engateCaminhao);
            _engatado = true;
            if (CameraPosition._cameraPosition is { } cam)
            {
                cam._camera01 = false;
                cam._camera02 = true;
                cam._camera03 = false;
            }
            SomMotor.TocarEngate();
            Reboque.SomEngate?.Invoke();
        }

        if (!_engatado) return;
        var truck = Truck._truck;
        // Behind a front trailer this is the B-double's second coupling: the front trailer reports
        // the truck's own, so a truck that left the front trailer behind is not taken for coupled.
        bool atrasDeReboque = _engateCaminhao?.GameObject.Tag == Reboque.TagEngateBitrem;
        float freioAcoplado = TrailerRules.BitremBrakeTorque(freio, cmd?._smoothPressed ?? 0f, _freioUpgrade, truck?._intensidadeUpgrade ?? 0, _freioTorque);
        float motor = TrailerRules.BitremMotorTorque(cmd?.acelerar ?? false, cmd?.machaRe ?? false);
        int passosAncora = 0;
        for (int i = 0; i < _rodas.Count; i++)
        {
            var roda = _rodas[i];
            if (roda is null || roda.IsDestroyed) continue;
            if (truck is not null)
            {
                if (atrasDeReboque) truck._bitremEngatado = joint is { IsDestroyed: false };
                else truck._engatado = true;
            }
            roda.brakeTorque = freioAcoplado;
            roda.motorTorque = motor;
            passosAncora++;
        }
        Reboque.AproximarAncora(joint, _engateCaminhao, passosAncora);
    }

    /// <summary>The yaw rate that turns the trailer back to straight along the course: −5 × the rotation's y.</summary>
    public static Vector3 YawHold(Vector3 angularVelocity, Quaternion rotation) =>
        new(angularVelocity.X, GanhoGuinada * rotation.Y, angularVelocity.Z);

    /// <summary>The sideways speed equals the distance from the course line, pointed back at it.</summary>
    public static Vector3 LaneHold(Vector3 velocity, Vector3 position) =>
        new(-position.X, velocity.Y, velocity.Z);

    /// <summary>
    /// The wheel brake before coupling: the brake key or flag puts the brake on, the frame the key is
    /// let go takes it off, and otherwise it stays as the last writer left it; the hand brake wins.
    /// </summary>
    public static float UncoupledBrake(float current, bool keyHeld, bool keyReleased, bool freio, bool freioMao, int freioTorque)
    {
        float t = current;
        if (keyHeld || freio) t = freioTorque;
        else if (keyReleased) t = 0f;
        if (freioMao) t = freioTorque;
        return t;
    }

    private void Acoplar(Transform engate)
    {
        _freioMao = false;
        joint = Reboque.JuntaEngate(GameObject, _engate, engate, _breakeForce, _inquebravel);
    }

    public override void OnTriggerEnter(Collider other)
    {
        switch (other.Tag)
        {
            case Reboque.TagEngateCaminhao:
                _dentroEngate++;
                _engateCaminhao = GameObject.FindWithTag(Reboque.TagEngateCaminhao)?.Transform;
                break;
            case Reboque.TagEngateBitrem:
                _engateCaminhao = GameObject.FindWithTag(Reboque.TagEngateBitrem)?.Transform;
                break;
            case Reboque.TagChegada:
                _dentroChegada++;
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        switch (other.Tag)
        {
            case Reboque.TagEngateCaminhao:
                if (--_dentroEngate > 0) return;
                _dentroEngate = 0;
                _engatado = false;
                if (Truck._truck is { } truck) truck._engatado = _engatado;
                break;
            case Reboque.TagChegada:
                if (--_dentroChegada > 0) return;
                _dentroChegada = 0;
                if (GameManager._gameManager is { } gm) gm._chegouNoDestino = true;
                break;
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag != Reboque.TagSoltarCarga || _corpo is null || GameManager._gameManager is not { } gm) return;
        if (_ultimoPassoDescarga == _passo) return;
        if (!TrailerRules.Unloads(_corpo.velocity.Z, gm._chegouNoDestino)) return;
        _ultimoPassoDescarga = _passo;
        gm.CalculandoPontos();
    }

    public override void OnJointBreak(float breakForce)
    {
        SomMotor.TocarDesengate();
        Reboque.SomDesengate?.Invoke();
        if (CameraPosition._cameraPosition is { } cam)
        {
            cam._camera01 = true;
            cam._camera02 = false;
            cam._camera03 = false;
        }
    }
}
