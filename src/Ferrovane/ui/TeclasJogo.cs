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

    /// <summary>
    /// Seconds after a course opens in which the pause key is not taken: a player who presses Enter
    /// twice on Start means to start, and the second press would otherwise open the stage paused.
    /// </summary>
    public const float PausaApos = 0.4f;

    private static double _abertoEm = double.NegativeInfinity;

    public override void Start() => _abertoEm = Time.RealTime;

    /// <summary>
    /// False in the first moments of a course, while a press may still be meant for the menu that
    /// started it, and while a sponsor card covers it: the card gives the time back when it closes,
    /// which would leave the course running under a pause panel.
    /// </summary>
    public static bool AceitaPausa() => Time.RealTime - _abertoEm >= PausaApos && Ferrovane.Services.CartaoAnuncio.Aberto is null;

    public override void Update()
    {
        if (Menu._menu is not Menu menu) return;
        if (Input.GetButtonDown("Pausa") && !FimDeJogo() && AceitaPausa()) menu.Pausar();
    }
}
