using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.Storage;
using Ferrovane.Platform.UI;
using Ferrovane.UI;

namespace Ferrovane.Content;

/// <summary>
/// The main screen's notice about the saved progress: read-only for this session (the file was held
/// locked by another program at start-up, or it cannot be written), so what is won now is not kept;
/// or the file could not be read and was set aside, so the player knows where the old progress went;
/// and likewise for the achievements and best times when their store was set aside.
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

    public static string TextoSemGravar(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => "O progresso não está sendo salvo: o arquivo não pode ser gravado. Libere a gravação e reinicie o jogo.",
        Lingua.Espanhol => "El progreso no se está guardando: el archivo no se puede escribir. Permite escribirlo y reinicia el juego.",
        Lingua.Frances => "La progression n'est pas enregistrée : le fichier ne peut pas être écrit. Autorisez l'écriture et redémarrez le jeu.",
        _ => "Progress is not being saved: the save file cannot be written. Make it writable and restart the game.",
    };

    /// <summary>The set-aside notice; <paramref name="arquivo"/> is the name the old file now has.</summary>
    public static string TextoDanificado(Lingua lingua, string arquivo) => lingua switch
    {
        Lingua.Portugues => $"O progresso salvo não pôde ser lido e um novo foi iniciado. O arquivo antigo foi guardado como {arquivo}.",
        Lingua.Espanhol => $"El progreso guardado no se pudo leer y se empezó uno nuevo. El archivo antiguo se guardó como {arquivo}.",
        Lingua.Frances => $"La progression enregistrée n'a pas pu être lue, une nouvelle a commencé. L'ancien fichier est gardé sous {arquivo}.",
        _ => $"Your saved progress could not be read, so a new one was started. The old file was kept as {arquivo}.",
    };

    /// <summary>The notice for an unreadable services store (achievements, best times) that was set aside as <paramref name="arquivo"/>.</summary>
    public static string TextoServicosDanificado(Lingua lingua, string arquivo) => lingua switch
    {
        Lingua.Portugues => $"As conquistas e os melhores tempos não puderam ser lidos e começaram de novo. O arquivo antigo foi guardado como {arquivo}.",
        Lingua.Espanhol => $"Los logros y los mejores tiempos no se pudieron leer y empezaron de nuevo. El archivo antiguo se guardó como {arquivo}.",
        Lingua.Frances => $"Les succès et les meilleurs temps n'ont pas pu être lus et repartent de zéro. L'ancien fichier est gardé sous {arquivo}.",
        _ => $"Your achievements and best times could not be read, so they started again. The old file was kept as {arquivo}.",
    };

    /// <summary>Which notice the stores call for, if any: the saved progress's first, then the services store's.</summary>
    public static string? TextoPara(PreferenceStore? store, LocalGameServices? servicos, Lingua lingua)
    {
        string? progresso = store switch
        {
            { WritesRefused: true } => TextoSemGravar(lingua),
            { IsReadOnly: true } => Texto(lingua),
            { SetAsidePath: string p } => TextoDanificado(lingua, Path.GetFileName(p)),
            _ => null,
        };
        string? conquistas = servicos?.SetAsidePath is string s ? TextoServicosDanificado(lingua, Path.GetFileName(s)) : null;
        return progresso is null ? conquistas : conquistas is null ? progresso : progresso + " " + conquistas;
    }

    /// <summary>Adds the notice under the wallet of <paramref name="principal"/> when the store calls for one; null otherwise.</summary>
    public static Text? Construir(Transform principal, Lingua lingua)
    {
        // The services store opens on its first use, after the menu is built; open it now so a damaged one is told.
        var servicos = GameServices.Client as LocalGameServices;
        servicos?.Open();
        if (TextoPara(PlayerPrefs.Store, servicos, lingua) is not string texto) return null;
        // Under the money panel and its rewarded-video button, clear of the buttons along the bottom.
        var faixa = Ui.Panel("AvisoProgresso", principal, new Vector2(1, 1), new Vector2(-24, -164), new Vector2(540, 112), new Color(0.55f, 0.12f, 0.1f, 0.92f), 14);
        var t = Ui.Label("AvisoProgressoTexto", faixa.Transform, texto, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(510, 100), 22, TextAnchor.MiddleCenter, Color.White);
        return t;
    }
}
