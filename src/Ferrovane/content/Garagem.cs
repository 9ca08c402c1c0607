/*
 * Loads the garage's prices, paints, reward factors and ad settings from a JSON file, and computes
 * what a cargo piece pays. Current calls Load on first use; Load reads and parses the text, then
 * Read checks each section through Get, NonNegative and Positive and builds the object. A bad file
 * stops the load with a ContentException naming the path, so no half-filled Garagem is returned.
 * ValorPeca then works from the loaded factors alone.
 */
using System.Text.Json;
using Ferrovane.Game;
using Ferrovane.Platform.Render;

namespace Ferrovane.Content;

/// <summary>One truck of the catalogue: its saved-key name, its price and the garage camera's framing.</summary>
public sealed record CaminhaoLoja(string Nome, int Preco, float Zoom, System.Numerics.Vector3 Camera);

/// <summary>A paint job: a plain colour (sticker 0) or a sticker design on a white body.</summary>
public sealed record PinturaLoja(Color Cor, int Adesivo, int Preco);

/// <summary>The money side of the garage and the rewards: prices, paint list, reward factors and the ads' amounts.</summary>
public sealed class Garagem
{
    public const string FileName = "garagem.json";

    /// <summary>
    /// Resolved from the application's base directory, so the result does not depend on the working
    /// directory.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>
    /// Assigned only once Load has returned, so a failed read leaves it null and the next access to
    /// Current tries again.
    /// </summary>
    private static Garagem? _current;

    /// <summary>The shipped garage content, read once.</summary>
    public static Garagem Current => _current ??= Load(DefaultPath);

    /// <summary>
    /// In catalogue order: Read makes entry i carry the name of the catalogue's truck i, and prices
    /// rise strictly from 0.
    /// </summary>
    public required IReadOnlyList<CaminhaoLoja> Caminhoes { get; init; }

    /// <summary>Price lists by track: entry k is the price of going from level k to k + 1.</summary>
    public required IReadOnlyDictionary<UpgradeTrack, int[]> Upgrades { get; init; }

    /// <summary>
    /// Holds 17 to 36 entries; only the first may come without both colour and sticker, and it is
    /// then white.
    /// </summary>
    public required IReadOnlyList<PinturaLoja> Pinturas { get; init; }

    /// <summary>Reward growth per stage after the first (0.1 = +10 % a stage).</summary>
    public required float RecompensaPorEstagio { get; init; }

    /// <summary>Reward factor per trailer kind ("single", "b-double", "long").</summary>
    public required IReadOnlyDictionary<string, float> RecompensaPorTipo { get; init; }

    public required int IntervaloIntersticial { get; init; }
    public required int ValorRecompensaVideo { get; init; }
    public required float SegundosIntersticial { get; init; }
    /// <summary>
    /// Read as a whole number, and unlike the two durations beside it, it may be 0.
    /// </summary>
    public required float PularIntersticialApos { get; init; }
    public required float SegundosVideo { get; init; }

