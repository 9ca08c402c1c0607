/*
 * Follows cargo pieces (Carga) on a TrailerScene from being fixed on the bed, through knocks and
 * falls, to delivery and payout. Most tests load the trailer through the setup callback, step the
 * world, then compare the flags on each piece with the stage totals in s.Gm. The finish and the
 * unloading zone are trigger boxes built by Volume. The tests move the finish box over a piece or
 * away from it instead of driving the rig through it.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Trailer;

namespace Ferrovane.Tests.Trailer;

public sealed class CargoTests
{
    /// <summary>
    /// The tag decides what the box means to the game: "Chegada" is the finish and "SoltarCarga"
    /// the unloading zone. As a trigger it reports overlaps without pushing anything.
    /// </summary>
    private static GameObject Volume(string tag, Vector3 at, Vector3 size)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => { c.size = size; c.IsTrigger = true; });
        return go;
    }

    [Fact]
    public void Pieces_spawned_on_the_bed_fix_themselves_add_their_value_and_take_no_damage_while_fixed()
    {
        // Each _cargaID entry is an index into Cargas.Tipos, and _quantidade says how many of the
        // entries are used.
        using var s = new TrailerScene(tractorZ: null, setup: r => { r._cargaID[0] = 2; r._cargaID[1] = 3; r._quantidade = 2; });
        var pieces = Component.FindObjectsOfType<Carga>();
        Assert.Equal(2, pieces.Count);
        Assert.Equal(Cargas.Tipos[2].Name, pieces[0].Name);
        Assert.Equal(pieces.Sum(p => p._valorRecompensa), s.Gm._recompensa);
        foreach (var p in pieces)
        {
            var j = Assert.IsType<ConfigurableJoint>(p._fixador);
            Assert.False(j.IsDestroyed);
            Assert.Same(s.Trailer!._corpo, j.connectedBody);
            Assert.Equal(p._breakforce * p._corpo!.mass, j.breakForce); // cargo-fixer level 0
            // Unbreakable joints keep the pieces fixed through the knock, so the test measures the
            // damage rule and not the strength of the fixing.
            j.breakForce = j.breakTorque = float.PositiveInfinity;
        }

        // A knock hard enough to tear a normal fixing: while the fixing holds, nothing is charged.
        var hammer = GameObject.Instantiate(Cargas.Tipos[2], pieces[0].Transform.Position + new Vector3(0f, 6f, 0f), Quaternion.Identity);
        hammer.GetComponent<Carga>()!._alinharComChao = false;
        // At 12 units per second the 6-unit drop takes about half a second, so the blow lands
        // within the frames stepped below.
        hammer.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, -12f, 0f);
        s.World.Frames(60);
        foreach (var p in pieces)
        {
            Assert.False(p._fixadorQuebrado);
            Assert.Equal(0, p._dano);
            Assert.False(p._caiuNoChao);
        }
        Assert.Equal(0, s.Gm._prejuizo);
    }

    [Fact]
    public void A_piece_that_lands_on_the_road_is_charged_its_full_value_once_and_is_never_delivered()
    {
        using var s = new TrailerScene(tractorZ: null, trailer: false);
        var go = GameObject.Instantiate(Cargas.Tipos[0], new Vector3(0f, 2f, 30f), Quaternion.Identity);
        var c = go.GetComponent<Carga>()!;
        c._alinharComChao = false;
        go.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(2f, 0f, 1f); // tumbles: several contacts begin
        s.World.Frames(150);
        Assert.True(c._caiuNoChao);
        Assert.True(c._quebrado);
        Assert.Equal(100, c._dano);
        // The charge equals the piece's value exactly, so the further contacts of the tumble must
        // not add to it.
        Assert.Equal(c._valorRecompensa, s.Gm._prejuizo);

        // The finish is laid right over the fallen piece, so only its fallen state can keep it
        // from being delivered.
        Volume("Chegada", go.Transform.Position, new Vector3(10f, 10f, 10f));
        s.World.Frames(5);
        Assert.False(c._cargaEntregue);
        Assert.Equal(0, s.Gm._cargasEntregue);
    }

    [Fact]
    public void A_piece_entering_the_finish_twice_is_delivered_once()
    {
        using var s = new TrailerScene(tractorZ: null, setup: r => { r._cargaID[0] = 4; r._quantidade = 1; });
        // The saved total need not start at zero, so the test compares against this value.
        int before = PlayerPrefs.GetInt(SaveKeys.CargasTotal);
        var c = Component.FindObjectOfType<Carga>()!;
        // Starts 60 units down the road, clear of the piece, so that the first entry happens
        // inside the loop.
        var finish = Volume("Chegada", new Vector3(0f, 3f, 60f), new Vector3(8f, 8f, 8f));
        for (int pass = 0; pass < 2; pass++)
        {
            finish.Transform.Position = c.Transform.Position;
            s.World.Frames(3);
            // Moving the finish away ends the overlap, which makes the next pass a fresh entry and
            // not a continued one.
            finish.Transform.Position = new Vector3(0f, 3f, 60f);
            s.World.Frames(3);
        }
        Assert.True(c._cargaEntregue);
        Assert.Equal(1, s.Gm._cargasEntregue);
        Assert.Equal(before + 1, PlayerPrefs.GetInt(SaveKeys.CargasTotal));
        Assert.Equal(0, s.Gm._danoGeral);
        Assert.Equal(0, s.Gm._prejuizo);
    }

    [Fact]
    public void A_piece_knocked_after_it_passed_the_finish_is_still_charged_and_never_more_than_its_value()
    {
        using var s = new TrailerScene(tractorZ: null, setup: r => { r._cargaID[0] = 4; r._quantidade = 1; });
        var c = Component.FindObjectOfType<Carga>()!;
        // Created on top of the piece, so delivery happens within the next few frames.
        var finish = Volume("Chegada", c.Transform.Position, new Vector3(8f, 8f, 8f));
        s.World.Frames(3);
        Assert.True(c._cargaEntregue);
        Assert.Equal(0, s.Gm._prejuizo);

        // Torn loose and dropped back onto the bed, as a rig driven into the end barrier throws it.
        Component.Destroy(c._fixador!);
        // Destroying the joint by hand is not a physical break, so the flag that goes with a
        // broken fixing is set here as well.
        c._fixadorQuebrado = true;
        finish.Transform.Position = new Vector3(0f, 3f, 200f);
        c.Transform.Position += new Vector3(0f, 3f, 0f);
        c.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, -9f, 0f);
        s.World.Frames(60);
        Assert.True(c._dano > 0);
        // The stage total must follow the piece's own partial loss even though the piece already
        // counts as delivered.
        Assert.Equal(c._prejuizo, s.Gm._prejuizo);

        // Then it falls onto the road: the stage is charged its whole value, once.
        c.Transform.Position = new Vector3(0f, 2f, 30f);
        s.World.Frames(150);
        Assert.True(c._caiuNoChao);
        // The fall adds only what was not yet charged: a piece worth 1000 that had already cost
        // 300 would add 700, for a total of 1000.
        Assert.Equal(c._valorRecompensa, s.Gm._prejuizo);
    }

    [Fact]
    public void Standing_in_the_unloading_zone_pays_out_only_after_the_trailer_has_left_the_finish()
    {
        using var s = new TrailerScene(tractorZ: null, extra: () => Volume("SoltarCarga", new Vector3(0f, 1f, 0f), new Vector3(6f, 4f, 20f)));
        s.Gm._recompensa = 5000;
        s.Gm._bonus = 7;
        // A marker that no payout would produce here. It also shows that the payout sets the
        // total: 5000 + 7 gives 5007, where adding to -1 would give 5006.
        s.Gm._dinheiroTotal = -1;
        s.World.Frames(20);
        Assert.Equal(-1, s.Gm._dinheiroTotal); // not yet past the finish

        var finish = Volume("Chegada", new Vector3(0f, 1f, 0f), new Vector3(6f, 4f, 20f));
        s.World.Frames(3);
        // Touching the finish is not enough; arrival is set once the trailer has left the volume
        // again, as the move below shows.
        Assert.False(s.Gm._chegouNoDestino);
        finish.Transform.Position = new Vector3(0f, 1f, 100f);
        s.World.Frames(3);
        Assert.True(s.Gm._chegouNoDestino);
        Assert.Equal(5007, s.Gm._dinheiroTotal);
    }

    /// <summary>
    /// Each row holds a trailer's property name and one Cargas.Tipos index per piece, so the array
    /// length is also the number of pieces. Plain strings and integers let xUnit list each row as a
    /// test case of its own.
    /// </summary>
    public static TheoryData<string, int[]> Loads => new()
    {
        { nameof(Reboques.SemiReboque), [0, 0] },
        { nameof(Reboques.SemiReboque), [1] },
        { nameof(Reboques.SemiReboque), [6] },
        { nameof(Reboques.BitremDianteiro), [3, 4] },
        { nameof(Reboques.BitremDianteiro), [6] },
        { nameof(Reboques.CarretaGigante), [7] },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Every_trailer_parks_level_with_its_load_fixed_and_nothing_lost(string trailer, int[] load)
    {
        // Names without an arm fall back to SemiReboque, so a new trailer in Loads needs its own
        // arm here or the test would quietly check the wrong one.
        var template = trailer switch
        {
            nameof(Reboques.BitremDianteiro) => Reboques.BitremDianteiro,
            nameof(Reboques.CarretaGigante) => Reboques.CarretaGigante,
            _ => Reboques.SemiReboque,
        };
        using var s = new TrailerScene(tractorZ: null, template: template, setup: r =>
        {
            for (int i = 0; i < load.Length; i++) r._cargaID[i] = load[i];
            r._quantidade = load.Length;
        });
        s.World.Frames(100);
        var pieces = Component.FindObjectsOfType<Carga>();
        Assert.Equal(load.Length, pieces.Count);
        // The pattern rejects both a missing joint and a destroyed one, and the message reports
        // the piece's state so that a failure can be read without a debugger.
        Assert.All(pieces, p => Assert.True(p._fixador is { IsDestroyed: false } && p._dano == 0, $"{p.Name} loose or damaged: broken {p._fixadorQuebrado} dano {p._dano} fell {p._caiuNoChao} y {p.Transform.Position.Y} z {p.Transform.Position.Z}"));
        Assert.Equal(0, s.Gm._prejuizo);
        Assert.True(MathEx.Angle(s.Trailer!.Transform.Rotation, Quaternion.Identity) < 2.5f);
        Assert.True(s.Trailer._rodas.Count >= 6, "the truck's set-up writes six trailer wheels");
    }
}
