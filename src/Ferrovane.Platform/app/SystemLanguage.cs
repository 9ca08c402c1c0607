using System.Globalization;

namespace Ferrovane.Platform.App;

/// <summary>The languages the game knows; anything else is <see cref="Other"/>.</summary>
public enum Language { Portuguese, English, Spanish, French, Other }

/// <summary>The player's language: from the OS culture unless the command line overrides it.</summary>
public static class SystemLanguage
{
    public static Language? Override { get; set; }

    public static Language Current => Override ?? FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The culture texts and numbers are formatted in (the override's culture when one is set).</summary>
    public static CultureInfo Culture
    {
        get
        {
            // Looked up once per override: the HUD formats numbers with it every frame.
            if (_culture is null || _cultureFor != Override)
            {
                _cultureFor = Override;
                _culture = Override switch
                {
                    Language.Portuguese => CultureInfo.GetCultureInfo("pt-BR"),
                    Language.English => CultureInfo.GetCultureInfo("en-US"),
                    Language.Spanish => CultureInfo.GetCultureInfo("es-ES"),
                    Language.French => CultureInfo.GetCultureInfo("fr-FR"),
                    // A machine with no regional settings would show money with the placeholder sign "¤".
                    _ => CultureInfo.CurrentCulture.Name.Length == 0 ? CultureInfo.GetCultureInfo("en-US") : CultureInfo.CurrentCulture,
                };
            }
            return _culture;
        }
    }

    private static CultureInfo? _culture;
    private static Language? _cultureFor;

    public static Language FromCulture(CultureInfo c) => c.TwoLetterISOLanguageName switch
    {
        "pt" => Language.Portuguese,
        "en" => Language.English,
        "es" => Language.Spanish,
        "fr" => Language.French,
        _ => Language.Other,
    };

    /// <summary>Parses a command-line code ("pt", "en", "es", "fr"); null when unknown.</summary>
    public static Language? Parse(string code) => code.ToLowerInvariant() switch
    {
        "pt" => Language.Portuguese,
        "en" => Language.English,
        "es" => Language.Spanish,
        "fr" => Language.French,
        _ => null,
    };
}
