namespace Ferrovane.UI;

/// <summary>The replay texts in the four languages: the button that plays a stage's best run, why a kept run cannot play, the label while one plays, and the ghost setting.</summary>
public sealed record TextosReplay(string Assistir, string OutraVersao, string Assistindo, string FantasmaLigado, string FantasmaDesligado)
{
    public static TextosReplay Para(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => new("▶ Ver a melhor corrida", "Esta melhor corrida foi gravada por outra versão do jogo.", "Melhor corrida", "Fantasma da melhor corrida: ligado", "Fantasma da melhor corrida: desligado"),
        Lingua.Espanhol => new("▶ Ver la mejor carrera", "Esta mejor carrera se grabó con otra versión del juego.", "Mejor carrera", "Fantasma de la mejor carrera: sí", "Fantasma de la mejor carrera: no"),
        Lingua.Frances => new("▶ Voir la meilleure course", "Cette meilleure course a été enregistrée par une autre version du jeu.", "Meilleure course", "Fantôme de la meilleure course : oui", "Fantôme de la meilleure course : non"),
        _ => new("▶ Watch the best run", "This best run was recorded by another version of the game.", "Best run", "Best-run ghost: on", "Best-run ghost: off"),
    };

    public static TextosReplay DoJogador() => Para(Textos.LinguaDoJogador() ?? Lingua.Ingles);
}
