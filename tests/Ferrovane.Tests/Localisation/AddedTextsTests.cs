/*
 * Checks that wording such as quality names, stage groups, achievements and leaderboard titles
 * follows the player's language. Two tests boot the full scene list headless with
 * SystemLanguage.Override already set, run two frames and then read the Text components; the third
 * compares the tables directly, without a runtime. The override and GameServices.Client are
 * static, so Dispose puts both back before another test can see them.
 */
using Ferrovane.Content;
using Ferrovane.Game;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.Services;
using Ferrovane.Platform.UI;
using Ferrovane.Services;
using Ferrovane.Tests.Support;
using Ferrovane.UI;

namespace Ferrovane.Tests.Localisation;

/// <summary>Texts the game added beside the translated labels read in the player's language too.</summary>
public sealed class AddedTextsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder and no saved progress carries over.
    /// </summary>
    private readonly string _pasta = Path.Combine(Path.GetTempPath(), "ferrovane-textos-" + Guid.NewGuid().ToString("N"));
    private LocalGameServices? _servicos;

    public void Dispose()
    {
        SystemLanguage.Override = null;
        // The shared client is swapped out before the local one is disposed, so nothing reaches a
        // disposed client through GameServices.
        GameServices.Client = NullGameServices.Instance;
        _servicos?.Dispose();
        // Comes after the services are disposed, since they were created on this folder. Where a
        // test never created it, Delete throws DirectoryNotFoundException, which is an IOException
        // and so is caught here too.
        try { Directory.Delete(_pasta, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(Language.Portuguese, "Alto", "3. Cordilheira", "Política de privacidade", "Primeira viagem", "Dirija pela primeira vez.", "O Rio, Fase 1")]
    [InlineData(Language.English, "High", "3. Mountain Range", "Privacy Policy", "First drive", "Drive for the first time.", "The River, Stage 1")]
    [InlineData(Language.Spanish, "Alto", "3. Cordillera", "Política de privacidad", "Primer viaje", "Conduce por primera vez.", "El Río, Fase 1")]
    [InlineData(Language.French, "Haute", "3. Cordillère", "Politique de confidentialité", "Premier trajet", "Conduisez pour la première fois.", "La Rivière, Étape 1")]
    public void The_menu_s_own_texts_follow_the_player_s_language(Language lingua, string qualidade, string grupo, string privacidade, string conquista, string descricao, string placar)
    {
        FreshGame.Reset();
        // Must precede the Runtime: the labels are expected in this language after only two
        // frames.
        SystemLanguage.Override = lingua;
        Directory.CreateDirectory(_pasta);
        _servicos = FerrovaneServices.CreateLocalClient(_pasta);
        GameServices.Client = _servicos;
        using var rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        var d = new HeadlessDriver(rt);
        d.Frames(2);
        // Inactive objects are included, so a text on a closed panel must be translated before the
        // player opens it.
        var textos = rt.FindObjectsOfType<Text>(includeInactive: true);

        Assert.Equal(qualidade, rt.FindObjectOfType<UI.Graphics>(includeInactive: true)!._nameQUality!.text);
        Assert.Contains(textos, t => t.text == grupo);
        // Both privacy buttons (main screen and settings panel) and a notice that is not empty.
        Assert.Equal(2, rt.FindObjectsOfType<Button>(includeInactive: true).Count(b => b.GameObject.Name == "Privacidade" && b.GetComponentInChildren<Text>(true)!.text == privacidade));
        Assert.StartsWith("Quarvel", Idioma._idioma!._politicaPrivacidadeTexto!.text, StringComparison.Ordinal);

        UI.Menu._menu!.ShowAchievmentsUI();
        var telas = rt.FindObjectOfType<TelaServicos>()!;
        // In row 0, child 1 carries the achievement's name; the description is accepted from any
        // Text below the row.
        var primeira = telas._listaConquistas!.GetChild(0);
        Assert.Equal(conquista, primeira.GetChild(1).GameObject.GetComponent<Text>()!.text);
        Assert.Contains(primeira.GameObject.GetComponentsInChildren<Text>(true), t => t.text == descricao);
        telas.Fechar();
        UI.Menu._menu!.ShowLeaderBoardUI();
        Assert.Equal(placar, telas._listaPlacares!.GetChild(0).GetChild(0).GameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_language_the_game_does_not_speak_still_gets_the_privacy_text()
    {
        FreshGame.Reset();
        SystemLanguage.Override = Language.Other;
        using var rt = new Runtime(Scenes.All()) { RethrowComponentErrors = true };
        new HeadlessDriver(rt).Frames(2);
        Assert.Equal(Textos.Ingles.PoliticaPrivacidadeTexto, Idioma._idioma!._politicaPrivacidadeTexto!.text);
    }

    [Fact]
    public void Every_language_names_every_achievement_and_quality_level()
    {
        foreach (var l in Enum.GetValues<Lingua>())
        {
            var t = TextosAvisos.Para(l);
            Assert.Equal(QualitySettings.Names.Length, t.Qualidades.Length);
            // Sorting both sides makes the order irrelevant: a missing or an extra achievement key
            // still fails.
            Assert.Equal(FerrovaneServices.AchievementNames.OrderBy(n => n), t.Conquistas.Keys.OrderBy(n => n));
            Assert.All(t.Conquistas.Values, c => Assert.False(string.IsNullOrWhiteSpace(c.nome) || string.IsNullOrWhiteSpace(c.descricao)));
        }
    }
}
