using Ferrovane.Game;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>
/// The keyboard's pause key (Esc unless rebound) in a course. The camera key (C) is the keyboard side of the
/// "Y" button, which <see cref="ButtonNavigationGamePlay"/> reads, so it is not handled here too.
/// </summary>
public sealed class TeclasJogo : Component
{
    /// <summary>True while the win or loss panel is up: the stage is over and must not be paused.</summary>
    public static bool FimDeJogo()
    {
        var gm = GameManager._gameManager;
        return gm is not null && (gm._venceu || UIManager._uiManager?._vocePerdeu?.ActiveSelf == true);
    }

    public override void Update()
    {
        if (Menu._menu is not Menu menu) return;
        if (Input.GetButtonDown("Pausa") && !FimDeJogo()) menu.Pausar();
    }
}
