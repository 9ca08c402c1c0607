/*
 * Builds a bridge between two end pieces in a scene of its own and checks the resulting chain of
 * planks and hinges. Build sets up the ends and the bridge's fields, runs one frame and returns
 * the component, whose lists the tests then read. Those lists run from the start piece at index 0,
 * through the planks, to the end piece at the last index. The cases cover an exact fit, a gap that
 * forces the planks to stretch, and ends too close for any plank.
 */
using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Tests.Support;

namespace Ferrovane.Tests.Course;

/// <summary>The bridge built in a scene: its planks, hinges and strength, and end pieces too close together.</summary>
public sealed class PonteTests : IDisposable
{
    /// <summary>
    /// Stays null until Build has run, which is why Dispose and the later frame calls allow for
    /// null.
    /// </summary>
    private TestWorld? _w;

    public void Dispose() => _w?.Dispose();

    private static readonly Template Tabua = new("tabua", () =>
    {
        var go = new GameObject("Tabua");
        go.SetActive(false);
        go.AddComponent<Rigidbody>(r => { r.mass = 40f; r.drag = 3f; });
        go.AddComponent<BoxCollider>().size = new Vector3(4f, 0.3f, 1f);
        return go;
    });

    /// <summary>
    /// The start piece sits at Z 0, so fimZ is also the distance between the centres of the ends.
    /// The value tamanho serves both as the template length and as the depth of the end pieces.
    /// </summary>
    private Ponte Build(float fimZ, float tamanho, bool destrutivel)
    {
        Ponte p = null!;
        _w = new TestWorld(0.02f, ("ponte", _ =>
        {
            GameObject Peca(string nome, float z)
            {
                var go = new GameObject(nome);
                go.Transform.Position = new Vector3(0f, 5f, z);
                go.AddComponent<Rigidbody>(r => r.mass = 100f);
                go.AddComponent<BoxCollider>().size = new Vector3(4f, 0.3f, tamanho);
                return go;
            }
            var ini = Peca("inicio", 0f);
            var fim = Peca("fim", fimZ);
            p = new GameObject("Ponte").AddComponent<Ponte>(b =>
            {
                b._inicio = ini;
                b._fim = fim;
                b._bloco = Tabua;
                b._tamanhoBloco = tamanho;
                // The hinge lies half a length behind a piece's centre, on the edge facing the
                // piece before it: Z -0.5 for a length of 1.
                b._eixoJunta = new Vector3(0f, 0f, -tamanho / 2f);
                b._min = -4f;
                b._max = 4f;
                b._destrutível = destrutivel;
                b._resistenciaPonte = 25;
            });
        }));
        _w.Frame();
        return p;
    }

    [Fact]
    public void Ten_template_lengths_give_nine_hinged_planks_of_strength_11000()
    {
        var p = Build(10f, 1f, destrutivel: true);
        // A distance of 10 over a length of 1 gives 10 spaces, hence 9 planks between the ends and
        // 11 entries in the group.
        Assert.Equal(10, p._quantidadeBlocos);
        Assert.Equal(1f, p._distanciaBloco, 4);
        Assert.Equal(11, p._grupoDeBlocos.Count);
        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f], p._grupoDeBlocos.Skip(1).Take(9).Select(b => MathF.Round(b.Transform.Position.Z, 3)));
        Assert.All(p._grupoDeBlocos.Skip(1).Take(9), b => Assert.Equal(1f, b.Transform.LocalScale.Z, 4));
        // The end pieces must be kinematic, as the whole span hangs from them and would otherwise
        // drag them down.
        Assert.True(p._corpo[0]!.isKinematic && p._corpo[10]!.isKinematic);
        // The force agrees with 40 kg × 25 × 11 pieces = 11000, and the torque is 1.5 times that.
        Assert.Equal((11000f, 16500f), (p._breakForceReal, p._breakTorqueReal));
        // Joint i ties piece i to piece i - 1, so the loop includes index 10, where the end piece
        // is joined to the last plank.
        for (int i = 1; i <= 10; i++)
        {
            var j = p._joints[i]!;
            Assert.Same(p._corpo[i - 1], j.connectedBody);
            Assert.Equal((11000f, 16500f), (j.breakForce, j.breakTorque));
            Assert.Equal((-4f, 4f), (j.limits.min, j.limits.max));
        }
        // The start piece has no predecessor, so its hinge has no connected body and holds it to
        // the world.
        Assert.Null(p._joints[0]!.connectedBody);
        // The end piece is also held to the world, at the far side of its hinge.
        var fim = p._grupoDeBlocos[10].GetComponents<HingeJoint>();
        Assert.Equal(2, fim.Count);
        Assert.Null(fim[1].connectedBody);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), fim[1].anchor);

        // Planks settle with their drag; one that has come fully to rest swings freely from then on.
        _w!.Frames(5);
        Assert.All(p._corpo.Skip(1).Take(9), c => Assert.True(c!.drag is 3f or 0f));
    }

    [Fact]
    public void A_bridge_that_is_not_destructible_never_breaks()
    {
        var p = Build(10f, 1.2f, destrutivel: false);
        // 10 / 1.2 is 8.33, which gives 8 whole spaces. The spacing is then (10 - 1.2) / (8 - 1),
        // about 1.257, and each plank is stretched by 1.257 / 1.2, about 1.048, to leave no gaps.
        Assert.Equal(8, p._quantidadeBlocos);
        Assert.Equal(8.8f / 7f, p._distanciaBloco, 4);
        Assert.Equal(8.8f / 7f / 1.2f, p._grupoDeBlocos[3].Transform.LocalScale.Z, 3);
        Assert.All(p._joints.Skip(1), j => Assert.True(float.IsPositiveInfinity(j!.breakForce) && float.IsPositiveInfinity(j.breakTorque)));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.4f)]
    public void End_pieces_closer_than_two_template_lengths_build_no_planks_and_say_so(float fimZ)
    {
        // The log is shared, so it is emptied first; otherwise a message from an earlier build
        // could satisfy the check below.
        Log.Recent.Clear();
        var p = Build(fimZ, 1f, destrutivel: true);
        // Gaps of 1.5 and 0.4 hold 1 and 0 template lengths. The spacing divides by the count less
        // one, which is 0 for the first of them, hence the check for NaN further down.
        Assert.True(p._quantidadeBlocos < 2);
        Assert.Empty(p._grupoDeBlocos);
        Assert.False(float.IsNaN(p._distanciaBloco));
        // The distance is formatted with the invariant culture so that 1.5 matches on a machine
        // that writes decimals with a comma.
        Assert.Contains(Log.Recent, l => l.Contains("bridge Ponte", StringComparison.Ordinal) && l.Contains($"end pieces {fimZ.ToString(System.Globalization.CultureInfo.InvariantCulture)} apart", StringComparison.Ordinal) && l.Contains("(2)", StringComparison.Ordinal));
        _w!.Frames(20);
        // Even with no planks or hinges built, the end piece must stay at its height of 5 and not
        // fall.
        Assert.Equal(5f, GameObject.Find("fim")!.Transform.Position.Y, 3);
    }
}
