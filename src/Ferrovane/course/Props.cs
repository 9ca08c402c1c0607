using System.Collections;
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Course;

/// <summary>
/// A speed bump: sits on the road under its ray origin, its bump turned to the surface's slope.
/// The bump carries a collider, so the wheels ride over it.
/// </summary>
public sealed class Lombada : Component
{
    public bool _ajustarEmTempoDeExecucao;
    public RaycastHit hit;
    public GameObject? _rayGenerator;
    public GameObject? _lombadaMesh;

    public override void Start()
    {
        if (!Lancar()) return;
        if (_lombadaMesh is not null) _lombadaMesh.Transform.Rotation = PropRules.Inclinacao(hit.normal);
        Transform.Position = hit.point;
    }

    public override void FixedUpdate()
    {
        if (!_ajustarEmTempoDeExecucao || !Lancar()) return;
        if (_lombadaMesh is not null) _lombadaMesh.Transform.Rotation = PropRules.Inclinacao(hit.normal);
    }

    // The bump's own collider stands right under the ray: it is left out of the cast, so the bump settles on the road, not on itself.
    private bool Lancar()
    {
        if (_rayGenerator is null) return false;
        var proprios = _lombadaMesh?.GetComponentsInChildren<Collider>() ?? [];
        foreach (var c in proprios) c.Enabled = false;
        bool ok = Physics.Raycast(_rayGenerator.Transform.Position, -Vector3.UnitY, out hit);
        foreach (var c in proprios) c.Enabled = true;
        return ok;
    }
}

/// <summary>A road sign: after a moment it leaves its block and stands its own height above the ground below it.</summary>
public sealed class Placas : Component
{
    public bool _ajusteEmTempoExecucao;
    public float _distanciaDoChao;

    public override void Start() => StartCoroutine(Assentar());

    private IEnumerator Assentar()
    {
        yield return new WaitForSeconds(PropRules.EsperaAssentar);
        Transform.SetParent(null, true);
        var p = Transform.Position;
        if (Physics.Raycast(p, -Vector3.UnitY, out var h))
            Transform.Position = new Vector3(p.X, h.point.Y + _distanciaDoChao, p.Z);
    }
}

/// <summary>Spawns the backdrop of its scenario where it stands.</summary>
public sealed class IntantiateBackground : Component
{
    public List<Template> _cenarioBackground = [];
    public int _idCenario;
    /// <summary>The spawned copy.</summary>
    public GameObject? _instancia;

    public override void Awake()
    {
        if (_idCenario < 0 || _idCenario >= _cenarioBackground.Count)
        {
            Log.Error($"backdrop {Name}: scenario {_idCenario} is outside the {_cenarioBackground.Count} backdrops; none spawned");
            return;
        }
        _instancia = Instantiate(_cenarioBackground[_idCenario], Transform.Position, Transform.Rotation);
    }
}

/// <summary>A backdrop layer that keeps a fixed height relative to the main camera, so it moves up and down with it only.</summary>
public sealed class Background2D : Component
{
    public float _posY;

    public override void Update()
    {
        if (Camera.Main is not Camera cam) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, cam.Transform.Position.Y + _posY, p.Z);
    }
}

/// <summary>Eases its object's height toward a set height, a fraction of the remaining gap per frame.</summary>
public sealed class Temporario : Component
{
    public Vector3 _posicao;
    public float velocidade = 1f;

    public override void Update()
    {
        var p = Transform.Position;
        _posicao = new Vector3(p.X, _posicao.Y, p.Z);
        Transform.Position = Vector3.Lerp(p, _posicao, velocidade * Time.DeltaTime);
    }
}

/// <summary>The small rules the props share.</summary>
public static class PropRules
{
    /// <summary>Signs wait this long, so the course under them exists.</summary>
    public const float EsperaAssentar = 0.1f;

    /// <summary>The rotation that carries world up onto <paramref name="normal"/>.</summary>
    public static Quaternion Inclinacao(Vector3 normal)
    {
        if (!(normal.LengthSquared() > 1e-12f)) return Quaternion.Identity;
        var n = Vector3.Normalize(normal);
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var eixo = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(eixo, MathF.Acos(d));
    }
}
