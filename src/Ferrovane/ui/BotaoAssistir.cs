using Ferrovane.Game;
using Ferrovane.Platform.Scene;

namespace Ferrovane.UI;

/// <summary>The configuration screen's "watch the best run" button: shown only for a stage whose best run this build can play.</summary>
public static class BotaoAssistir
{
    public static GameObject? _botao;
    private static ReplayFile? _melhor;

    /// <summary>Looks for the chosen stage's best run (build index <paramref name="cenarioID"/>) and shows or hides the button.</summary>
    public static void Atualizar(int cenarioID)
    {
        int stage = SaveKeys.StageOfBuildIndex(cenarioID);
        int padrao = stage >= 1 && stage <= Content.Estagios.Quantidade ? Content.Estagios.OrdenarBotoes[stage - 1] is { Length: > 0 } o && char.IsAsciiDigit(o[0]) ? o[0] - '0' : 0 : 0;
        _melhor = AssistirReplay.Melhor(stage, padrao, out _);
        if (_botao is { IsDestroyed: false } b) b.SetActive(_melhor is not null);
    }

    public static void Pressionado()
    {
        if (_melhor is { } f) AssistirReplay.Iniciar(f);
    }
}
