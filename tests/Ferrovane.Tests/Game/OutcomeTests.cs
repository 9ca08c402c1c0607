/*
 * Checks how a finished stage is worked out: payout, unlocks, records, messages, banking and the
 * timer. The constructor loads a menu scene that holds the game manager, then a small course with
 * three cargo pieces. Most tests then skip the driving: they set the manager's fields by hand,
 * often through Win, and call CalculandoPontos or VocePerdeu directly. The manager, the HUD, the
 * truck and the preferences are reached through statics, so the constructor resets the game first
 * and Dispose puts back the time scale and the language.
 */
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Ferrovane.UI;
using Ferrovane.Vehicle;

namespace Ferrovane.Tests.Game;

/// <summary>A menu with the game manager, then a course with a HUD and a truck, driven straight to the outcome routines.</summary>
public sealed class OutcomeTests : IDisposable
{
    private readonly TestWorld _w;
    private GameManager Gm => GameManager._gameManager!;
    private UIManager Hud => UIManager._uiManager!;

    public OutcomeTests()
    {
        FreshGame.Reset();
        SystemLanguage.Override = Language.English;
        // The order gives the build indexes: menu 0, loading 1, cenario_01 2, cenario_02 3. That
        // is why a _cenarioID of 2 means the first course.
        _w = new TestWorld(
            ("menu", _ => new GameObject("GameManager").AddComponent<GameManager>(g =>
            {
                g._cenario = ["menu", "loading", "cenario_01", "cenario_02"];
                g._cenarioLiberado = [true, false];
                g._leaderboardCode = ["", "", "board_01", "board_02"];
                g._toleranciaDano = 0.5f;
            })),
            ("loading", _ => { }),
            ("cenario_01", _ => BuildCourse()),
            ("cenario_02", _ => BuildCourse()));
        // Gm is read on the next line, so the menu scene with its manager has to be up first.
        _w.Frame();
        Gm._cenarioID = 2;
        _w.Runtime.LoadScene(2);
        _w.Frames(2);
    }

    private static void BuildCourse()
    {
        var canvas = new GameObject("Canvas");
        var hud = canvas.AddComponent<UIManager>(u =>
        {
            // Starts at 100. With the three pieces below, the HUD raises the maximum to 300, and
            // the damage test asserts that before it relies on 150 as the limit.
            u._danoCarga = NewSlider(canvas, 100f);
            u._voceganhou = new GameObject("Ganhou", canvas.Transform);
            u._vocePerdeu = new GameObject("Perdeu", canvas.Transform);
            u._buttonProximo = new GameObject("Proximo", u._voceganhou.Transform);
            u._mensagemTXT = new GameObject("Msg", canvas.Transform).AddComponent<Text>();
            u._mensagemTXT2 = new GameObject("Msg2", canvas.Transform).AddComponent<Text>();
            u._tempoRecord = new GameObject("Tempo", canvas.Transform).AddComponent<Text>();
            u._dinheiroTotalUI_final = new GameObject("Total", canvas.Transform).AddComponent<Text>();
        });
        for (int i = 0; i < 3; i++)
        {
            var piece = new GameObject("Carga" + i) { Tag = "Carga" };
            piece.AddComponent<Ferrovane.Trailer.Carga>(c => c._valorRecompensa = 1000);
        }
        new GameObject("Truck").AddComponent<Truck>();
        new GameObject("Idioma").AddComponent<Idioma>();
    }

    private static Slider NewSlider(GameObject parent, float max)
    {
        var s = new GameObject("Dano", parent.Transform).AddComponent<Slider>();
        s.minValue = 0f;
        s.maxValue = max;
        return s;
    }

    public void Dispose()
    {
        // A win leaves the time scale at 0, and it is static: without this the next test would
        // start with time stopped.
        Time.TimeScale = 1f;
        SystemLanguage.Override = null;
        _w.Dispose();
    }

