/*
 * Plays stages of the full game through StageFixture and checks what the player is left with:
 * money, unlocks, records, HUD texts and messages. Some runs are left to the built-in driver;
 * others force a state, such as a rolled truck or a full damage bar, and let the game react.
 * RunUntil moves simulated time on, and its false result is sometimes the expected one.
 * UltimaMensagem tells the outcomes apart: 0 overturned, 1 empty tank, 2 no trailer, 3 nothing
 * delivered, 5 a record, 6 a fall, 7 full damage.
 */
using System.Numerics;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Trailer;
using Ferrovane.UI;

namespace Ferrovane.Tests.Game;

/// <summary>Whole stages: a delivery banked and carried on to the next stage, and each way of losing with its message.</summary>
public class StageScenarioTests
{
    [Fact]
    public void A_won_stage_banks_its_payout_on_next_and_unlocks_the_next_stage_with_its_record()
    {
        using var f = new StageFixture(1, 0, autopilot: true);
        // A balance other than zero shows that the payout is added to the money and does not
        // replace it.
        PlayerPrefs.SetInt("dinheiro", 1000);
        // A loss ends the wait as well, so the next assertion can report its message instead of a
        // bare timeout.
        Assert.True(f.RunUntil(() => f.Gm._venceu || f.Gm._perdeu, 200), "the built-in driver did not finish stage 1");
        Assert.True(f.Gm._venceu, $"lost with message {f.Gm.UltimaMensagem}");
        int spawned = f.Hud.cargas.Count;
        Assert.Equal(spawned, f.Gm._cargasEntregue);
        // Proximo banks the payout and leaves the stage, so payout, time and damage are copied
        // while they still stand.
        int payout = f.Gm._dinheiroTotal;
        Assert.Equal(Math.Max(0, f.Gm._recompensa - f.Gm._prejuizo + f.Gm._bonus), payout);
        float tempo = f.Gm._tempo;
        float dano = f.Hud._danoCarga!.value;
        Assert.Equal(0f, Time.TimeScale);

        Menu._menu!.Proximo();
        Assert.Equal(1000 + payout, PlayerPrefs.GetInt("dinheiro"));
        Assert.Equal(1, PlayerPrefs.GetInt("cenario_02"));
        Assert.Equal(tempo, PlayerPrefs.GetFloat("cenario_01_melhor_tempo"));
        // The damage depends on how the drive went, so the expected unlock is computed from it,
        // with the same inclusive limit of 5.
        Assert.Equal(dano <= 5f ? 1 : 0, PlayerPrefs.GetInt("cenario_01_Modo_1"));
        // The stored id is a build index: 3 is stage 2, after the menu, the loading scene and
        // stage 1.
        Assert.Equal(3, PlayerPrefs.GetInt("cenarioID"));
        Assert.True(f.RunUntil(() => f.Runtime.ActiveScene.Name == "cenario_02", 5), "the next stage did not load");
    }

    [Fact]
    public void After_a_stage_whose_rear_trailer_coupled_the_built_in_driver_couples_the_next_stages_trailer_before_driving_off()
    {
        // Configuration 5's rear trailer couples as its own kind of trailer; the next stage has none of it.
        using var f = new StageFixture(1, 5, autopilot: true);
        Assert.True(f.RunUntil(() => ReboqueBitrem._engatado, 60), "the rear trailer never coupled");

        Menu._menu!.ModoCarga(0);
        // A static can still point at the trailer of the scene just left, so the wait asks for one
        // that is not destroyed.
        Assert.True(f.RunUntil(() => f.Runtime.ActiveScene.BuildIndex == 2 && Reboque._reboque is { IsDestroyed: false } && !Menu._menu!._pausado, 10));
        // The flag is class-wide and this stage has no rear trailer to reset it; left true, it
        // could pass for a coupling already made.
        Assert.False(ReboqueBitrem._engatado);
        Assert.True(f.RunUntil(() => Reboque._engatado, 30), "drove off without coupling the single trailer");
    }

