namespace Ferrovane.UI;

/// <summary>The replay texts in the four languages: the button that plays a stage's best run, and why a kept run cannot play.</summary>
public sealed record TextosReplay(string Assistir, string OutraVersao, string Assistindo)
{
    public static TextosReplay Para(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => new("▶ Ver a melhor corrida", "Esta melhor corrida foi gravada por outra versão do jogo.", "Melhor corrida"),
        Lingua.Espanhol => new("▶ Ver la mejor carrera", "Esta mejor carrera se grabó con otra versión del juego.", "Mejor carrera"),
        Lingua.Frances => new("▶ Voir la meilleure course", "Cette meilleure course a été enregistrée par une autre version du jeu.", "Meilleure course"),
        _ => new("▶ Watch the best run", "This best run was recorded by another version of the game.", "Best run"),
    };

    public static TextosReplay DoJogador() => Para(Textos.LinguaDoJogador() ?? Lingua.Ingles);
}