    /// <summary>
    /// Sets up the state at the finish and runs the outcome routine once. One delivered piece is
    /// counted because an arrival with none is a loss, and the pieces are marked as delivered
    /// because missing ones are charged, which would push the loss past the given prejuizo. The
    /// damage is a raw bar value, not a fraction.
    /// </summary>
    private void Win(int recompensa, int prejuizo, int bonus, float dano, float tempo)
    {
        Gm._recompensa = recompensa;
        Gm._prejuizo = prejuizo;
        Gm._bonus = bonus;
        Gm._cargasEntregue = 1;
        Gm._tempo = tempo;
        Hud._danoCarga!.value = dano;
        Gm._venceu = false; // each call stands for the win of a fresh attempt
        // Every piece came through the finish; what it cost is in the loss given.
        foreach (var g in Hud.cargas) g.GetComponent<Ferrovane.Trailer.Carga>()!._cargaEntregue = true;
        Gm.CalculandoPontos();
    }

    /// <summary>
    /// The first row is 1000 - 200 + 50 = 850 and the last 3000 - 0 + 75 = 3075. In the middle rows
    /// the loss equals or passes the reward and the payout is 0, although the plain sums would be
    /// 500 and 300: the bonus pays nothing once the reward is used up.
    /// </summary>
    [Theory]
    [InlineData(1000, 200, 50, 850)]
    [InlineData(1000, 1000, 500, 0)]
    [InlineData(1000, 1200, 500, 0)]
    [InlineData(3000, 0, 75, 3075)]
    public void The_payout_is_reward_minus_loss_plus_bonus_and_never_below_zero(int r, int p, int b, int expected)
    {
        Win(r, p, b, 0f, 10f);
        Assert.Equal(expected, Gm._dinheiroTotal);
        Assert.True(Gm._venceu);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Both limits are inclusive: 150 still opens the next stage and 150.5 does not, 5 still opens
    /// the next configuration and 5.5 does not.
    /// </summary>
    [Theory]
    // The HUD scaled the bar to 300 for three pieces; the tolerance is half of it.
    [InlineData(150f, true, false)]
    [InlineData(150.5f, false, false)]
    [InlineData(5f, true, true)]
    [InlineData(5.5f, true, false)]
    public void A_win_opens_the_next_stage_within_the_tolerance_and_the_next_configuration_at_damage_five(float dano, bool nextStage, bool nextConfig)
    {
        Assert.Equal(300f, Hud._danoCarga!.maxValue);
        Win(3000, 0, 0, dano, 20f);
        Assert.Equal(nextStage ? 1 : 0, PlayerPrefs.GetInt("cenario_02"));
        // ActiveSelf is the button's own flag. The button is a child of the win panel, so its
        // visibility in the hierarchy would depend on the panel too.
        Assert.Equal(nextStage, Hud._buttonProximo!.ActiveSelf);
        Assert.Equal(nextConfig ? 1 : 0, PlayerPrefs.GetInt("cenario_01_Modo_1"));
    }

    [Fact]
    public void The_first_win_stores_the_record_a_slower_or_equal_one_does_not()
    {
        var texts = Textos.Para(Lingua.Ingles).Mensagem;
        Win(1000, 0, 0, 0f, 12.5f);
        Assert.Equal(12.5f, PlayerPrefs.GetFloat("cenario_01_melhor_tempo"));
        // Text 5 announces a record and text 4 a win without one. The first win counts as a record
        // because no time is stored yet.
        Assert.Equal(texts[5], Hud._mensagemTXT2!.text);
        Assert.Equal("12.50s", Hud._tempoRecord!.text);
        Assert.Equal("Record: 12.50s", GameManager.TextoRecorde(12.5f));

        // 12.5 repeats the stored time exactly: a record has to be strictly faster, so a tie keeps
        // the old entry and shows text 4.
        foreach (float t in new[] { 13f, 12.5f })
        {
            Win(1000, 0, 0, 0f, t);
            Assert.Equal(12.5f, PlayerPrefs.GetFloat("cenario_01_melhor_tempo"));
            Assert.Equal(texts[4], Hud._mensagemTXT2!.text);
        }
    }

    [Fact]
    public void Loss_reasons_are_tested_in_order_and_the_later_one_is_shown()
    {
        var texts = Textos.Para(Lingua.Ingles).Mensagem;
        var truck = Truck._truck!;
        // Two causes hold at once: overturned gives message 0 and an empty tank message 1. The
        // tank is tested later, so its text replaces the first.
        truck._capotado = true;
        truck._combustivel = 0f;
        Gm.VocePerdeu();
        Assert.True(Hud._vocePerdeu!.ActiveSelf);
        Assert.Equal(texts[1], Hud._mensagemTXT!.text);
        // An empty tank alone leaves _perdeu false, so here it is the overturned truck that sets
        // it, even though the tank's text is the one shown.
        Assert.True(Gm._perdeu);

        // The stage is already lost, yet a second call still tests the causes again, and falling,
        // message 6, comes after both others.
        truck._estouCaindo = true;
        Gm.VocePerdeu();
        Assert.Equal(texts[6], Hud._mensagemTXT!.text);
    }

    [Theory]
    // Every piece broken: the stage is lost, and a broken piece rolled on through the finish wins nothing.
    [InlineData(false, false)]
    // Run dry: play goes on, and a rig that coasts into the zone wins with the loss panel put away.
    [InlineData(true, true)]
    public void A_stage_shown_lost_stays_lost_and_a_win_after_running_dry_clears_the_loss_panel(bool dry, bool wins)
    {
        var texts = Textos.Para(Lingua.Ingles).Mensagem;
        if (dry) Truck._truck!._combustivel = 0f;
        else Hud._danoCarga!.value = Hud._danoCarga.maxValue;
        Gm.VocePerdeu();
        Assert.Equal(texts[dry ? 1 : 7], Hud._mensagemTXT!.text);

        // The bar's present value is handed back, so Win does not lower it: in the broken case it
        // stays at its maximum of 300.
        Win(3000, dry ? 0 : 3000, 200, Hud._danoCarga!.value, 20f);
        Assert.Equal(wins, Gm._venceu);
        Assert.Equal(wins, Hud._voceganhou!.ActiveSelf);
        Assert.Equal(!wins, Hud._vocePerdeu!.ActiveSelf);
        // A win refused stores no time, so the record still reads 0, and the clock below keeps
        // running at scale 1.
        Assert.Equal(wins ? 20f : 0f, PlayerPrefs.GetFloat("cenario_01_melhor_tempo"));
        Assert.Equal(wins ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void Pieces_that_never_reached_the_finish_are_charged_at_the_win()
    {
        // A B-double whose rear trailer broke away: the front trailer's piece came in, the two on the
        // lost trailer never did (nor touched the ground), and were paid as if delivered.
        var pecas = Hud.cargas.Select(g => g.GetComponent<Ferrovane.Trailer.Carga>()!).ToList();
        pecas[0]._cargaEntregue = true;
        pecas[1]._prejuizo = 300; // knocked before it was left behind: charged once, never past its value
        Gm._recompensa = pecas.Sum(p => p._valorRecompensa);
        Gm._prejuizo = 0;
        Gm._bonus = 50;
        Gm._cargasEntregue = 1;
        Gm.CalculandoPontos();
        Gm.CalculandoPontos(); // the trailer stays in the zone for a few steps
        // Read from the pieces, so the check follows their current value. At 1000 each the reward
        // is 3000, the loss 2000 and the payout 3000 - 2000 + 50 = 1050. Neither the 300 knock nor
        // the second call may add to the 2000.
        int fora = pecas[1]._valorRecompensa + pecas[2]._valorRecompensa;
        Assert.True(Gm._venceu);
        Assert.Equal(fora, Gm._prejuizo);
        Assert.Equal(Gm._recompensa - fora + 50, Gm._dinheiroTotal);
    }

    [Fact]
    public void Banking_adds_the_payout_once_and_restarting_drops_it()
    {
        PlayerPrefs.SetInt("dinheiro", 100);
        Win(1000, 200, 50, 0f, 30f);
        Gm.SalvarPontos();
        // 100 in the bank plus a payout of 1000 - 200 + 50 = 850. The second call below must find
        // nothing left to add.
        Assert.Equal(950, PlayerPrefs.GetInt("dinheiro"));
        Assert.Equal(30f, PlayerPrefs.GetFloat("tempo"));
        Gm.SalvarPontos();
        Assert.Equal(950, PlayerPrefs.GetInt("dinheiro"));

        Win(1000, 0, 0, 0f, 30f);
        // Restarting before banking gives up the payout of 1000, so the SalvarPontos that follows
        // leaves the balance at 950.
        Gm.Iniciar();
        Assert.Equal(0, Gm._dinheiroTotal);
        Assert.Equal(1f, Time.TimeScale);
        Gm.SalvarPontos();
        Assert.Equal(950, PlayerPrefs.GetInt("dinheiro"));
    }

    [Fact]
    public void A_win_banked_near_the_money_limit_stops_at_the_limit_instead_of_wrapping()
    {
        // Adding 1000 to a balance 100 below the limit would overflow an int to a negative amount.
        // The second win starts at the limit itself.
        PlayerPrefs.SetInt("dinheiro", int.MaxValue - 100);
        Win(1000, 0, 0, 0f, 30f);
        Gm.SalvarPontos();
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("dinheiro"));
        Win(1000, 0, 0, 0f, 30f);
        Gm.SalvarPontos();
        Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("dinheiro"));
    }

    [Fact]
    public void The_timer_starts_with_a_pedal_not_the_brake_and_stops_on_a_win()
    {
        var cmd = new GameObject("Comandos").AddComponent<Comandos>();
        // The brake alone must not start the clock: after 30 frames it still reads 0.
        cmd.freio = true;
        _w.Frames(30);
        Assert.Equal(0f, Gm._tempo);
        cmd.acelerar = true;
        _w.Frames(60);
        // Sixty frames make about one second of simulated time, with a little room for where the
        // first counted frame falls.
        Assert.InRange(Gm._tempo, 0.98f, 1.02f);
        // The current time is passed in so that Win leaves the clock as it was. The accelerator is
        // still held afterwards, so it is the win that stops the count.
        Win(1000, 0, 0, 0f, Gm._tempo);
        float at = Gm._tempo;
        _w.Frames(30);
        Assert.Equal(at, Gm._tempo);
    }

    [Fact]
    public void A_second_game_manager_destroys_itself_and_the_first_survives_scene_loads()
    {
        var first = Gm;
        // Scene 0 builds another GameManager, while the first one has outlived the change of
        // scene. The frames let the load and the removal of the newcomer take effect.
        _w.Runtime.LoadScene(0);
        _w.Frames(2);
        Assert.Same(first, GameManager._gameManager);
        Assert.Single(Component.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void Starting_a_stage_clears_the_class_wide_B_double_coupling_so_a_rear_trailer_can_couple()
    {
        // The flag is static and outlives a change of scene, so a value left from an earlier stage
        // has to be cleared by Iniciar.
        Ferrovane.Trailer.Reboque._engatadoBitrem = true;
        Gm.Iniciar();
        Assert.False(Ferrovane.Trailer.Reboque._engatadoBitrem);
    }

    [Fact]
    public void The_first_run_stores_the_quality_it_applies()
    {
        // The constructor is the action under test: starting the menu after a reset was already
        // the first run.
        Assert.Equal(GameManager.PrimeiraQualidade, PlayerPrefs.GetInt("QualityLevel"));
        Assert.Equal(1, PlayerPrefs.GetInt("PrimeiraVez"));
    }
}
