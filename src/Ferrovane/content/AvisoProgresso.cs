using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.UI;

namespace Ferrovane.Content;

/// <summary>
/// The main screen's notice for a session whose saved progress is read-only (the file was held
/// locked by another program at start-up): the player must know that what is won now is not kept.
/// </summary>
public static class AvisoProgresso
{
    public static string Texto(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => "O progresso não está sendo salvo: outro programa está usando o arquivo. Reinicie o jogo para voltar a salvar.",
        Lingua.Espanhol => "El progreso no se está guardando: otro programa está usando el archivo. Reinicia el juego para volver a guardar.",
        Lingua.Frances => "La progression n'est pas enregistrée : un autre programme utilise le fichier. Redémarrez le jeu pour enregistrer à nouveau.",
        _ => "Progress is not being saved: another program is using the save file. Restart the game to save again.",
    };

    /// <summary>Adds the notice along the bottom of <paramref name="principal"/> when the store is read-only; null otherwise.</summary>
    public static Text? Construir(Transform principal, Lingua lingua)
    {
        if (PlayerPrefs.Store is not { IsReadOnly: true }) return null;
        // Under the money panel and its rewarded-video button, clear of the buttons along the bottom.
        var faixa = Ui.Panel("AvisoProgresso", principal, new Vector2(1, 1), new Vector2(-24, -164), new Vector2(540, 96), new Color(0.55f, 0.12f, 0.1f, 0.92f), 14);
        var t = Ui.Label("AvisoProgressoTexto", faixa.Transform, Texto(lingua), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(510, 84), 22, TextAnchor.MiddleCenter, Color.White);
        return t;
    }
}
