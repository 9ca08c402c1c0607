using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Trailer;

/// <summary>A cargo piece: fixes itself to the bed, takes impact damage once loose, is lost on the ground, delivered at the finish.</summary>
public sealed class Carga : Component
{
    public bool _alinharComChao;
    public int _valorRecompensa;
    public int _prejuizo;
    public int _integridade = 100;
    public int _dano;
    public int _resistencia = 100;
    public bool _quebrado;
    public bool _caiuNoChao;
    public bool _cargaEntregue;
    public float _breakforce;
    public float _breakforceAplicavel;
    public bool _fixadorInquebravel;
    public bool _fixadorQuebrado;
    public int _fixadorUpgrade;
    public ConfigurableJoint? _fixador;
    public Transform? _centerMass;
    public Rigidbody? _corpo;
    public bool _centralizar;
}

/// <summary>Keeps the squared strength of the last impact of its body.</summary>
public sealed class CalcularImpacto : Component
{
    public Rigidbody? _corpo;
    public float _forcaImpacto;

    public override void Start() => _corpo = GetComponent<Rigidbody>();

    public override void OnCollisionEnter(Collision collision) => _forcaImpacto = collision.RelativeVelocity.LengthSquared();
}
