using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>The keyboard's pause (Esc) and camera (C) keys in a course.</summary>
public sealed class TeclasJogo : Component
{
    public override void Update()
    {
        var menu = Menu._menu;
        if (menu is null) return;
        var gm = GameManager._gameManager;
        bool fimDeJogo = gm is not null && (gm._venceu || UIManager._uiManager?._vocePerdeu?.ActiveSelf == true);
        if (Input.GetKeyDown(Key.Escape) && !fimDeJogo) menu.Pausar();
        if (Input.GetKeyDown(Key.C) && !menu._pausado) menu.MudarCamera();
    }
}
