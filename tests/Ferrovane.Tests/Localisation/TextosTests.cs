/*
 * Pins down how a system language string or culture becomes one of four languages, and what the
 * text tables hold for each. Recognition returns null for an unknown language, while Escolher and
 * ParaSistema turn that null into English. The table tests rely on Textos.Todas being ordered
 * Portuguese, English, Spanish, French, and on menu and in-game labels being found by field name
 * but outcome messages by number. The last test measures the keys hint with approximate font
 * metrics to check where it wraps.
 */
using System.Globalization;
using Ferrovane.Platform.UI;
using Ferrovane.UI;

namespace Ferrovane.Tests.Localisation;

public sealed class TextosTests
{
    /// <summary>
    /// The rows fix the accepted forms: a two-letter code, a three-letter code or a language name,
    /// in any letter case, with outer spaces ignored and anything after a hyphen, underscore or dot
    /// dropped. "pt_PT.UTF-8" therefore gives Portugues, while "ptx" gives null because the part
    /// before a separator must match whole.
    /// </summary>
    [Theory]
    [InlineData("pt", Lingua.Portugues)]
    [InlineData("pt-BR", Lingua.Portugues)]
    [InlineData("pt_PT.UTF-8", Lingua.Portugues)]
    [InlineData("Portuguese", Lingua.Portugues)]
    [InlineData("en-US", Lingua.Ingles)]
    [InlineData("en_GB.UTF-8@euro", Lingua.Ingles)]
    [InlineData("ES-mx", Lingua.Espanhol)]
    [InlineData("spa", Lingua.Espanhol)]
    [InlineData("fr-CA", Lingua.Frances)]
    [InlineData(" Français ", Lingua.Frances)]
    [InlineData("de-DE", null)]
    [InlineData("ptx", null)] // a prefix is not the language
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_system_language_picks_one_of_four_or_none(string? system, Lingua? expected)
    {
        Assert.Equal(expected, Textos.LinguaReconhecida(system));
        // Any other language reads English rather than blank labels and outcome lines.
        Assert.Equal(expected ?? Lingua.Ingles, Textos.Escolher(system));
        // ParaSistema must hand back the table of the same language that Escolher names, so
        // "de-DE" yields the English table.
        Assert.Equal(expected ?? Lingua.Ingles, Textos.ParaSistema(system).Lingua);
    }

