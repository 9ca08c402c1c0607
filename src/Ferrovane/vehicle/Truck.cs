using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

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
    public List<Trailer.Reboque> _reboqueInstanceClass = [];

    public override void Start() => _truck = this;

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
}
