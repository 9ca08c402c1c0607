using System.Globalization;
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Course;

/// <summary>
/// A plank bridge between two fixed end pieces, built when it wakes: as many plank copies as fit,
/// stretched to tile the run exactly, each hinged to the one before (limited and, when destructible,
/// breakable), the end piece hinged to the last plank and to the world. The planks keep their
/// settling drag until each first comes fully to rest.
/// </summary>
public sealed class Ponte : Component
{
    public GameObject? _inicio;
    public GameObject? _fim;
    /// <summary>The plank: a template copied for every plank, _tamanhoBloco long along its Z at scale 1.</summary>
    public Template? _bloco;
    public List<GameObject> _grupoDeBlocos = [];
    public int _quantidadeBlocos;
    public float _tamanhoBloco = 1f;
    public float _distanciaBloco;
    public bool _useLimits = true;
    public bool _enableCollisions;
    public List<HingeJoint?> _joints = [];
    public Vector3 _eixoJunta;
    public List<JointLimits> _limits = [];
    public float _min = -5f;
    public float _max = 5f;
    public float _bounceMinVelocity;
    public bool _destrutível;
    public int _resistenciaPonte = 25;
    public float _breakForceReal;
    public float _breakTorque = 1.5f;
    public float _breakTorqueReal;
    public List<Rigidbody?> _corpo = [];
    public bool _ajustandoPosition;
    public Vector3 _initialPos;
    public Vector3 _finalPos;
    /// <summary>
    /// Each plank also hangs at its centre from the bridge's frame (the world) on a hanger as strong
    /// as the hinges: the hangers carry the deck, so their measured load is the plank's own, and a
    /// plank whose hanger and hinges tear drops. Without them a taut hinge chain carries its load
    /// by tension alone, hundreds of times the weight on it, whatever crosses.
    /// </summary>
    public bool _apoios;
    /// <summary>The hanger of each plank, when the bridge has them.</summary>
    public List<ConfigurableJoint?> _juntasApoio = [];
    /// <summary>How much the hangers and hinges of a hung deck give under load (see <see cref="Joint.give"/>).</summary>
    public float _cedenciaApoio;

