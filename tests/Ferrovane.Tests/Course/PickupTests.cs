/*
 * Runs the fuel can and money bag templates through a small physics world and checks how they
 * settle, spin and get collected. The constructor puts a truck, a game manager and a HUD into
 * static fields and lays the ground slab; Dispose clears those fields again. A test spawns pickups
 * high above the road, runs frames until they have settled, then lets a tagged box fall through
 * one. The outcome is read from the tank, the bonus, the display text and whether the pickup is
 * still active.
 */
using System.Numerics;
using Ferrovane.Content;
using Ferrovane.Course;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Course;

/// <summary>The real pickup templates over a slab of ground (top at Y 3, Z −20..20) with a gap beyond it; frames of one physics step.</summary>
public sealed class PickupTests : IDisposable
{
    /// <summary>
    /// Height of the slab's top face: its centre is placed half a metre lower and it is 1 m thick,
    /// so 2.5 + 0.5 = 3.
    /// </summary>
    private const float Ground = 3f;
    private readonly TestWorld _w;
    /// <summary>
    /// A starting level of 37 is neither empty nor full, so an untouched tank can be told from one
    /// filled to 100.
    /// </summary>
    private readonly Truck _truck = new() { _combustivel = 37f };
    private readonly GameManager _gm = new();
    private readonly UIManager _hud = new();

    public PickupTests()
    {
        // Pins the language before any text is produced, because the bonus display is compared
        // with exact strings such as $50.00.
        SystemLanguage.Override = Language.English;
        Truck._truck = _truck;
        GameManager._gameManager = _gm;
        UIManager._uiManager = _hud;
        _w = new TestWorld(0.02f, ("course", _ =>
        {
            var ground = new GameObject("ground") { Tag = "Asfalto" };
            ground.Transform.Position = new Vector3(0, Ground - 0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.size = new Vector3(20, 1, 40));
            // The HUD is created with plain new, so its text has to be supplied by hand, and that
            // needs the scene being built here.
            _hud._bonusUI = new GameObject("bonus").AddComponent<Text>();
        }));
        _w.Frame();
    }

    /// <summary>
    /// These fields are static and outlive the test instance; left set, they would hand this test's
    /// truck and managers to the next one.
    /// </summary>
    public void Dispose()
    {
        Truck._truck = null;
        GameManager._gameManager = null;
        UIManager._uiManager = null;
        SystemLanguage.Override = null;
        _w.Dispose();
    }

    /// <summary>
    /// Places the pickup at the generator's spawn height, not on the road, so finding the ground is
    /// left to the pickup itself.
    /// </summary>
    private static GameObject Spawn(Template t, float z) => GameObject.Instantiate(t, new Vector3(0, CoursePlacement.SpawnHeight, z), Quaternion.Identity);

