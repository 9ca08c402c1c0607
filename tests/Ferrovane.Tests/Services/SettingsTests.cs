/*
 * Checks that the shipped settings file is complete and that a faulty one is refused with a
 * message that leads to the fault. The tests of changed files parse the shipped JSON, alter it in
 * memory, write it to a temporary folder and load that copy, so the shipped file stays untouched.
 * A refusal has to be a ContentException naming both the file and the entry. Loading returns a
 * Settings object; the first test also installs it as Settings.Current before it reads the static
 * identifiers.
 */
using System.Text.Json.Nodes;
using Ferrovane.Content;
using Ferrovane.Platform.Services;
using Ferrovane.Services;

namespace Ferrovane.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and finds no
    /// file left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ferrovane-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_shipped_file_has_every_identifier()
    {
        var s = Settings.Load(Settings.DefaultPath);

        Assert.Equal(88, FerrovaneServices.ConstantNames.Count);
        // The three groups make up the whole list: 13 + 31 + 44 = 88. An identifier added to the
        // game changes one of these and the total.
        Assert.Equal((13, 31, 44), (FerrovaneServices.AchievementNames.Count, FerrovaneServices.LeaderboardNames.Count, FerrovaneServices.EventNames.Count));
        Assert.Equal(88, FerrovaneServices.ConstantNames.Distinct().Count());
        // The irregular spellings are the names the game reports under.
        Assert.Subset(FerrovaneServices.ConstantNames.ToHashSet(), new HashSet<string>
        {
            "event_prejuzo_total", "event_caminhes_comprado", "event_fases_concludas", "achievement_complete_o_cenrio_canyon",
            "achievement_entregue_50_contineres", "achievement_apaixonado_por_caminho", "leaderboard_the_river__fase_10",
            "leaderboard_cordilheira__fase_1", "event_pintura_01", "event_pintura_36",
        });

        Settings.Current = s;
        foreach (string name in FerrovaneServices.ConstantNames)
        {
            // Looks the property up by its listed name; a name without a public property gives
            // null here and fails the test. The name is also the assertion's message, so a blank
            // identifier can be found.
            string id = (string)typeof(FerrovaneServices).GetProperty(name)!.GetValue(null)!;
            Assert.False(string.IsNullOrWhiteSpace(id), name);
        }

        var gs = s.GameServices;
        // Phase boards rank the lower score first; the deliveries board below ranks the higher
        // first.
        Assert.All(FerrovaneServices.LeaderboardNames.Where(n => n.Contains("__fase_", StringComparison.Ordinal)),
            n => Assert.Equal(LeaderboardOrder.LowerIsBetter, gs.Leaderboards[n].Order));
        Assert.Equal(LeaderboardOrder.HigherIsBetter, gs.Leaderboards["leaderboard_rei_das_entregas"].Order);
        Assert.Equal(1000, gs.Achievements["achievement_entregue_1000_contineres"].TotalSteps);
        Assert.Equal(1, gs.Achievements["achievement_extreme_driver"].TotalSteps);

        var codes = FerrovaneServices.LeaderboardCodeList();
        Assert.Equal(32, codes.Count);
        // Positions matter in this list, so three are pinned: river phase 1 at 2, canyon phase 1
        // at 12 and cordilheira phase 10 at 31. An entry inserted or removed before one of them
        // shifts it and fails here.
        Assert.Equal((FerrovaneServices.leaderboard_the_river__fase_1, FerrovaneServices.leaderboard_canyon__fase_1, FerrovaneServices.leaderboard_cordilheira__fase_10),
            (codes[2], codes[12], codes[31]));

        // The game ships with no store pages: the two link buttons stay hidden until they are set.
        Assert.Equal(("", ""), (s.StoreLinks.Game, s.StoreLinks.Developer));
        Assert.Equal(2, s.GiftedAccounts.Count);
        Assert.All([s.Ads.ApplicationId, s.Ads.InterstitialUnitId, s.Ads.RewardedVideoUnitId], id => Assert.False(string.IsNullOrWhiteSpace(id)));
    }

    [Fact]
    public void A_board_without_an_order_ranks_higher_is_better()
    {
        // This board ships as LowerIsBetter, so HigherIsBetter can only come from the default for
        // a missing order.
        var s = LoadChanged(root => root["gameServices"]!["leaderboards"]!["leaderboard_canyon__fase_3"]!.AsObject().Remove("order"));
        Assert.Equal(LeaderboardOrder.HigherIsBetter, s.GameServices.Leaderboards["leaderboard_canyon__fase_3"].Order);
    }

    /// <summary>
    /// The first value picks the case in the switch below; the second is text the error message
    /// must contain, usually the path of the entry in the JSON.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "missing file", "" },
        { "bad json", "line 3" },
        { "missing achievement", "gameServices.achievements.achievement_mestre_do_tuning" },
        { "missing event", "gameServices.events.event_pintura_17" },
        { "missing section", "storeLinks" },
        { "id is a number", "gameServices.leaderboards.leaderboard_canyon__fase_4.id" },
        { "empty id", "gameServices.events.event_moedas_gastas" },
        { "steps is text", "gameServices.achievements.achievement_entregue_2_contineres.totalSteps" },
        { "bad order", "gameServices.leaderboards.leaderboard_rei_das_entregas.order" },
        { "gifted is not a list", "giftedAccounts" },
        { "gifted entry is a number", "giftedAccounts[1]" },
        { "link is not a link", "storeLinks.developer" },
        { "ad id is null", "ads.rewardedVideoUnitId" },
        { "repeated id", "gameServices.events.event_pintura_02" },
        { "top level is a list", "top level" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_the_file_and_the_entry(string fault, string entry)
    {
        string path = Path.Combine(_dir, "settings.json");
        var root = JsonNode.Parse(File.ReadAllText(Settings.DefaultPath))!;
        var gs = root["gameServices"]!;
        // Stays null for faults made in the tree. When set, it replaces the whole file, for
        // content that is not JSON or has another top level.
        string? text = null;
        switch (fault)
        {
            case "missing file": break;
            // The comma where a value belongs is on the third line, counting from one as the
            // expected message does.
            case "bad json": text = "{\n  \"gameServices\": {\n    \"achievements\": ,\n"; break;
            case "missing achievement": gs["achievements"]!.AsObject().Remove("achievement_mestre_do_tuning"); break;
            case "missing event": gs["events"]!.AsObject().Remove("event_pintura_17"); break;
            case "missing section": root.AsObject().Remove("storeLinks"); break;
            case "id is a number": gs["leaderboards"]!["leaderboard_canyon__fase_4"]!["id"] = 4; break;
            // A single space, so an identifier of blanks counts as empty.
            case "empty id": gs["events"]!["event_moedas_gastas"] = " "; break;
            case "steps is text": gs["achievements"]!["achievement_entregue_2_contineres"]!["totalSteps"] = "2"; break;
            case "bad order": gs["leaderboards"]!["leaderboard_rei_das_entregas"]!["order"] = "sideways"; break;
            case "gifted is not a list": root["giftedAccounts"] = "someone"; break;
            case "gifted entry is a number": root["giftedAccounts"]![1] = 7; break;
            // A well-formed URI, yet refused: the file scheme is not accepted as a store link.
            case "link is not a link": root["storeLinks"]!["developer"] = "file:///etc/passwd"; break;
            case "ad id is null": root["ads"]!["rewardedVideoUnitId"] = null; break;
            // The message must name event_pintura_02, the entry that repeats the value.
            case "repeated id": gs["events"]!["event_pintura_02"] = "event_pintura_01"; break;
            case "top level is a list": text = "[1, 2]"; break;
        }
        // For "missing file" nothing is written, so the path in the new folder does not exist.
        if (fault != "missing file") File.WriteAllText(path, text ?? root.ToJsonString());

        var e = Assert.Throws<ContentException>(() => Settings.Load(path));
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Contains(entry, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Applies one change to a copy of the shipped settings and loads it. The change must leave a
    /// valid file, since an exception from Load goes straight to the test.
    /// </summary>
    private Settings LoadChanged(Action<JsonNode> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(Settings.DefaultPath))!;
        change(root);
        string path = Path.Combine(_dir, "changed.json");
        File.WriteAllText(path, root.ToJsonString());
        return Settings.Load(path);
    }
}
