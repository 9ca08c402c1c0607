using System.Text.Json;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Services;
using Ferrovane.Services;

namespace Ferrovane.Content;

/// <summary>A content file that cannot be used; the message names the file and the entry. The game exits with code 3 on it.</summary>
public sealed class ContentException : Exception
{
    public ContentException() { }
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The settings of content/settings.json: game-services identifiers (with the names and rules the
/// local client needs for its screens), ads identifiers, store links and gifted account names.
/// Loaded once and checked as a whole.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    private static Settings? _current;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>The loaded settings; loads the shipped file on first use if the app has not loaded them yet.</summary>
    public static Settings Current
    {
        get => _current ??= Load(DefaultPath);
        set => _current = value;
    }

    /// <summary>Loads the shipped file and makes it <see cref="Current"/>; throws <see cref="ContentException"/> on a bad file.</summary>
    public static Settings LoadDefault() => Current = Load(DefaultPath);

    public required GameServicesSettings GameServices { get; init; }
    public required AdsSettings Ads { get; init; }
    public required StoreLinks StoreLinks { get; init; }
    public required IReadOnlyList<string> GiftedAccounts { get; init; }

    /// <summary>Reads and checks a settings file; every fault is a <see cref="ContentException"/> naming the file and the entry.</summary>
    public static Settings Load(string path)
    {
        using var doc = ContentReader.Parse(path);
        var r = new ContentReader(path);
        var root = r.Object(doc.RootElement, "");
        return new Settings
        {
            GameServices = ReadGameServices(r, r.Object(root, "gameServices")),
            Ads = new AdsSettings(
                r.Text(r.Object(root, "ads"), "applicationId", "ads"),
                r.Text(r.Object(root, "ads"), "interstitialUnitId", "ads"),
                r.Text(r.Object(root, "ads"), "rewardedVideoUnitId", "ads"))
            {
                Interstitials = r.Flag(r.Object(root, "ads"), "interstitials", "ads", true),
            },
            StoreLinks = new StoreLinks(
                r.Link(r.Object(root, "storeLinks"), "game", "storeLinks"),
                r.Link(r.Object(root, "storeLinks"), "developer", "storeLinks")),
            GiftedAccounts = r.TextList(root, "giftedAccounts"),
        };
    }

    private static GameServicesSettings ReadGameServices(ContentReader r, JsonElement gs)
    {
        const string at = "gameServices";
        string localName = r.Text(gs, "localPlayerName", at, allowEmpty: true);

        var achievements = new Dictionary<string, AchievementDefinition>();
        var ach = r.Object(gs, "achievements", at);
        foreach (string name in FerrovaneServices.AchievementNames)
        {
            string p = $"{at}.achievements";
            var e = r.Object(ach, name, p);
            int total = r.Int(e, "totalSteps", $"{p}.{name}");
            if (total < 1) throw r.Fault($"{p}.{name}.totalSteps", "must be 1 or more");
            achievements[name] = new AchievementDefinition(r.Text(e, "id", $"{p}.{name}"), r.Text(e, "name", $"{p}.{name}"), total);
        }
        r.WarnUnknown(ach, FerrovaneServices.AchievementNames, $"{at}.achievements");

        var boards = new Dictionary<string, LeaderboardDefinition>();
        var lb = r.Object(gs, "leaderboards", at);
        foreach (string name in FerrovaneServices.LeaderboardNames)
        {
            string p = $"{at}.leaderboards.{name}";
            var e = r.Object(lb, name, $"{at}.leaderboards");
            var order = LeaderboardOrder.HigherIsBetter;
            if (e.TryGetProperty("order", out var o))
            {
                order = (o.ValueKind == JsonValueKind.String ? o.GetString() : null) switch
                {
                    "higher" => LeaderboardOrder.HigherIsBetter,
                    "lower" => LeaderboardOrder.LowerIsBetter,
                    _ => throw r.Fault($"{p}.order", $"must be \"higher\" or \"lower\", found {ContentReader.Describe(o)}"),
                };
            }
            boards[name] = new LeaderboardDefinition(r.Text(e, "id", p), r.Text(e, "name", p), order);
        }
        r.WarnUnknown(lb, FerrovaneServices.LeaderboardNames, $"{at}.leaderboards");

        var events = new Dictionary<string, string>();
        var ev = r.Object(gs, "events", at);
        foreach (string name in FerrovaneServices.EventNames)
            events[name] = r.Text(ev, name, $"{at}.events");
        r.WarnUnknown(ev, FerrovaneServices.EventNames, $"{at}.events");

        // Two constants with one identifier would merge their counts without anybody noticing.
        ContentReader.RequireDistinct(r, achievements.ToDictionary(kv => kv.Key, kv => kv.Value.Id), $"{at}.achievements", ".id");
        ContentReader.RequireDistinct(r, boards.ToDictionary(kv => kv.Key, kv => kv.Value.Id), $"{at}.leaderboards", ".id");
        ContentReader.RequireDistinct(r, events, $"{at}.events", "");

        return new GameServicesSettings(localName, achievements, boards, events);
    }
}

/// <summary>The "gameServices" section: identifiers by constant name, with what the local client's screens need.</summary>
public sealed class GameServicesSettings(
    string localPlayerName,
    IReadOnlyDictionary<string, AchievementDefinition> achievements,
    IReadOnlyDictionary<string, LeaderboardDefinition> leaderboards,
    IReadOnlyDictionary<string, string> events)
{
    /// <summary>Display name of the local player; empty means the OS user name.</summary>
    public string LocalPlayerName { get; } = localPlayerName;
    public IReadOnlyDictionary<string, AchievementDefinition> Achievements { get; } = achievements;
    public IReadOnlyDictionary<string, LeaderboardDefinition> Leaderboards { get; } = leaderboards;
    public IReadOnlyDictionary<string, string> Events { get; } = events;

    /// <summary>The identifier configured for a constant name; the name itself if the settings do not know it.</summary>
    public string Id(string constantName) =>
        Achievements.TryGetValue(constantName, out var a) ? a.Id
        : Leaderboards.TryGetValue(constantName, out var b) ? b.Id
        : Events.TryGetValue(constantName, out var e) ? e
        : constantName;
}

public sealed record AdsSettings(string ApplicationId, string InterstitialUnitId, string RewardedVideoUnitId)
{
    /// <summary>False turns the between-stage interstitials off; rewarded videos stay offered.</summary>
    public bool Interstitials { get; init; } = true;
}

/// <summary>The game's own store page (rate button) and the developer page (more-games button).</summary>
public sealed record StoreLinks(string Game, string Developer);
