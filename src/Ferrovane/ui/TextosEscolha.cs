using System.Globalization;
using Ferrovane.Platform.App;

namespace Ferrovane.UI;

public static partial class Textos
{
    /// <summary>The four languages' texts, in the order the language tests are made.</summary>
    public static IReadOnlyList<TextosLingua> Todas { get; } = [Portugues, Ingles, Espanhol, Frances];

    public static TextosLingua Para(Lingua lingua) => lingua switch
    {
        Lingua.Portugues => Portugues,
        Lingua.Espanhol => Espanhol,
        Lingua.Frances => Frances,
        _ => Ingles,
    };

    /// <summary>
    /// Which of the four languages the system language is: Portuguese, English, Spanish and French
    /// are tested in that order; any other language is none of them (null). Takes a culture name
    /// ("pt-BR"), a POSIX locale ("fr_FR.UTF-8"), an ISO code ("es", "spa") or a language's name
    /// ("Portuguese", "Français").
    /// </summary>
    public static Lingua? LinguaReconhecida(string? systemLanguage)
    {
        if (string.IsNullOrWhiteSpace(systemLanguage)) return null;
        string s = systemLanguage.Trim();
        int cut = s.IndexOfAny(['-', '_', '.', '@']);
        if (cut >= 0) s = s[..cut];
        s = s.ToLowerInvariant();
        if (s is "pt" or "por" or "portuguese" or "português" or "portugues") return Lingua.Portugues;
        if (s is "en" or "eng" or "english" or "inglês" or "ingles") return Lingua.Ingles;
        if (s is "es" or "spa" or "spanish" or "español" or "espanol" or "espanhol") return Lingua.Espanhol;
        if (s is "fr" or "fra" or "fre" or "french" or "français" or "francais" or "francês" or "frances") return Lingua.Frances;
        return null;
    }

    public static Lingua? LinguaReconhecida(CultureInfo? culture) =>
        culture is null || culture.Equals(CultureInfo.InvariantCulture) ? null : LinguaReconhecida(culture.TwoLetterISOLanguageName);

    /// <summary>
    /// The language the screens are written in: the system language when it is one of the four,
    /// otherwise English, so that a player on any other language still reads every label and the
    /// reason a stage ended.
    /// </summary>
    public static Lingua Escolher(string? systemLanguage) => LinguaReconhecida(systemLanguage) ?? Lingua.Ingles;

    /// <summary>
    /// The player's language as the platform decided it (the system language, or the command line's
    /// <c>--lang</c>): one of the four, or null for any other.
    /// </summary>
    public static Lingua? LinguaDoJogador() => SystemLanguage.Current switch
    {
        Language.Portuguese => Lingua.Portugues,
        Language.English => Lingua.Ingles,
        Language.Spanish => Lingua.Espanhol,
        Language.French => Lingua.Frances,
        _ => null,
    };

    /// <summary>The texts for a system language (see <see cref="Escolher"/>).</summary>
    public static TextosLingua ParaSistema(string? systemLanguage) => Para(Escolher(systemLanguage));
}
