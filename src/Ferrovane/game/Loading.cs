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
        if (gm is null || gm._cenarioID < 0 || gm._cenarioID >= gm._cenario.Count) return;
        _loading = SceneManager.LoadSceneAsync(gm._cenario[gm._cenarioID]);
    }

    public override void Update()
    {
        if (_loading is not null && _loadingBar is not null) _loadingBar.value = _loading.Progress;
    }
}
