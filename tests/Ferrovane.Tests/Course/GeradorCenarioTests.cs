/*
 * Builds tiny courses with GeradorCenario and checks where blocks, landscape and pickups end up.
 * Snaps makes blocks that are just two markers, and Build puts a landscape, a first block and a
 * generator into a TestWorld, lets the test adjust the generator and runs one frame before handing
 * it back. A recipe is a comma-separated list of block indices, and each new block is placed so
 * that its SnapInicio meets the SnapFim of the one before. The broken recipes, and
 * CoursePlacement.ValidPrefix called directly, show where a bad list is cut off.
 */
using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Game;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Course;

/// <summary>The generator on small hand-made blocks whose snap points are off the origin, so placement errors show.</summary>
public sealed class GeradorCenarioTests : IDisposable
{
    private TestWorld? _w;

    /// <summary>
    /// GameManager is reached through a static field, so it is cleared for the next test. _w is
    /// still null after a test that never calls Build, hence the null check.
    /// </summary>
    public void Dispose()
    {
        GameManager._gameManager = null;
        _w?.Dispose();
    }

    /// <summary>
    /// A null inicio leaves SnapInicio out, which suits the first block: it has nothing before it
    /// to join.
    /// </summary>
    private static GameObject Snaps(string name, Vector3? inicio, Vector3 fim)
    {
        var root = new GameObject(name);
        if (inicio is Vector3 i) new GameObject("SnapInicio", root.Transform).Transform.LocalPosition = i;
        new GameObject("SnapFim", root.Transform).Transform.LocalPosition = fim;
        return root;
    }

    /// <summary>
    /// From entry to exit this block climbs 2 and runs 10 forward. Neither marker is at the block's
    /// origin, so lining blocks up by their origins would give wrong positions.
    /// </summary>
    private static readonly Template Rampa = new("rampa", () => Snaps("rampa", new Vector3(0, 1, 2), new Vector3(0, 3, 12)));
    private static readonly Template Meio = new("meio", () => Snaps("meio", Vector3.Zero, new Vector3(0, 0, 500)));
    private static readonly Template Marca = new("marca", () => new GameObject("marca"));

    /// <summary>
    /// g is assigned inside the scene callback, which has run by the time Build returns. The order
    /// of _bloco gives the recipe its indices: 0 is the first block, 1 is Meio, 2 is Rampa. setup
    /// comes last in the initializer, so a test can replace the defaults, the pickup templates
    /// included.
    /// </summary>
    private GeradorCenario Build(Action<GeradorCenario> setup, Vector3 firstBlock, Vector3 firstSnapFim, float generatorZ = 0f)
    {
        GeradorCenario g = null!;
        _w = new TestWorld(("course", _ =>
        {
            new GameObject("Paisagem") { Tag = "Paisagem" }.Transform.Position = new Vector3(33, 7, -400);
            var first = Snaps("primeiro", null, firstSnapFim);
            first.Transform.Position = firstBlock;
            var go = new GameObject("Gerador");
            go.Transform.Position = new Vector3(0, 0, generatorZ);
            g = go.AddComponent<GeradorCenario>(x =>
            {
                x._bloco = [first, Meio, Rampa];
                x._galao = Marca;
                x._moeda = Marca;
                setup(x);
            });
        }));
        _w.Frame();
        return g;
    }

    [Fact]
    public void Recipe_7_2_2_chains_two_copies_of_block_2_snap_to_snap_and_slides_the_landscape_under_it()
    {
        // The stage's build index 4 minus 2 picks recipe 2.
        GameManager._gameManager = new GameManager { _cenarioID = 4 };
        var g = Build(x => { x._valorSubtrair = 2; x._seed = ["0", "0,1", "7,2,2"]; }, new Vector3(0, 5, 0), new Vector3(0, 0, 10));

        Assert.Equal(2, g._seedID);
        var chain = g._percursoGerado;
        // The leading 7 is not looked up as an index, though the list has just three blocks: the
        // first place goes to block 0 whatever the recipe says there.
        Assert.Equal(["primeiro", "rampa", "rampa"], chain.Select(b => b.Name));
        for (int k = 1; k < chain.Count; k++)
        {
            var inicio = chain[k].Transform.Find("SnapInicio")!.Position;
            var fim = chain[k - 1].Transform.Find("SnapFim")!.Position;
            Assert.True(Vector3.Distance(inicio, fim) < 1e-4f, $"block {k}: entry {inicio}, previous exit {fim}");
            Assert.Same(g.Transform, chain[k].Transform.Parent);
            Assert.True(chain[k].ActiveInHierarchy);
        }
        Assert.Same(g.Transform, chain[0].Transform.Parent);
        // The first block's exit is at Y 5, Z 10; less the ramp's entry (1, 2) that gives (4, 8).
        // This ramp's exit is then at (7, 20), so the next one stands at (6, 18). Heights are
        // therefore 5, 4 and 6, which makes the last block the highest and the middle one the
        // lowest.
        Assert.Equal(new Vector3(0, 4, 8), chain[1].Transform.Position);
        Assert.Same(chain[2], g._blocoMaisAlto);
        Assert.Same(chain[1], g._blocoMaisBaixo);

        // First block at Z 0, last at Z 18: midpoint 9; 50 below the lowest block (Y 4); X untouched.
        var land = GameObject.FindWithTag("Paisagem")!.Transform.Position;
        Assert.Equal(33f, land.X);
        Assert.Equal(-46f, land.Y, 3);
        Assert.Equal(9f, land.Z, 3);
    }

