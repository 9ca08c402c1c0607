using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.Game;

/// <summary>The loading screen: loads the chosen course in the background and shows the progress.</summary>
public sealed class Loading : Component
{
    public AsyncOperation? _loading;
    public Slider? _loadingBar;

    public override void Start()
    {
        var gm = GameManager._gameManager;
        if (gm is null || gm._cenarioID < 2 || gm._cenarioID >= gm._cenario.Count)
        {
            // Nothing to load would leave this screen up for good: back to the menu instead.
            Log.Warn($"loading: there is no course at build index {gm?._cenarioID}; back to the menu");
            VoltarAoMenu();
            return;
        }
        // The course that asked for this load may have run its clock once more in that same frame
        // (the pedal flag of the run before still set): the new stage starts at zero, on its own first pedal.
        gm._tempo = 0f;
        GameManager._acelerou = false;
        // Nor may the last course's self-contained rear trailer still count as coupled: only a trailer of
        // that kind clears the flag as it starts, and on a course without one the built-in driver took the
        // new rig for coupled and drove off alone. (Cleared here, once the old course has stopped running.)
        Ferrovane.Trailer.ReboqueBitrem._engatado = false;
        _loading = SceneManager.LoadSceneAsync(gm._cenario[gm._cenarioID]);
    }

    public override void Update()
    {
        if (_loading is not null && _loadingBar is not null) _loadingBar.value = _loading.Progress;
        // While nothing is loading, Esc (or the pad's back button) always leads out.
        if (_loading is null && (Input.GetButtonDown("Cancel") || Input.GetButtonDown("Back"))) VoltarAoMenu();
    }

    private static void VoltarAoMenu()
    {
        if (GameManager._gameManager is GameManager gm) gm._menu = true;
        SceneManager.LoadScene("menu");
    }
}
