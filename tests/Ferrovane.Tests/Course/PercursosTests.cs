using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Course;
using Ferrovane.Game;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Course;

/// <summary>The built courses of the first stages: a road under every metre, the finish volumes, the fall volume and the markers.</summary>
public sealed class PercursosTests : IDisposable
{
    private TestWorld? _w;

    public void Dispose()
    {
        GameManager._gameManager = null;
        _w?.Dispose();
    }

    private CourseBuild Build(int estagio)
    {
        // Stage NN is build index NN + 1.
        GameManager._gameManager = new GameManager { _cenarioID = estagio + 1 };
        CourseBuild built = null!;
        _w = new TestWorld(0.02f, ("course", _ => built = Percursos.Construir(estagio)));
        _w.Frames(10);
        return built;
    }

    [Theory]
    [InlineData(1)]   // the gentle first course
    [InlineData(3)]   // the first bridge, on stringers
    [InlineData(10)]  // the river's hardest: two destructible bridges, bumps
    [InlineData(14)]  // the canyon's longest bridge, steep ramps
    [InlineData(20)]
    [InlineData(28)]  // the mountains: long climbs and sharp crests on snow
    [InlineData(30)]  // the longest course
    public void Every_metre_of_the_course_has_road_under_it(int estagio)
    {
        var c = Build(estagio);
        var chain = c.Gerador._percursoGerado;
        Assert.Equal(Percursos.Receita(estagio).Split(',').Length, chain.Count);
        Assert.InRange(chain.Count, 10, 50);
        string surface = TabelaEstagios.Grupos[(estagio - 1) / 10] switch { "rio" => "Asfalto", "canion" => "Terra", _ => "Neve" };

        float start = chain[0].Transform.Position.Z;
        float end = chain[^1].Transform.Find("SnapFim")!.Position.Z;
        // Off-round sample points: a ray exactly along a triangle edge is the engine's blind spot, not a hole.
        for (float z = start + 2.13f; z < end - 2f; z += 0.5f)
            foreach (float x in new[] { -Blocos.MeiaPista + 0.53f, 0.11f, Blocos.MeiaPista - 0.47f })
            {
                Assert.True(Ferrovane.Platform.Physics.Physics.Raycast(new Vector3(x, 500f, z), -Vector3.UnitY, out var hit), $"no road at x {x}, z {z}");
                Assert.Equal(surface, hit.collider!.Tag);
                Assert.True(hit.normal.Y > 0.9f, $"road at z {z} faces {hit.normal}");
            }

        // The finish block holds the finish volume and, behind it, the unloading bay.
        var chegada = GameObject.FindWithTag("Chegada")!.GetComponent<BoxCollider>()!;
        var soltar = GameObject.FindWithTag("SoltarCarga")!.GetComponent<BoxCollider>()!;
        Assert.True(chegada.IsTrigger && soltar.IsTrigger);
        Assert.True(chegada.Transform.IsChildOf(chain[^1].Transform));
        Assert.True(soltar.Transform.Position.Z - soltar.size.Z / 2 >= chegada.Transform.Position.Z + chegada.size.Z / 2);

        // No pickup where the rig is dropped (it would be collected before the truck moves), none past the finish line.
        var pickups = c.Gerador.Transform.Children.Where(t => t.GameObject.GetComponent<Combustivel>() is not null || t.GameObject.GetComponent<Dinheiro>() is not null).ToList();
        Assert.NotEmpty(pickups);
        float finishLine = chegada.Transform.Position.Z - chegada.size.Z / 2;
        Assert.All(pickups, p => Assert.InRange(p.Position.Z, Percursos.FimAreaLargada - 0.01f, finishLine));
    }

    public static TheoryData<int> AllStages => [.. Enumerable.Range(1, 30)];

    [Theory]
    [MemberData(nameof(AllStages))]
    public void No_stage_drops_a_pickup_where_the_rig_stands_or_past_the_finish_line(int estagio)
    {
        // The generator's own placement, worked out without building the scene.
        var dados = TabelaEstagios.Current.Estagio(estagio);
        float zg = Percursos.ZGerador(dados);
        var ultimo = Percursos.OrigemUltimoBloco(dados);
        float d = ultimo.Length();
        var zs = CoursePlacement.FuelCans(d, dados.DivisorGalao, dados.IntervaloGalao, zg).Select(p => p.Z)
            .Concat(CoursePlacement.MoneyBags(d, dados.Bolsas, zg).Select(p => p.Z)).ToList();
        Assert.NotEmpty(zs);
        Assert.All(zs, z => Assert.InRange(z, Percursos.FimAreaLargada, ultimo.Z + Blocos.ChegadaInicio));
    }

    [Fact]
    public void Backdrop_fall_volume_markers_and_pickups_sit_where_the_course_needs_them()
    {
        var c = Build(3);
        var g = c.Gerador;
        float lowest = g._blocoMaisBaixo!.Transform.Position.Y;
        Assert.Equal(lowest - 50f, c.Paisagem.Transform.Position.Y, 3);

        // The fall volume's top is 40 under the lowest block and it spans the whole course.
        var queda = c.QuedaLivre.GetComponent<BoxCollider>()!;
        var qp = c.QuedaLivre.Transform.Position;
        Assert.True(queda.IsTrigger);
        Assert.Equal(lowest - 40f, qp.Y + queda.size.Y / 2, 3);
        float end = g._percursoGerado[^1].Transform.Find("SnapFim")!.Position.Z;
        Assert.True(qp.Z - queda.size.Z / 2 < 0f && qp.Z + queda.size.Z / 2 > end);

        foreach (var m in new[] { c.MarcadorCaminhao, c.MarcadorSemiReboque01, c.MarcadorSemiReboque02, c.MarcadorCarretaGigante })
        {
            Assert.True(Ferrovane.Platform.Physics.Physics.Raycast(m.Position, -Vector3.UnitY, out var hit), m.Name);
            Assert.True(hit.transform!.IsChildOf(c.Inicio.Transform), m.Name);
        }

        // Every pickup has settled on the road.
        var pickups = g.Transform.Children.Where(t => t.GameObject.GetComponent<Combustivel>() is not null || t.GameObject.GetComponent<Dinheiro>() is not null).ToList();
        Assert.Equal(g._quantidadeGalao + g._quantidadeMoeda, pickups.Count);
        Assert.True(g._quantidadeGalao >= 2);
        Assert.All(pickups, p => Assert.True(p.Position.Y < 100f, $"{p.Name} at {p.Position}"));
    }
}