    [Fact]
    public void A_restart_after_driving_starts_the_clock_at_zero_and_only_on_a_pedal()
    {
        using var f = new StageFixture(2, 0, autopilot: false);
        var c = Ferrovane.Vehicle.Comandos._comandos!;
        c.acelerar = true;
        f.RunUntil(() => false, 1);
        // Released before the restart, so that the new stage opens with no pedal held and the
        // clock has no reason to start.
        c.acelerar = false;
        Assert.True(f.Gm._tempo > 0.5f);

        Menu._menu!.Reiniciar();
        Assert.True(f.RunUntil(() => f.Runtime.ActiveScene.BuildIndex == 3 && Ferrovane.Vehicle.Truck._truck is { IsDestroyed: false } && !Menu._menu!._pausado, 10));
        // A full second without a pedal: the clock has to stay at exactly 0, not merely begin
        // there.
        f.RunUntil(() => false, 1);
        Assert.Equal(0f, f.Gm._tempo);
        Assert.Equal(100f, f.Truck._combustivel);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(14, 6)]
    public void The_hud_shows_the_reward_the_stage_pays(int stage, int config)
    {
        // Later stages and heavier trailers grow each piece's value; the HUD once summed the values
        // before the pieces had grown them, so it showed less than the win panel paid.
        using var f = new StageFixture(stage, config, autopilot: false);
        f.Driver.Frame();
        // Keeps the comparison below from passing on a reward of zero shown as zero.
        Assert.True(f.Gm._recompensa > 0);
        Assert.Equal(Formats.Money(f.Gm._recompensa, SystemLanguage.Culture), f.Hud._recompensaUI!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_press_as_the_course_opens_is_not_taken_and_one_after_is(bool teclado)
    {
        // Enter pressed twice on Start: the second press is meant for the menu, not to pause the new stage.
        using var f = new StageFixture(2, 0, autopilot: false);
        // A backend of the test's own, so that keys and buttons change just when Aperta says so.
        // Input holds it statically, hence the finally that puts a fresh one in.
        var entrada = new NullInputBackend();
        Input.SetBackend(entrada);
        // One press is a frame down and a frame up. Without the release, the second call would
        // look like the same key still held.
        void Aperta()
        {
            if (teclado) entrada.SetKey(Key.Escape, true); else entrada.SetGamepadButton(GamepadButton.Start, true);
            f.Driver.Frame();
            if (teclado) entrada.SetKey(Key.Escape, false); else entrada.SetGamepadButton(GamepadButton.Start, false);
            f.Driver.Frame();
        }
        try
        {
            Aperta();
            Assert.False(Menu._menu!._pausado);
            Assert.False(f.Hud._pausaUI!.ActiveSelf);
            // Waits out the time after opening in which a pause press is ignored; the same press
            // must then work.
            f.RunUntil(() => false, TeclasJogo.PausaApos);
            Aperta();
            Assert.True(Menu._menu!._pausado);
        }
        finally { Input.SetBackend(new NullInputBackend()); }
    }

    [Fact]
    public void An_overturned_truck_loses_with_message_0_after_its_grace_time()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        var body = f.Truck._corpo!;
        // 100 degrees about Z lays the truck past its side, and the lift on the next line keeps
        // the turned body from starting inside the ground.
        body.Transform.Rotation = MathEx.Euler(0, 0, 100);
        body.Transform.Position += new Vector3(0, 2f, 0);
        float grace = f.Hud._tempoParaMostrarVocePerdeu;
        // Halfway through the grace time the panel must still be hidden. The wait below allows 3
        // seconds more than the grace time for the truck to settle.
        Assert.False(f.RunUntil(() => f.Hud._vocePerdeu!.ActiveSelf, grace * 0.5));
        Assert.True(f.RunUntil(() => f.Hud._vocePerdeu!.ActiveSelf, grace + 3));
        Assert.Equal(0, f.Gm.UltimaMensagem);
        Assert.True(f.Gm._perdeu);
    }

    [Fact]
    public void An_empty_tank_shows_message_1_without_ending_the_stage()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        // Little enough, against a full tank of 100, to run dry under the accelerator within the 5
        // seconds allowed.
        f.Truck._combustivel = 0.5f;
        Ferrovane.Vehicle.Comandos._comandos!.Acelerar(true);
        Assert.True(f.RunUntil(() => f.Hud._vocePerdeu!.ActiveSelf, 5));
        Assert.Equal(1, f.Gm.UltimaMensagem);
        // Unlike the other losses this one leaves the stage open: a rig that coasts into the
        // unloading zone can still win.
        Assert.False(f.Gm._perdeu);
    }

