using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Course;

/// <summary>What a course shows around its road: backdrop layers the camera can reach, and the ground behind a bridge left open.</summary>
public sealed class PaisagemTests : IDisposable
{
    private TestWorld? _w;

    public void Dispose()
    {
        GameManager._gameManager = null;
        _w?.Dispose();
    }

    private void Build(int estagio)
    {
        GameManager._gameManager = new GameManager { _cenarioID = estagio + 1 };
        _w = new TestWorld(0.02f, ("course", _ => Percursos.Construir(estagio)));
        _w.Frames(3);
    }

    private static IEnumerable<Vector3> Vertices(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        foreach (var v in r.Mesh!.Vertices) yield return Vector3.Transform(v, m);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(21)]
    public void Every_backdrop_layer_stands_inside_the_default_draw_distance_so_it_fades_rather_than_vanishes(int estagio)
    {
        Build(estagio);
        // The renderer closes the fog just before the draw distance; a layer past it is never seen.
        float alcance = QualitySettings.All.First(l => l.Name == "Alto").DrawDistance * 0.98f;
        var camadas = MeshRenderer.All.Where(r => r.GameObject.Name is "Paisagem" or "SerraDistante").ToList();
        Assert.Equal(2, camadas.Count);
        foreach (var r in camadas)
        {
            // The relief on the side the chase camera looks at; the valley floor left out.
            float piso = Vertices(r).Min(v => v.Y);
            var relevo = Vertices(r).Where(v => v.X > 0f && v.Y > piso + 20f).ToList();
            float dentro = relevo.Count(v => v.X < alcance) / (float)relevo.Count;
            Assert.True(dentro > 0.9f, $"{r.GameObject.Name}: only {dentro:P0} of its relief inside {alcance:0} m");
            Assert.True(relevo.Max(v => v.X) > alcance * 0.6f, $"{r.GameObject.Name} has no far layer");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(21)]
    public void The_ground_behind_the_road_stops_at_a_bridge_so_the_water_or_the_ravine_shows(int estagio)
    {
        Build(estagio);
        var dados = TabelaEstagios.Current.Estagio(estagio).Ponte!;
        var ponte = MeshRenderer.All.First(r => r.GameObject.Name == "BlocoPonte");
        float z0 = ponte.Transform.Position.Z + Blocos.Cabeceira, z1 = z0 + dados.Vao, y = ponte.Transform.Position.Y;
        var atras = Vertices(ponte).Where(v => v.X > Blocos.XVergeInicio + 0.5f && v.X < Blocos.XVergeFim).ToList();
        // Behind the road before and after the gap there is ground; over the gap nothing near road height.
        Assert.Contains(atras, v => v.Z < z0 - 1f && v.Y > y - 3f);
        Assert.Contains(atras, v => v.Z > z1 + 1f && v.Y > y - 3f);
        Assert.DoesNotContain(atras, v => v.Z > z0 + 0.5f && v.Z < z1 - 0.5f && v.Y > y - 3f);
    }
}
