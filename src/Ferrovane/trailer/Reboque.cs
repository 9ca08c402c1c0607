using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Trailer;

/// <summary>
/// A semi-trailer: places itself, spawns its cargo, couples to the truck's (or the front
/// trailer's) hitch, follows the truck's brakes and rear suspension, works its landing gear and
/// reports the finish and the stop in the unloading zone.
/// </summary>
public sealed class Reboque : Component
{
    public static Reboque? _reboque;
    public static bool _engatado;
    public static bool _engatadoBitrem;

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

    public override void Start() => _reboque = this;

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