    [Fact]
    public void Falling_off_the_course_loses_with_message_6()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        // Far to the side of the course and above it, so the truck drops past the road into the
        // fall volume.
        f.Truck._corpo!.Transform.Position = new Vector3(40f, 5f, 100f);
        Assert.True(f.RunUntil(() => f.Truck._estouCaindo, 15), "the truck never reached the fall volume");
        Assert.Equal(6, f.Gm.UltimaMensagem);
        Assert.True(f.Gm._perdeu);
    }

    [Fact]
    public void Reaching_the_finish_without_the_trailer_or_without_cargo_shows_messages_2_and_3()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        // The truck alone through the finish volume: its exit flags the arrival without a trailer.
        var chegada = GameObject.FindWithTag("Chegada")!;
        var body = f.Truck._corpo!;
        // Starts 14 units short of the finish, since the course runs towards positive Z, and
        // drives right through, because it is leaving the volume that counts.
        body.Transform.Position = chegada.Transform.Position + new Vector3(0f, 0.5f, -14f);
        Ferrovane.Vehicle.Comandos._comandos!.Acelerar(true);
        Assert.True(f.RunUntil(() => f.Hud._vocePerdeu!.ActiveSelf, 20), "no loss shown after the finish");
        Assert.Equal(2, f.Gm.UltimaMensagem);

        // Coupled but nothing delivered: the unloading-zone check finds no piece.
        f.Gm._perdeu = false;
        // With the loss flag cleared and the panel hidden, what shows up next can come from the
        // second check alone.
        f.Hud._vocePerdeu!.SetActive(false);
        // The coupling is tested before the cargo: without this flag the answer would be message 2
        // again.
        f.Truck._engatado = true;
        f.Gm.CalculandoPontos();
        Assert.Equal(3, f.Gm.UltimaMensagem);
        Assert.True(f.Hud._vocePerdeu.ActiveSelf);
    }

    [Fact]
    public void A_full_damage_bar_with_nothing_delivered_loses_with_message_7_and_counts_one_game_over()
    {
        using var f = new StageFixture(1, 0, autopilot: false);
        // The bar has room for 100 per piece, so every piece at 100 fills it to its maximum once
        // DanoCarga adds them up.
        foreach (var piece in f.Hud.cargas) piece.GetComponent<Carga>()!._dano = 100;
        f.Hud.DanoCarga();
        Assert.Equal(f.Hud._danoCarga!.maxValue, f.Hud._danoCarga.value);
        var events = new CountingServices();
        // Put in after the stage has started, so the counts begin here. The client is static and
        // the finally restores the null one.
        Ferrovane.Platform.Services.GameServices.Client = events;
        try
        {
            // The unloading-zone check repeats every physics step; the loss is shown, and counted, once.
            for (int i = 0; i < 50; i++) f.Gm.VocePerdeu();
            Assert.Equal(7, f.Gm.UltimaMensagem);
            Assert.True(f.Gm._perdeu);
            Assert.Equal(1u, events.Count(Ferrovane.Services.FerrovaneServices.event_quantidade_de_game_over));

            // Going back to the menu posts each usage event once, the stage's loss among them.
            Menu._menu!.MenuPrincipal();
            // Posts counts the calls, whatever amount each carried, so an event sent twice shows
            // up even if one amount is zero.
            Assert.Equal(1, events.Posts(Ferrovane.Services.FerrovaneServices.event_prejuzo_total));
            Assert.Equal(1, events.Posts(Ferrovane.Services.FerrovaneServices.event_tempo_de_jogo));
        }
        finally
        {
            Ferrovane.Platform.Services.GameServices.Client = Ferrovane.Platform.Services.NullGameServices.Instance;
        }
    }

    [Fact]
    public void Both_trailers_of_a_b_double_stopping_in_the_unloading_zone_in_one_step_make_one_win()
    {
        using var f = new StageFixture(1, 1, autopilot: false);
        var events = new CountingServices();
        Ferrovane.Platform.Services.GameServices.Client = events;
        try
        {
            var zona = Component.FindObjectsOfType<Collider>().First(c => c.Tag == Reboque.TagSoltarCarga);
            var reboques = Component.FindObjectsOfType<Reboque>();
            // Makes sure the loop below really sends two calls; with a single trailer the test
            // would prove nothing.
            Assert.Equal(2, reboques.Count);
            // Arrival and delivered cargo are set by hand, so that being in the zone is what
            // remains for a win.
            f.Gm._chegouNoDestino = true;
            f.Gm._cargasEntregue = f.Hud.cargas.Count;
            // The same physics step tells each standing trailer that it is in the zone.
            foreach (var r in reboques) r.OnTriggerStay(zona);

            Assert.True(f.Gm._venceu);
            Assert.Equal(5, f.Gm.UltimaMensagem); // a first win is a record
            // The second trailer's call must find the stage already won: one post and one score
            // from two calls.
            Assert.Equal(1, events.Posts(Ferrovane.Services.FerrovaneServices.event_fases_concludas));
            Assert.Equal(1, events.Scores);
        }
        finally
        {
            Ferrovane.Platform.Services.GameServices.Client = Ferrovane.Platform.Services.NullGameServices.Instance;
        }
    }

    /// <summary>
    /// A signed-in services client that records events and scores and ignores the rest, so tests
    /// can see what the game reports.
    /// </summary>
    private sealed class CountingServices : Ferrovane.Platform.Services.IGameServicesClient
    {
        /// <summary>
        /// Holds for each event id the sum of the steps and the number of calls. Fifty calls of one
        /// step give (50, 50), one call of fifty gives (50, 1).
        /// </summary>
        private readonly Dictionary<string, (uint total, int posts)> _events = [];
        public uint Count(string id) => _events.TryGetValue(id, out var e) ? e.total : 0;
        public int Posts(string id) => _events.TryGetValue(id, out var e) ? e.posts : 0;
        public void Configure() { }
        public void Initialize() { }
        public void Activate() { }
        public void Authenticate(Action<bool> onComplete) => onComplete(true);
        public bool IsSignedIn => true;
        public string PlayerDisplayName => "test";
        public void ReportAchievementProgress(string achievementId, double percent) { }
        public void IncrementAchievement(string achievementId, int steps) { }
        /// <summary>
        /// The number of scores reported, not their value.
        /// </summary>
        public int Scores;
        public void ReportScore(long score, string leaderboardId) => Scores++;
        public void IncrementEvent(string eventId, uint steps)
        {
            // An id not seen before yields (0, 0), so its first call stores (steps, 1).
            var e = _events.GetValueOrDefault(eventId);
            _events[eventId] = (e.total + steps, e.posts + 1);
        }
        public void ShowAchievementsUI() { }
        public void ShowLeaderboardsUI() { }
    }
}
