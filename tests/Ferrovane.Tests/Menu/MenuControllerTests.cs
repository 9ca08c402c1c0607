/*
 * Exercises stage choice, configuration buttons, starting and pausing on a hand-built menu scene
 * with one course. The constructor clears the saved preferences and static singletons, then
 * TestWorld builds the scene through Cena and runs a frame, after which the tests reach the menu
 * and game manager through their static fields. Time scale, mixer and preferences are global as
 * well, so Dispose restores them for whatever test runs next.
 */
using Ferrovane.Game;
using Ferrovane.Platform.Audio;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Ferrovane.UI;

namespace Ferrovane.Tests.MenuScreens;

/// <summary>The menu controller in a small menu scene of its own: four configuration buttons A–D.</summary>
public sealed class MenuControllerTests : IDisposable
{
    private readonly TestWorld _w;
    /// <summary>
    /// Keeps creation order A, B, C, D for the whole test, whatever order the menu shows.
    /// </summary>
    private readonly List<GameObject> _abcd = [];
    private UI.Menu M => UI.Menu._menu!;
    private static GameManager Gm => GameManager._gameManager!;

    public MenuControllerTests()
    {
        PlayerPrefs.Store = null;
        PlayerPrefs.DeleteAll();
        GameManager._gameManager = null;
        UI.Menu._menu = null;
        _w = new TestWorld(("menu", _ => Cena()), ("loading", _ => { }));
        _w.Frame();
    }

    private void Cena()
    {
        new GameObject("GameManager").AddComponent<GameManager>(g =>
        {
            // The course sits at index 2, hence EscolherCenario(2), and its name begins the
            // preference key "cenario_01_Modo_2".
            g._cenario = ["menu", "loading", "cenario_01"];
            g._cenarioLiberado = [false];
        });
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var painel = new GameObject("Config");
        foreach (string n in new[] { "A", "B", "C", "D" })
        {
            var b = new GameObject(n, painel.Transform);
            b.AddComponent<RectTransform>();
            b.AddComponent<Button>();
            _abcd.Add(b);
        }
        var sfx = new GameObject("Sfx").AddComponent<Slider>();
        var musica = new GameObject("Musica").AddComponent<Slider>();
        new GameObject("Menu").AddComponent<UI.Menu>(m =>
        {
            m._menuConfigCarga = painel;
            // A copy, so that reordering the menu's own collection leaves _abcd untouched.
            m._btnConfigCarga = [.. _abcd];
            // Each digit is an index into A, B, C, D: 2, 0, 1, 3 shows C, A, B, D.
            m._ordenarBotoes = ["2013"];
            m._reboque = ["ModoSimples", "ModoBitrem", "ModoLongoPaEolica", "ModoBitrem"];
            m._sliderSFX = sfx;
            m._sliderMusica = musica;
        });
    }

    public void Dispose()
    {
        // The pause test sets this to 0, and a failure halfway would otherwise leave time stopped
        // for later tests.
        Time.TimeScale = 1f;
        AudioMixer.Main.ResetToFull();
        _w.Dispose();
        GameManager._gameManager = null;
        UI.Menu._menu = null;
        PlayerPrefs.DeleteAll();
    }

    [Fact]
    public void Order_2013_shows_C_A_B_D_with_C_open_and_start_without_a_choice_plays_it()
    {
        M.EscolherCenario(2);
        Assert.Equal(["C", "A", "B", "D"], M._btnConfigCarga.Select(b => b.Name));
        // The order under the parent transform must change too, not only the menu's collection.
        Assert.Equal(["C", "A", "B", "D"], _abcd[0].Transform.Parent!.Children.Select(c => c.GameObject.Name));
        Assert.Equal([true, false, false, false], M._btnConfigCarga.Select(b => b.GetComponent<Button>()!.interactable));
        Assert.True(M._menuConfigCarga!.ActiveSelf);
        Assert.Equal("C", EventSystem.Current!.CurrentSelectedGameObject!.Name);
        Assert.Equal(2, PlayerPrefs.GetInt("cenarioID"));

        // A later choice of the same stage starts again from the default order, not from the shown one.
        PlayerPrefs.SetInt("cenario_01_Modo_2", 1);
        M.EscolherCenario(2);
        // Applying 2013 to the shown C, A, B, D would give B, C, A, D, so this fails if the
        // default order is not restored first.
        Assert.Equal(["C", "A", "B", "D"], M._btnConfigCarga.Select(b => b.Name));
        // With the preference set, the button at shown position 2, which is B, is open as well.
        Assert.True(M._btnConfigCarga[2].GetComponent<Button>()!.interactable);

        M.Iniciar();
        // No button was pressed, so the open C counts as the choice. Its index in A to D is 2, and
        // _reboque[2] is "ModoLongoPaEolica", which agrees with the _modoLongo flag checked below.
        Assert.Equal(2, Gm._modo);
        _w.Frame();
        Assert.True(Gm._modoLongo);
        Assert.False(Gm._modoSimples || Gm._modoBitrem);
        Assert.Equal("loading", _w.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void Pause_silences_the_effects_and_resume_restores_them_while_the_music_stays()
    {
        M._sliderSFX!.value = 0.5f;
        M.VolumeMusica(0.25f);
        float musica = AudioMixer.Main.GetFloat("MusicaVolume");
        // Pausar is a toggle, so the starting state is fixed here to make the first call pause and
        // the second resume.
        M._pausado = false;
        M.Pausar();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(AudioMixer.SilentDb, AudioMixer.Main.GetFloat("SFXVolume"));
        Assert.Equal(musica, AudioMixer.Main.GetFloat("MusicaVolume"));
        M.Pausar();
        Assert.Equal(1f, Time.TimeScale);
        // The expected level is 40 * log10(value): 0.5 gives -12.04 dB, and the music's 0.25 gives
        // -24.08 dB.
        Assert.Equal(-12.04f, AudioMixer.Main.GetFloat("SFXVolume"), 2);
        Assert.Equal(musica, AudioMixer.Main.GetFloat("MusicaVolume"));
        Assert.Equal(-24.08f, musica, 2);
    }
}