    [Theory]
    [InlineData("pt-BR", Lingua.Portugues)]
    [InlineData("fr-FR", Lingua.Frances)]
    [InlineData("ja-JP", null)]
    public void A_culture_is_read_by_its_language(string culture, Lingua? expected)
    {
        Assert.Equal(expected, Textos.LinguaReconhecida(CultureInfo.GetCultureInfo(culture)));
        // The invariant culture belongs to no language, so it must give null here and leave the
        // fallback to the caller.
        Assert.Null(Textos.LinguaReconhecida(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Every_language_has_every_text()
    {
        Assert.Equal(21, Textos.CamposMenu.Count);
        Assert.Equal(22, Textos.CamposJogo.Count);
        // 21 menu fields plus 22 in-game fields make 43 only if no name repeats within a list or
        // across both. A field added to either list changes this sum as well as its own count.
        Assert.Equal(43, Textos.CamposMenu.Concat(Textos.CamposJogo).Distinct().Count());
        // The order matters, not just the membership: Outcome_messages_are_in_entry_order lines up
        // its expected columns with it.
        Assert.Equal([Lingua.Portugues, Lingua.Ingles, Lingua.Espanhol, Lingua.Frances], Textos.Todas.Select(t => t.Lingua));
        foreach (var t in Textos.Todas)
        {
            Assert.Same(t, Textos.Para(t.Lingua));
            Assert.Equal(Textos.CamposMenu.Count, t.Menu.Count);
            Assert.Equal(Textos.CamposJogo.Count, t.Jogo.Count);
            // One message for each of the eight Mensagem constants used as indexes further down.
            Assert.Equal(8, t.Mensagem.Count);
            Assert.All(t.Menu.Concat(t.Jogo).Concat(t.Mensagem).Append(t.PoliticaPrivacidadeTexto), s => Assert.False(string.IsNullOrWhiteSpace(s)));
            Assert.Equal(3, t.PoliticaPrivacidadeTexto.Split('\n').Length);
            // Looks each text up by field name, the privacy notice included, although that field
            // is outside the 43 counted above.
            Assert.All(Textos.CamposMenu.Concat(Textos.CamposJogo).Append(Textos.CampoPoliticaPrivacidadeTexto), c => Assert.NotNull(t.Texto(c)));
        }
        // An unknown field name gives null instead of throwing.
        Assert.Null(Textos.Portugues.Texto("_naoExiste"));
    }

    /// <summary>
    /// Field names are matched as spelled, "_mensagenGanhou" included. That label is a separate
    /// text from the MensagemGanhou entry: in Spanish one reads "¡Felicidades, lo lograste!" and
    /// the other "¡Lo lograste!".
    /// </summary>
    [Theory]
    [InlineData(Lingua.Portugues, "_iniciar", "Iniciar")]
    [InlineData(Lingua.Frances, "_comprarCaminhao", "Achater")] // exactly as written, not corrected
    [InlineData(Lingua.Frances, "_freio", "Freio")]
    [InlineData(Lingua.Frances, "_fixadorCarga", "Load Fixer")]
    [InlineData(Lingua.Ingles, "_volumeSFX", "Volume SFX")] // menu
    [InlineData(Lingua.Ingles, "_volumeSFX_ingame", "SFX Volume")] // pause panel
    [InlineData(Lingua.Portugues, "_bonus", "Bônus")]
    [InlineData(Lingua.Portugues, "_bonus2", "Bonus")]
    [InlineData(Lingua.Portugues, "_ajusteSuspensao", ">>>Ajuste de suspensão<<<")]
    [InlineData(Lingua.Espanhol, "_mensagenGanhou", "¡Felicidades, lo lograste!")]
    [InlineData(Lingua.Frances, "_mensagenGanhou", "Félicitations, vous l'avez fait !!!")]
    public void Labels_read_exactly_as_given(Lingua lingua, string campo, string texto) =>
        Assert.Equal(texto, Textos.Para(lingua).Texto(campo));

    [Fact]
    public void Privacy_notices_keep_their_line_breaks_and_trailing_spaces()
    {
        Assert.EndsWith("desinstale esse app.", Textos.Portugues.PoliticaPrivacidadeTexto, StringComparison.Ordinal);
        // The English and Spanish notices end in a space and the Portuguese one does not, so
        // trimming the texts would fail here.
        Assert.EndsWith("uninstall this app. ", Textos.Ingles.PoliticaPrivacidadeTexto, StringComparison.Ordinal);
        Assert.EndsWith("desinstale esta aplicación ", Textos.Espanhol.PoliticaPrivacidadeTexto, StringComparison.Ordinal);
        Assert.StartsWith("Quarvel partage vos données", Textos.Frances.PoliticaPrivacidadeTexto, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Textos.MensagemCapotou, "oh não!!! você perdeu!!!", "oh no !!! you lost !!!", "¡¡¡Oh no!!! ¡¡¡tú perdiste!!!", "oh non !!! vous avez perdu !!!")]
    [InlineData(Textos.MensagemSemCombustivel, "ahh! acabou o combustível!!", "ahh! ran out of fuel !!", "ahh! se quedó sin combustible !!", "ahh! à court de carburant !!")]
    [InlineData(Textos.MensagemSemCarreta, "acho que você esqueceu a carreta por aí!", "I think you forgot the cart around!", "¡Creo que olvidaste el carrito!", "Je pense que vous avez oublié le chariot!")]
    [InlineData(Textos.MensagemSemCargas, "o que?! você perdeu as cargas?", "what ?! did you lose your loads?", "¡¿Qué?! ¿Perdiste tus cargas?", "quoi?! avez-vous perdu vos charges?")]
    [InlineData(Textos.MensagemGanhou, "Você conseguiu!", "You made it!", "¡Lo lograste!", "Vous l'avez fait!")]
    [InlineData(Textos.MensagemNovoRecorde, "Novo record!!!", "New record !!!", "¡Nuevo registro !!!", "Nouvel enregistrement !!!")]
    [InlineData(Textos.MensagemCaiu, "Vixi!!! você caiu no limbo!", "oh no !!! you fell into limbo!", "¡Oh no! ¡Caíste en el limbo!", "Oh !!! vous êtes tombé dans les limbes!")]
    [InlineData(Textos.MensagemCargaQuebrada, "Minha nossa!!! você conseguiu quebrar a carga inteira", "My goodness !!! you managed to break the whole load", "¡Dios mío! lograste romper toda la carga", "Mon Dieu !!! vous avez réussi à casser la charge entière")]
    public void Outcome_messages_are_in_entry_order(int entry, string pt, string en, string es, string fr) =>
        Assert.Equal([pt, en, es, fr], Textos.Todas.Select(t => t.Mensagem[entry]));

    [Theory]
    [InlineData(Lingua.Portugues)]
    [InlineData(Lingua.Ingles)]
    [InlineData(Lingua.Espanhol)]
    [InlineData(Lingua.Frances)]
    public void The_keys_hint_breaks_only_between_two_actions(Lingua lingua)
    {
        var t = TextosControles.Para(lingua);
        var m = ApproximateFontMetrics.Instance;
        string uma = t.DicaTeclas();
        // One unit wider than the measured hint, so rounding cannot force a break and the result
        // must equal the unwrapped text.
        Assert.Equal(uma, t.DicaTeclas(m.Measure(uma, 17f) + 1f, 17f, m));
        // Too narrow for one line: two lines, each made of whole actions, together the same hint.
        string duas = t.DicaTeclas(m.Measure(uma, 17f) * 0.7f, 17f, m);
        var linhas = duas.Split('\n');
        Assert.Equal(2, linhas.Length);
        // The line break stands in for the four spaces between two actions; joining with them must
        // restore the hint exactly, so no action is lost or cut.
        Assert.Equal(uma, string.Join("    ", linhas));
        // If the hint measures 1000, the limit is 700 and both lines must stay below it. The line
        // itself is passed as the failure message.
        Assert.All(linhas, l => Assert.True(m.Measure(l, 17f) < m.Measure(uma, 17f) * 0.7f, l));
    }
}
