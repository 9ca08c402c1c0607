using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Course;

/// <summary>
/// Keeps the fall volume under the course the generator has just built: a wide, long slab a fixed
/// depth below the lowest block, so anything that leaves the road meets it whatever the recipe.
/// Created after the generator, so it starts after the course exists.
/// </summary>
public sealed class VolumeQueda : Component
{
    public GeradorCenario? _gerador;
    public float _profundidade = 40f;
    public float _largura = 600f;
    public float _espessura = 20f;
    public float _margem = 300f;

    public override void Start()
    {
        var g = _gerador;
        if (g is null || g._percursoGerado.Count == 0 || g._blocoMaisBaixo is null) return;
        var first = g._percursoGerado[0].Transform.Position;
        var last = g._percursoGerado[^1].Transform.Position;
        float topo = g._blocoMaisBaixo.Transform.Position.Y - _profundidade;
        Transform.Position = new Vector3(0f, topo - _espessura * 0.5f, (first.Z + last.Z) * 0.5f);
        if (GetComponent<BoxCollider>() is BoxCollider box)
        {
            box.IsTrigger = true;
            box.size = new Vector3(_largura, _espessura, MathF.Abs(last.Z - first.Z) + 2f * _margem);
        }
    }
}