    /// <summary>
    /// In the second row, 1000 / 150 rounds down to 6 cans, spaced 1000 / 6 = 166.667 with the last
    /// at the far end; 4 bags split the course into 5 parts of 200, so none stands at either end.
    /// In the third row the interval is longer than the course, which gives no cans, and the single
    /// bag stands halfway.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 0, new[] { 100f, 200f, 300f, 400f, 500f }, new float[0])]
    [InlineData(0, 150, 4, new[] { 166.667f, 333.333f, 500f, 666.667f, 833.333f, 1000f }, new[] { 200f, 400f, 600f, 800f })]
    [InlineData(0, 1001, 1, new float[0], new[] { 500f })]
    public void Pickups_spread_over_the_course_from_the_generator_up_high(int galao, int intervalo, int moedas, float[] cans, float[] bags)
    {
        // Blocks at Z 0, 500 and 1000: D = 1000; the generator stands 10 further on.
        var g = Build(x =>
        {
            x._pegar_ID_Menu = false;
            x._seed = ["0,1,1"];
            x._quantidadeGalao = galao;
            x._intervaloGalao = intervalo;
            x._quantidadeMoeda = moedas;
            x._galao = new Template("galao", () => new GameObject("galao"));
            x._moeda = new Template("moeda", () => new GameObject("moeda"));
        }, Vector3.Zero, new Vector3(0, 0, 500), generatorZ: 10f);

        // The generator overwrites this field with the number it placed: the second row sets 0 and
        // must read back 6.
        Assert.Equal(cans.Length, g._quantidadeGalao);
        // The blocks are children of the generator too, so pickups are picked out by name; that is
        // why this test gives cans and bags templates of their own.
        var spawned = g.Transform.Children.Select(t => t.GameObject).ToList();
        Vector3[] At(string name) => [.. spawned.Where(o => o.Name == name).Select(o => o.Transform.Position)];
        Assert.Equal(cans.Select(z => new Vector3(0, 1000, 10 + z)), At("galao"), new Near());
        Assert.Equal(bags.Select(z => new Vector3(0, 1000, 10 + z)), At("moeda"), new Near());
    }

    [Theory]
    [InlineData("0,1,x,1", 0, 2)]     // a bad entry: the course stops before it
    [InlineData("0,1,9", 0, 2)]       // an index past the list
    [InlineData("0,1", 5, 1)]         // no such recipe: the first block alone
    public void A_broken_recipe_builds_as_far_as_it_is_sound(string recipe, int seedID, int blocks)
    {
        var g = Build(x => { x._pegar_ID_Menu = false; x._seedID = seedID; x._seed = [recipe]; }, Vector3.Zero, new Vector3(0, 0, 500));
        Assert.Equal(blocks, g._percursoGerado.Count);
    }

    [Fact]
    public void Valid_prefix_keeps_the_entries_before_the_first_bad_one()
    {
        // With 3 blocks, an entry after the first must be 1 or 2. The 0 therefore ends the list,
        // and the sound 2 behind it is dropped as well. Even a null recipe yields the first block.
        Assert.Equal([0, 2, 1], CoursePlacement.ValidPrefix("7,2,1,0,2", 3).Blocks);
        Assert.Equal([0], CoursePlacement.ValidPrefix(null, 3).Blocks);
    }

    /// <summary>
    /// Compares with a tolerance, because expected values such as 166.667 are rounded thirds and an
    /// exact comparison would fail.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;
        /// <summary>
        /// Two points that count as equal may differ slightly in their coordinates, so a hash made
        /// from them could differ too; a constant keeps equal points on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