    public override void Awake()
    {
        _ajustandoPosition = true;
        if (_inicio is null || _fim is null || _bloco is null)
        {
            Log.Error($"bridge {Name}: start piece, end piece or plank template not set; no bridge built");
            _ajustandoPosition = false;
            return;
        }
        var a = _inicio.Transform.Position;
        var b = _fim.Transform.Position;
        _initialPos = a + new Vector3(0f, 0f, _tamanhoBloco * 0.5f);
        _finalPos = b + new Vector3(0f, 0f, -_tamanhoBloco * 0.5f);
        float distancia = Vector3.Distance(a, b);
        int n = PonteRules.Quantidade(distancia, _tamanhoBloco);
        _quantidadeBlocos = n;
        Kinematic(_inicio);
        Kinematic(_fim);
        if (n < 2)
        {
            // No plank fits (and the plank length would divide by zero): keep the ends, build nothing.
            Log.Error($"bridge {Name}: end pieces {F(distancia)} apart, closer than two plank lengths ({F(2f * _tamanhoBloco)}); no planks built");
            _ajustandoPosition = false;
            return;
        }

        _grupoDeBlocos = [.. new GameObject[n + 1]];
        _corpo = [.. new Rigidbody?[n + 1]];
        _joints = [.. new HingeJoint?[n + 1]];
        _limits = [.. new JointLimits[n + 1]];
        _distanciaBloco = PonteRules.Distancia(Vector3.Distance(_initialPos, _finalPos), n);
        _grupoDeBlocos[0] = _inicio;
        _grupoDeBlocos[n] = _fim;
        _fim.Transform.Rotation = _inicio.Transform.Rotation;

        // The template's mass sets the strength: the first plank copy carries it.
        var primeira = GameObject.Instantiate(_bloco, _initialPos, Quaternion.Identity);
        float massa = primeira.GetComponent<Rigidbody>()?.mass ?? 0f;
        (_breakForceReal, _breakTorqueReal) = PonteRules.Resistencia(massa, _resistenciaPonte, n, _breakTorque);

        var escala = Transform.LocalScale;
        for (int i = 0; i <= n; i++)
        {
            if (i > 0 && i < n)
            {
                var tabua = i == 1 ? primeira : GameObject.Instantiate(_bloco, _initialPos, Quaternion.Identity);
                tabua.Name = $"Tabua{i:00}";
                tabua.Transform.LocalScale = new Vector3(escala.X, escala.Y, _distanciaBloco / _tamanhoBloco);
                tabua.Transform.Position = PonteRules.Centro(_initialPos, _finalPos, _distanciaBloco, i);
                var frente = _finalPos - tabua.Transform.Position;
                if (frente.LengthSquared() > 1e-8f) tabua.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(frente));
                tabua.SetActive(true);
                _grupoDeBlocos[i] = tabua;
            }
            var peca = _grupoDeBlocos[i];
            _corpo[i] = peca.GetComponent<Rigidbody>();
            peca.Transform.SetParent(Transform, true);

            var junta = peca.AddComponent<HingeJoint>();
            _joints[i] = junta;
            junta.anchor = _eixoJunta;
            if (_apoios) junta.give = _cedenciaApoio;
            if (i == 0)
            {
                junta.useLimits = _useLimits;
                continue;
            }
            var lim = junta.limits;
            lim.min = _min;
            lim.max = _max;
            lim.bounceMinVelocity = _bounceMinVelocity;
            _limits[i] = lim;
            junta.limits = lim;
            junta.useLimits = _useLimits;
            junta.breakTorque = _destrutível ? _breakTorqueReal : float.PositiveInfinity;
            junta.breakForce = _destrutível ? _breakForceReal : float.PositiveInfinity;
            junta.enableCollision = _enableCollisions;
            junta.connectedBody = _corpo[i - 1];
        }

        if (_apoios)
        {
            _juntasApoio = [.. new ConfigurableJoint?[n + 1]];
            for (int i = 1; i < n; i++)
            {
                // A hanger at the plank's centre: it carries the plank's load and leaves its turning to the hinges.
                var apoio = _grupoDeBlocos[i].AddComponent<ConfigurableJoint>();
                apoio.xMotion = apoio.yMotion = apoio.zMotion = ConfigurableJointMotion.Locked;
                apoio.anchor = Vector3.Zero;
                apoio.give = _cedenciaApoio;
                apoio.breakTorque = _destrutível ? _breakTorqueReal : float.PositiveInfinity;
                apoio.breakForce = _destrutível ? _breakForceReal : float.PositiveInfinity;
                _juntasApoio[i] = apoio;
            }
        }

        // The end piece is also held to the world at its far side.
        var ultima = _grupoDeBlocos[^1].AddComponent<HingeJoint>();
        ultima.anchor = ultima.anchor - new Vector3(_eixoJunta.X, -_eixoJunta.Y, _eixoJunta.Z);
        ultima.useLimits = _useLimits;
    }

    /// <summary>How many hinges and hangers of the bridge have torn.</summary>
    public int Rasgos
    {
        get
        {
            int n = 0;
            foreach (var j in _joints) if (j is { IsBroken: true }) n++;
            foreach (var j in _juntasApoio) if (j is { IsBroken: true }) n++;
            return n;
        }
    }

    public override void Update()
    {
        if (!_ajustandoPosition) return;
        foreach (var c in _corpo)
            if (c is not null && c.velocity.Length() == 0f) c.drag = 0f;
    }

    private static void Kinematic(GameObject peca)
    {
        if (peca.GetComponent<Rigidbody>() is Rigidbody rb) rb.isKinematic = true;
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
