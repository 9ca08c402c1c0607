using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.Storage;
using Ferrovane.UI;

namespace Ferrovane.Game;

/// <summary>
/// Watching a kept run from the menu: the run plays on a throwaway copy of its rig's upgrades, with
/// the game services silent, so nothing it does (a win, a payout, a record) touches the player's
/// progress; leaving its stage puts the player's own store back.
/// </summary>
public static class AssistirReplay
{
    private static PreferenceStore? _loja;
    private static IGameServicesClient? _servicos;
    private static Runtime? _ligado;
    private static int _cena = -1;
    private static (int id, string nome)? _caminhaoDoJogador;

    public static bool Assistindo { get; private set; }

    /// <summary>The best run kept for a stage that this build can play: its default configuration's first, then the others.</summary>
    public static ReplayFile? Melhor(int stage, int configPadrao, out bool outraVersao)
    {
        outraVersao = false;
        if (GravadorReplay.Pasta is not string pasta) return null;
        for (int k = -1; k < Content.Estagios.Configuracoes; k++)
        {
            int config = k < 0 ? configPadrao : k;
            if (k >= 0 && k == configPadrao) continue;
            if (GravadorReplay.Carregar(Path.Combine(pasta, GravadorReplay.NomeMelhor(stage, config)), "best run") is not { } f) continue;
            if (f.Header.GameVersion == ReplayFile.CurrentVersion) return f;
            outraVersao = true;
        }
        return null;
    }

    /// <summary>The in-memory progress a playback runs on: the recorded truck, owned, with its upgrades and paint.</summary>
    public static void PrepararProgresso(ReplayFile f)
    {
        var h = f.Header;
        PlayerPrefs.SetInt(SaveKeys.Owned(h.TruckName), 1);
        foreach (var t in Enum.GetValues<UpgradeTrack>())
            if ((int)t < h.Upgrades.Length) PlayerPrefs.SetInt(SaveKeys.Upgrade(h.TruckName, t), h.Upgrades[(int)t]);
        PlayerPrefs.SetInt(SaveKeys.PaintChosen(h.TruckName), h.Paint);
    }

    /// <summary>Starts watching <paramref name="f"/> from the menu.</summary>
    public static void Iniciar(ReplayFile f)
    {
        var gm = GameManager._gameManager;
        var menu = Menu._menu;
        if (gm is null || menu is null || Assistindo) return;
        Assistindo = true;
        // The player's own settings and this stage's record go along (sound, quality, no first-time keys hint).
        string recorde = SaveKeys.BestTime(f.Header.Stage);
        var floats = new[] { SaveKeys.SFXVolume, SaveKeys.MusicaVolume, recorde }.Select(k => (k, PlayerPrefs.GetFloat(k))).ToArray();
        int qualidade = PlayerPrefs.GetInt(SaveKeys.QualityLevel);
        _loja = PlayerPrefs.Store;
        _servicos = GameServices.Client;
        PlayerPrefs.Store = null;
        GameServices.Client = NullGameServices.Instance;
        foreach (var (k, v) in floats) PlayerPrefs.SetFloat(k, v);
        PlayerPrefs.SetInt(SaveKeys.QualityLevel, qualidade);
        PrepararProgresso(f);
        GravadorReplay.Reproducao = f;
        _caminhaoDoJogador = (gm._caminhaoID, gm._caminhaoName);
        _cena = SaveKeys.BuildIndexOfStage(f.Header.Stage);
        if (_ligado != Runtime.Current && Runtime.Current is { } rt)
        {
            rt.SceneLoaded += AoCarregar;
            _ligado = rt;
        }
        gm._cenarioID = _cena;
        gm._caminhaoID = f.Header.Truck;
        gm._caminhaoName = f.Header.TruckName;
        menu.ModoCarga(f.Header.Config);
    }

    // The loading scene comes between the menu and the stage, and again on a restart of it. Any other
    // scene ends the watching, and so does the loading of another stage (Next on the run's win panel):
    // ended only once that stage had been built, the stage woke as a playback of the watched run.
    private static void AoCarregar(Scene s)
    {
        if (!Assistindo || s.BuildIndex == _cena) return;
        if (s.BuildIndex == 1 && GameManager._gameManager?._cenarioID == _cena) return;
        DevolverAoJogador();
    }

    /// <summary>
    /// Leaving the watched run (for the menu, or on to the next stage): the player's own progress first,
    /// and the truck they had chosen again (the run may have been made in another one).
    /// </summary>
    public static void DevolverAoJogador()
    {
        var meu = Assistindo ? _caminhaoDoJogador : null;
        Terminar();
        if (meu is var (id, nome) && GameManager._gameManager is { } gm)
        {
            gm._caminhaoID = id;
            gm._caminhaoName = nome;
        }
    }

    /// <summary>Back to the player's own progress and services.</summary>
    public static void Terminar()
    {
        if (!Assistindo) return;
        Assistindo = false;
        _caminhaoDoJogador = null;
        GravadorReplay.Reproducao = null;
        PlayerPrefs.Store = _loja;
        GameServices.Client = _servicos ?? NullGameServices.Instance;
        _loja = null;
        _servicos = null;
    }
}