    /// <summary>A 2 t box (2 m wide) with the given tag dropped from above through the pickup at <paramref name="z"/>, <paramref name="x"/> to its side.</summary>
    private static void Drop(string tag, float z, float x = 0f)
    {
        var go = new GameObject("body") { Tag = tag };
        // The box is 1.5 m high, so its underside starts 5.25 m above the road. The tests allow it
        // 60 steps of 0.02 s, 1.2 s, to come down.
        go.Transform.Position = new Vector3(x, Ground + 6f, z);
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1.5f, 3));
        go.AddComponent<Rigidbody>(r => r.mass = 2000f);
    }

    [Fact]
    public void Pickups_settle_on_the_road_after_a_moment_and_stay_up_high_over_a_gap()
    {
        var can = Spawn(Blocos.Galao, 5f);
        var bag = Spawn(Blocos.SacoDeDinheiro(50), -5f);
        var lost = Spawn(Blocos.Galao, 100f);
        // Set by hand so that the later check for false shows that settling clears the flag.
        bag.GetComponent<Dinheiro>()!._ajusteEmTempoExecucao = true;
        // Three steps are 0.06 s, still inside the pickup's waiting time; the ten that follow
        // bring the total to 0.26 s, by which time it must have settled.
        _w.Frames(3);
        Assert.Equal(CoursePlacement.SpawnHeight, can.Transform.Position.Y);   // still waiting

        _w.Frames(10);
        Assert.Equal(Ground + can.GetComponent<Combustivel>()!._distanciaDoChao, can.Transform.Position.Y, 3);
        Assert.Equal(Ground + bag.GetComponent<Dinheiro>()!._distanciaDoChao, bag.Transform.Position.Y, 3);
        Assert.False(bag.GetComponent<Dinheiro>()!._ajusteEmTempoExecucao);
        // At Z 100 there is no slab below, as it ends at Z 20, so the can has nothing to settle on
        // and must keep its height.
        Assert.Equal(CoursePlacement.SpawnHeight, lost.Transform.Position.Y);
        // With Y masked out, this shows that settling moves the can only vertically.
        Assert.Equal(new Vector3(0, 0, 5), can.Transform.Position with { Y = 0 });
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 0f)]
    public void A_spinning_pickup_turns_its_drawing_its_speed_in_degrees_per_second_and_its_trigger_stays_still(bool girar, float expected)
    {
        var can = Spawn(Blocos.Galao, 5f);
        can.GetComponent<Combustivel>()!._girar = girar;
        // The steps add up to exactly 1 s, so the expected 90 degrees is also the speed per
        // second.
        _w.Frames(50);   // 50 steps of 0.02 s
        var desenho = can.Transform.Find(Pickup.NomeDesenho)!;
        Assert.NotNull(desenho.GameObject.GetComponent<Ferrovane.Platform.Render.MeshRenderer>());
        Assert.Equal(expected, desenho.EulerAngles.Y, 1);
        // Settled long since: the spin never touches the object that carries the trigger.
        int version = can.Transform.Version;
        _w.Frames(10);
        Assert.Equal(version, can.Transform.Version);
        Assert.Equal(0f, can.Transform.EulerAngles.Y, 3);
        Assert.Contains(PhysicsWorld.For(can.Scene!).Colliders, c => c.GameObject == can && c.IsTrigger);
    }

    /// <summary>
    /// The still trigger covers all that the old spinning 3 m box swept: a body whose near side is 2 m
    /// from the pickup's axis (inside the swept circle, outside the box's faces) collects it; 2.3 m does not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(3.0f, true)]
    [InlineData(-3.0f, true)]
    [InlineData(3.3f, false)]
    public void A_pickup_is_collected_anywhere_its_spin_would_have_reached(float x, bool collected)
    {
        // A 3 m box reaches 1.5 m at its faces and 1.5 × √2, about 2.12 m, at its corners. The
        // dropped body is 1 m to each side, so an offset of 3.0 puts its near side at 2.0, inside
        // that circle, and 3.3 puts it at 2.3, outside.
        var bag = Spawn(Blocos.SacoDeDinheiro(50), 5f);
        _w.Frames(10);
        Drop("Caminhao", 5f, x);
        _w.Frames(60);
        Assert.Equal(collected ? 50 : 0, _gm._bonus);
        Assert.Equal(!collected, bag.ActiveSelf);
    }

    [Theory]
    [InlineData("Caminhao", true)]
    [InlineData("Carga", false)]
    public void Only_the_truck_collects_a_fuel_can_which_fills_the_tank_to_100_and_hides(string tag, bool collected)
    {
        var can = Spawn(Blocos.Galao, 5f);
        _w.Frames(10);
        Drop(tag, 5f);
        _w.Frames(60);
        // Both cases drop the same body and differ only in its tag, so a tank still at 37 shows
        // that the tag decides.
        Assert.Equal(collected ? 100f : 37f, _truck._combustivel);
        Assert.Equal(!collected, can.ActiveSelf);
    }

    [Fact]
    public void Two_money_bags_add_up_in_the_bonus_and_the_display_follows_each()
    {
        // The bags lie 20 m apart and the falling body is 3 m long, so one drop cannot reach both.
        var a = Spawn(Blocos.SacoDeDinheiro(50), -10f);
        var b = Spawn(Blocos.SacoDeDinheiro(25), 10f);
        _w.Frames(10);

        Drop("Caminhao", -10f);
        _w.Frames(60);
        Assert.Equal(50, _gm._bonus);
        Assert.Equal("$50.00", _hud._bonusUI!.text);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);

        Drop("Caminhao", 10f);
        _w.Frames(60);
        // The first body is still in the scene near the hidden bag, so a total of exactly 75 also
        // shows that bag a did not pay twice.
        Assert.Equal(75, _gm._bonus);
        Assert.Equal("$75.00", _hud._bonusUI.text);
        Assert.False(b.ActiveSelf);
    }
}
