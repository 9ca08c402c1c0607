/*
 * Maps the names the game uses for achievements, leaderboards and events to the identifiers held
 * in the settings. Each identifier property passes its own name to Id, which looks it up at the
 * time of the read, so the settings must be available by then. Reflection over the same properties
 * gives ConstantNames, and the three name lists are filtered from it by prefix. Building these
 * lists reads property names only and never a value, so it needs no settings. Catalog and
 * CreateLocalClient join the name lists with the settings to build the local client.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Ferrovane.Content;
using Ferrovane.Platform.Services;

namespace Ferrovane.Services;

/// <summary>
/// The game-services identifiers by the names the game reports them under. The values come from
/// the "gameServices" section of content/settings.json (they belong to the services console, not
/// to the code), so these are read-only properties rather than constants.
/// </summary>
public static class FerrovaneServices
{
    /// <summary>
    /// The compiler fills in the name of the calling property, so Id() inside
    /// achievement_extreme_driver looks up "achievement_extreme_driver". Renaming a property
    /// therefore changes the settings key it needs. A call from an ordinary method without an
    /// argument would pass that method's name instead.
    /// </summary>
    private static string Id([CallerMemberName] string name = "") => Settings.Current.GameServices.Id(name);

    // Achievements.
    public static string achievement_dirija_a_primeira_vez => Id();
    /// <summary>
    /// The prefix decides which list a property joins: achievement_, leaderboard_ or event_. A name
    /// with none of them would still land in ConstantNames, but in no filtered list.
    /// </summary>
    public static string achievement_entregue_2_contineres => Id();
    public static string achievement_entregue_10_contineres => Id();
    public static string achievement_entregue_50_contineres => Id();
    public static string achievement_entregue_100_contineres => Id();
    public static string achievement_entregue_500_contineres => Id();
    public static string achievement_entregue_1000_contineres => Id();
    /// <summary>
    /// The spelling is part of the key, so it must match the settings letter for letter; changing
    /// "cenrio" here alone would break the lookup.
    /// </summary>
    public static string achievement_complete_o_cenrio_the_river => Id();
    public static string achievement_complete_o_cenrio_canyon => Id();
    public static string achievement_complete_o_cenrio_cordilheira => Id();
    public static string achievement_extreme_driver => Id();
    public static string achievement_apaixonado_por_caminho => Id();
    /// <summary>
    /// Unlocked by the upgrade shop when all eight of its price labels read Completo.
    /// </summary>
    public static string achievement_mestre_do_tuning => Id();

    // Leaderboards: deliveries, then the stage times of the three groups.
    public static string leaderboard_rei_das_entregas => Id();
    /// <summary>
    /// LeaderboardCodeList builds the stage names as text: group, two underscores, "fase_" and the
    /// stage number without a leading zero. A rename here is not caught there by the compiler, so
    /// the two must change together.
    /// </summary>
    public static string leaderboard_the_river__fase_1 => Id();
    public static string leaderboard_the_river__fase_2 => Id();
    public static string leaderboard_the_river__fase_3 => Id();
    public static string leaderboard_the_river__fase_4 => Id();
    public static string leaderboard_the_river__fase_5 => Id();
    public static string leaderboard_the_river__fase_6 => Id();
    public static string leaderboard_the_river__fase_7 => Id();
    public static string leaderboard_the_river__fase_8 => Id();
    public static string leaderboard_the_river__fase_9 => Id();
    public static string leaderboard_the_river__fase_10 => Id();
    public static string leaderboard_canyon__fase_1 => Id();
    public static string leaderboard_canyon__fase_2 => Id();
    public static string leaderboard_canyon__fase_3 => Id();
    public static string leaderboard_canyon__fase_4 => Id();
    public static string leaderboard_canyon__fase_5 => Id();
    public static string leaderboard_canyon__fase_6 => Id();
    public static string leaderboard_canyon__fase_7 => Id();
    public static string leaderboard_canyon__fase_8 => Id();
    public static string leaderboard_canyon__fase_9 => Id();
    public static string leaderboard_canyon__fase_10 => Id();
    public static string leaderboard_cordilheira__fase_1 => Id();
    public static string leaderboard_cordilheira__fase_2 => Id();
    public static string leaderboard_cordilheira__fase_3 => Id();
    public static string leaderboard_cordilheira__fase_4 => Id();
    public static string leaderboard_cordilheira__fase_5 => Id();
    public static string leaderboard_cordilheira__fase_6 => Id();
    public static string leaderboard_cordilheira__fase_7 => Id();
    public static string leaderboard_cordilheira__fase_8 => Id();
    public static string leaderboard_cordilheira__fase_9 => Id();
    public static string leaderboard_cordilheira__fase_10 => Id();

    // Events.
    public static string event_moedas_coletadas => Id();
    /// <summary>
    /// Events are looked up like the other names, but Catalog leaves them out.
    /// </summary>
    public static string event_prejuzo_total => Id();
    public static string event_total_de_cargas_entregues => Id();
    public static string event_tempo_de_jogo => Id();
    public static string event_fases_concludas => Id();
    public static string event_quantidade_de_game_over => Id();
    public static string event_caminhes_comprado => Id();
    public static string event_moedas_gastas => Id();
    /// <summary>
    /// These numbers have two digits, unlike the stage numbers above, so a name built in code would
    /// need the leading zero.
    /// </summary>
    public static string event_pintura_01 => Id();
    public static string event_pintura_02 => Id();
    public static string event_pintura_03 => Id();
    public static string event_pintura_04 => Id();
    public static string event_pintura_05 => Id();
    public static string event_pintura_06 => Id();
    public static string event_pintura_07 => Id();
    public static string event_pintura_08 => Id();
    public static string event_pintura_09 => Id();
    public static string event_pintura_10 => Id();
    public static string event_pintura_11 => Id();
    public static string event_pintura_12 => Id();
    public static string event_pintura_13 => Id();
    public static string event_pintura_14 => Id();
    public static string event_pintura_15 => Id();
    public static string event_pintura_16 => Id();
    public static string event_pintura_17 => Id();
    public static string event_pintura_18 => Id();
    public static string event_pintura_19 => Id();
    public static string event_pintura_20 => Id();
    public static string event_pintura_21 => Id();
    public static string event_pintura_22 => Id();
    public static string event_pintura_23 => Id();
    public static string event_pintura_24 => Id();
    public static string event_pintura_25 => Id();
    public static string event_pintura_26 => Id();
    public static string event_pintura_27 => Id();
    public static string event_pintura_28 => Id();
    public static string event_pintura_29 => Id();
    public static string event_pintura_30 => Id();
    public static string event_pintura_31 => Id();
    public static string event_pintura_32 => Id();
    public static string event_pintura_33 => Id();
    public static string event_pintura_34 => Id();
    public static string event_pintura_35 => Id();
    /// <summary>
    /// Declaration order matters for new entries, since ConstantNames sorts by metadata token and
    /// the filtered lists keep that order.
    /// </summary>
    public static string event_pintura_36 => Id();

    /// <summary>Every constant name in declaration order; the settings loader requires an entry for each.</summary>
    public static IReadOnlyList<string> ConstantNames { get; } = [.. typeof(FerrovaneServices)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(string))
        .OrderBy(p => p.MetadataToken)
        .Select(p => p.Name)];

    /// <summary>
    /// Must stay below ConstantNames: static initialisers run in textual order, and above it this
    /// would read a null list. ConstantNames takes only properties of type string, so these list
    /// properties don't end up in it.
    /// </summary>
    public static IReadOnlyList<string> AchievementNames { get; } = [.. ConstantNames.Where(n => n.StartsWith("achievement_", StringComparison.Ordinal))];
    /// <summary>
    /// Where keeps the source order, so the deliveries board comes first, followed by the stages of
    /// each group; Catalog passes the boards on in this order.
    /// </summary>
    public static IReadOnlyList<string> LeaderboardNames { get; } = [.. ConstantNames.Where(n => n.StartsWith("leaderboard_", StringComparison.Ordinal))];
    /// <summary>
    /// The ordinal comparison is exact and ignores the culture, so a name with a capital in the
    /// prefix would be left out.
    /// </summary>
    public static IReadOnlyList<string> EventNames { get; } = [.. ConstantNames.Where(n => n.StartsWith("event_", StringComparison.Ordinal))];

    /// <summary>
    /// The game manager's stage leaderboard list: index = stage id (build index), so indices 2 to 11
    /// are The River's stages 1 to 10, 12 to 21 Canyon's and 22 to 31 Cordilheira's; 0 and 1 are empty.
    /// </summary>
    public static List<string> LeaderboardCodeList()
    {
        // The two empty entries shift the stages so that index = 2 + 10 × group + (stage − 1),
        // with groups counted from 0. Canyon's stage 3 is 2 + 10 + 2 = 14, and Cordilheira's stage
        // 10 is 2 + 20 + 9 = 31. Changing the order of the groups or the ten stages in each would
        // move every later index.
        var list = new List<string> { "", "" };
        foreach (string group in new[] { "the_river", "canyon", "cordilheira" })
            for (int stage = 1; stage <= 10; stage++)
                list.Add(Settings.Current.GameServices.Id($"leaderboard_{group}__fase_{stage}"));
        // The list is built anew on each call, with 32 entries, so a caller that changes its copy
        // does not affect another's.
        return list;
    }

    /// <summary>The catalogue the local client shows on its screens: names, totals of incremental achievements and board order.</summary>
    public static GameServicesCatalog Catalog()
    {
        // Taken once, so the achievements and the boards come from the same settings object even
        // though the two queries below run only when they are enumerated.
        var gs = Settings.Current.GameServices;
        return new GameServicesCatalog(
            AchievementNames.Select(n => gs.Achievements[n]),
            LeaderboardNames.Select(n => gs.Leaderboards[n]));
    }

    /// <summary>The local client for a data folder, with the catalogue and the player-name setting.</summary>
    public static LocalGameServices CreateLocalClient(string dataFolder) =>
        new(Path.Combine(dataFolder, LocalGameServices.FileName), Catalog(), Settings.Current.GameServices.LocalPlayerName);
}