    /// <summary>
    /// Reading and parsing have separate try blocks, so an unreadable file and malformed JSON give
    /// different messages.
    /// </summary>
    public static Garagem Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException($"content file \"{path}\" cannot be read: {e.Message}", e);
        }
        try
        {
            // Comments and trailing commas are accepted. The document is disposed on return, so
            // Read must copy values out and keep no JsonElement.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Read(doc.RootElement, path);
        }
        catch (JsonException e)
        {
            // JsonException appends its own " Path:" details to the message; cutting there keeps
            // only the description.
            throw new ContentException($"content file \"{path}\" is not valid JSON: {e.Message.Split(" Path:", 2)[0]}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Catches what the JsonElement accessors throw on a wrong kind, such as EnumerateArray
            // on an object or GetSingle on a string, where Read has no check of its own.
            throw new ContentException($"content file \"{path}\": {e.Message}", e);
        }
    }

    private static ContentException Fault(string path, string entry, string problem) =>
        new($"content file \"{path}\": entry \"{entry}\" {problem}");

    /// <summary>
    /// The parameter at is the parent's position, empty for the root: "price" under "trucks[2]" is
    /// reported as "trucks[2].price". A parent that is not an object counts as missing the entry.
    /// </summary>
    private static JsonElement Get(JsonElement o, string name, string path, string at)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v))
            throw Fault(path, at.Length == 0 ? name : at + "." + name, "is missing");
        return v;
    }

    private static int NonNegative(JsonElement e, string path, string at)
    {
        // The kind is tested first because TryGetInt32 throws on a non-number; it returns false
        // for 2.5 or a value beyond int.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v) || v < 0)
            throw Fault(path, at, "must be a whole number of 0 or more");
        return v;
    }

    private static float Positive(JsonElement e, string path, string at)
    {
        // Written as !(f > 0) so that NaN would fail too; the finite test rejects numbers too
        // large for a float.
        if (e.ValueKind != JsonValueKind.Number || e.GetSingle() is var f && !(f > 0f) || !float.IsFinite(e.GetSingle()))
            throw Fault(path, at, "must be a number above 0");
        return e.GetSingle();
    }

    private static Garagem Read(JsonElement root, string path)
    {
        var caminhoes = new List<CaminhaoLoja>();
        int i = 0;
        // Starts below 0 so that the first truck's price of 0 passes the strictly rising test.
        int anterior = -1;
        foreach (var t in Get(root, "trucks", path, "").EnumerateArray())
        {
            string at = $"trucks[{i}]";
            string nome = Get(t, "name", path, at).GetString() ?? "";
            // The index guard keeps surplus trucks from running past the catalogue; the count
            // check after the loop reports them.
            if (i < Content.Caminhoes.Nomes.Count && nome != Content.Caminhoes.Nomes[i])
                throw Fault(path, at + ".name", $"is \"{nome}\" but the catalogue's truck {i} is \"{Content.Caminhoes.Nomes[i]}\" (names are saved keys)");
            int preco = NonNegative(Get(t, "price", path, at), path, at + ".price");
            if (i == 0 && preco != 0) throw Fault(path, at + ".price", "must be 0: the first truck is always owned");
            if (preco <= anterior) throw Fault(path, at + ".price", "must be above the price of the truck before it");
            anterior = preco;
            float zoom = Positive(Get(t, "zoom", path, at), path, at + ".zoom");
            if (zoom is < 20f or > 80f) throw Fault(path, at + ".zoom", "must lie within 20 to 80");
            var c = Get(t, "camera", path, at);
            if (c.GetArrayLength() != 3) throw Fault(path, at + ".camera", "must be three numbers");
            caminhoes.Add(new CaminhaoLoja(nome, preco, zoom, new System.Numerics.Vector3(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle())));
            i++;
        }
        if (caminhoes.Count != Content.Caminhoes.Nomes.Count)
            throw Fault(path, "trucks", $"lists {caminhoes.Count} trucks; the catalogue has {Content.Caminhoes.Nomes.Count}");

        var upgrades = new Dictionary<UpgradeTrack, int[]>();
        var u = Get(root, "upgrades", path, "");
        // The enum's member names are the JSON keys, so adding a track makes its price list
        // mandatory in the file.
        foreach (var track in Enum.GetValues<UpgradeTrack>())
        {
            string at = "upgrades." + track;
            var lista = Get(u, track.ToString(), path, "upgrades");
            int[] precos = [.. lista.EnumerateArray().Select((e, k) => NonNegative(e, path, $"{at}[{k}]"))];
            if (precos.Length < 5) throw Fault(path, at, "must list at least 5 levels");
            upgrades[track] = precos;
        }

        var pinturas = new List<PinturaLoja>();
        int n = 0;
        foreach (var p in Get(root, "paints", path, "").EnumerateArray())
        {
            string at = $"paints[{n}]";
            int preco = NonNegative(Get(p, "price", path, at), path, at + ".price");
            // A missing sticker means 0, a plain colour.
            int adesivo = p.TryGetProperty("sticker", out var s) ? NonNegative(s, path, at + ".sticker") : 0;
            var cor = Color.White;
            if (p.TryGetProperty("color", out var cc))
            {
                if (cc.GetArrayLength() != 3) throw Fault(path, at + ".color", "must be three numbers 0..1");
                cor = new Color(cc[0].GetSingle(), cc[1].GetSingle(), cc[2].GetSingle());
            }
            else if (n != 0 && adesivo == 0) throw Fault(path, at, "needs a colour or a sticker");
            // Checked after the colour, so 0 passes here and only numbers above the available
            // designs fail.
            if (adesivo > Adesivos.Quantidade) throw Fault(path, at + ".sticker", $"must be 1 to {Adesivos.Quantidade}");
            pinturas.Add(new PinturaLoja(cor, adesivo, preco));
            n++;
        }
        if (pinturas.Count < 17 || pinturas.Count > 36) throw Fault(path, "paints", "must list 17 to 36 paint jobs (the default and at least 16 more)");

        var r = Get(root, "rewards", path, "");
        var tipos = new Dictionary<string, float>();
        // These keys must match the strings Estagios.Tipo returns, since ValorPeca looks the
        // factor up by them.
        foreach (string k in (string[])["single", "b-double", "long"])
            tipos[k] = Positive(Get(Get(r, "kinds", path, "rewards"), k, path, "rewards.kinds"), path, "rewards.kinds." + k);

        var a = Get(root, "ads", path, "");
        return new Garagem
        {
            Caminhoes = caminhoes,
            Upgrades = upgrades,
            Pinturas = pinturas,
            RecompensaPorEstagio = Get(r, "perStage", path, "rewards").GetSingle(),
            RecompensaPorTipo = tipos,
            IntervaloIntersticial = NonNegative(Get(a, "interstitialInterval", path, "ads"), path, "ads.interstitialInterval"),
            ValorRecompensaVideo = NonNegative(Get(a, "moneyReward", path, "ads"), path, "ads.moneyReward"),
            SegundosIntersticial = Positive(Get(a, "interstitialSeconds", path, "ads"), path, "ads.interstitialSeconds"),
            PularIntersticialApos = NonNegative(Get(a, "interstitialSkipAfter", path, "ads"), path, "ads.interstitialSkipAfter"),
            SegundosVideo = Positive(Get(a, "rewardedSeconds", path, "ads"), path, "ads.rewardedSeconds"),
        };
    }

    /// <summary>The reward of a cargo piece on a stage and configuration: its value grown with the stage and the trailer kind.</summary>
    public int ValorPeca(int valor, int estagio, int configuracao)
    {
        // An index outside the configurations is paid as "single" instead of failing in the
        // Reboque lookup.
        string tipo = configuracao >= 0 && configuracao < Estagios.Configuracoes ? Estagios.Tipo(configuracao) : "single";
        // With 0.1 per stage, stage 11 and a kind factor of 1.5, a piece worth 100 gives 100 × (1
        // + 0.1 × 10) × 1.5 = 300. Stages below 1 count as stage 1.
        double f = (1.0 + RecompensaPorEstagio * Math.Max(0, estagio - 1)) * RecompensaPorTipo.GetValueOrDefault(tipo, 1f);
        // Rounds halves to the even number (2.5 becomes 2) and clamps before the cast, so a huge
        // product ends at int.MaxValue and a negative one at 0.
        return (int)Math.Clamp(Math.Round(valor * f), 0, int.MaxValue);
    }
}
