/*
 * Turns content/stages.json into one checked, read-only table of block kinds and stages. Load
 * reads the blocks first, because a recipe is a list of indexes into them, then passes each stage
 * to LerEstagio, which hands a bridge section on to LerPonte. The first fault found throws, so a
 * table exists only when the whole file passed. Current keeps the shared table and fills it on
 * first use; Load by itself leaves Current alone.
 */
using System.Globalization;
using System.Text.Json;
using Ferrovane.Course;

namespace Ferrovane.Content;

/// <summary>The plank bridge of a stage: the gap it spans and its planks' content.</summary>
public sealed record PonteDados(
    float Vao,
    float TamanhoBloco,
    float MassaTabua,
    int Resistencia,
    bool Destrutivel,
    float Min,
    float Max,
    bool Longarinas,
    bool Apoios = false,
    float Cedencia = 0f,
    float Coroa = 0f,
    float RazaoTorque = 1.5f)
{
    /// <summary>The bridge the game falls back on when a stage gives none: short, stiff, on stringers.</summary>
    public static readonly PonteDados Padrao = new(18f, 1.5f, 300f, 60, false, -3f, 3f, true);
}

/// <summary>One stage of the table: its group, course recipe, pickups, bridge and configuration order.</summary>
public sealed record EstagioDados(
    int Numero,
    int Grupo,
    string Receita,
    int Bolsas,
    int ValorBolsa,
    int IntervaloGalao,
    int DivisorGalao,
    string Ordem,
    PonteDados Ponte);

/// <summary>
/// The stage table of content/stages.json: the block list every recipe indexes and the thirty
/// stages. Loaded once at start and checked as a whole, so a broken course is refused before
/// anyone drives it; every fault names the file, the stage and the entry.
/// </summary>
public sealed class TabelaEstagios
{
    public const string FileName = "stages.json";
    public const int Quantidade = 30;

    /// <summary>Group names as the file writes them, in stage order.</summary>
    public static readonly string[] Grupos = ["rio", "canion", "montanha"];

    private static TabelaEstagios? _current;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>The loaded table; loads the shipped file on first use.</summary>
    public static TabelaEstagios Current
    {
        // The field is assigned only after Load returns, so a load that throws leaves it null and
        // the next read tries the file again.
        get => _current ??= Load(DefaultPath);
        set => _current = value;
    }

    /// <summary>
    /// Reads the file again even when a table is already held, and replaces that table only if the
    /// new one passes.
    /// </summary>
    public static TabelaEstagios LoadDefault() => Current = Load(DefaultPath);

    /// <summary>
    /// An entry's position is the number recipes use for it, so reordering the list changes every
    /// course.
    /// </summary>
    public required IReadOnlyList<TipoBloco> Blocos { get; init; }
    /// <summary>
    /// Sorted by stage number without gaps, so stage n sits at index n - 1; the clamped lookup
    /// below depends on that.
    /// </summary>
    public required IReadOnlyList<EstagioDados> Estagios { get; init; }

    /// <summary>Stage 1–30 (clamped).</summary>
    public EstagioDados Estagio(int numero) => Estagios[Math.Clamp(numero, 1, Quantidade) - 1];

    public static TabelaEstagios Load(string path)
    {
        // The document is disposed when Load ends, so the table must hold only copied strings and
        // numbers, never a JsonElement.
        using var doc = ContentReader.Parse(path);
        var r = new ContentReader(path);
        var root = r.Object(doc.RootElement, "");

        if (!root.TryGetProperty("blocks", out var bl) || bl.ValueKind != JsonValueKind.Array)
            throw r.Fault("blocks", "must be a list of block kinds");
        var blocos = new List<TipoBloco>();
        foreach (var b in bl.EnumerateArray())
        {
            // Each accepted entry adds one to blocos, so its count is also the index of the entry
            // being read.
            string at = $"blocks[{blocos.Count}]";
            // Enum.TryParse also accepts digits, so a text such as "3" would pass as a kind; the
            // int.TryParse test refuses it. Names must match in case.
            if (b.ValueKind != JsonValueKind.String || !Enum.TryParse(b.GetString(), false, out TipoBloco tipo) || int.TryParse(b.GetString(), out _))
                throw r.Fault(at, $"must name a block kind ({string.Join(", ", Enum.GetNames<TipoBloco>())}), found {Quote(b)}");
            // The two conditions must agree: entry 0 has to be Inicio and no later entry may be. A
            // different kind at 0 gives true against false, and Inicio at 4 gives false against
            // true; both are faults.
            if ((blocos.Count == 0) != (tipo == TipoBloco.Inicio))
                throw r.Fault(at, blocos.Count == 0 ? "must be Inicio, the course's first block" : "is a second Inicio; only entry 0 starts a course");
            blocos.Add(tipo);
        }
        if (blocos.Count == 0) throw r.Fault("blocks", "is empty");

        if (!root.TryGetProperty("stages", out var st) || st.ValueKind != JsonValueKind.Array)
            throw r.Fault("stages", "must be a list of the thirty stages");
        var porNumero = new Dictionary<int, EstagioDados>();
        int i = 0;
        foreach (var e in st.EnumerateArray())
        {
            // Until the stage number is known, faults can only point to the position in the list;
            // after that they use the number.
            if (e.ValueKind != JsonValueKind.Object) throw r.Fault($"stages[{i}]", $"must be an object, found {ContentReader.Describe(e)}");
            int numero = r.Int(e, "stage", $"stages[{i}]");
            if (numero < 1 || numero > Quantidade) throw r.Fault($"stages[{i}].stage", $"must be 1 to {Quantidade}, found {numero}");
            if (porNumero.ContainsKey(numero)) throw r.Fault($"stage {numero}", "appears twice");
            porNumero[numero] = LerEstagio(r, e, numero, blocos);
            i++;
        }
        // Numbers are already in range and unique here, so finding each of them proves the table
        // is complete. The file may list stages in any order.
        for (int n = 1; n <= Quantidade; n++)
            if (!porNumero.ContainsKey(n)) throw r.Fault($"stage {n}", "is missing");

        return new TabelaEstagios { Blocos = blocos, Estagios = [.. Enumerable.Range(1, Quantidade).Select(n => porNumero[n])] };
    }

    private static EstagioDados LerEstagio(ContentReader r, JsonElement e, int numero, List<TipoBloco> blocos)
    {
        string at = $"stage {numero}";
        string grupoNome = r.Text(e, "group", at);
        // The group is stored as its index in Grupos, so "canion" becomes 1; an unknown name gives
        // -1.
        int grupo = Array.IndexOf(Grupos, grupoNome);
        if (grupo < 0) throw r.Fault($"{at}.group", $"must be one of {string.Join(", ", Grupos)}, found \"{grupoNome}\"");

        string receita = r.Text(e, "recipe", at);
        if (!CoursePlacement.TryParseRecipe(receita, blocos.Count, out var parsed, out string erro))
            throw r.Fault($"{at}.recipe", erro);
        // The count is tested first so that a one-block recipe is refused before the last entry is
        // looked up. The parser is given blocos.Count because its indexes are used on blocos here.
        if (parsed.Blocks.Count < 2 || blocos[parsed.Blocks[^1]] != TipoBloco.Chegada)
            throw r.Fault($"{at}.recipe", "must end with the finish block (Chegada)");
        // Looks only between the start and the finish: for five blocks, k runs from 1 to 3.
        for (int k = 1; k + 1 < parsed.Blocks.Count; k++)
            if (blocos[parsed.Blocks[k]] == TipoBloco.Chegada)
                throw r.Fault($"{at}.recipe", $"entry {k} is a finish block before the end");

        // Reads a whole number with a lower limit, which is zero unless the caller gives another,
        // as fuelSpacing does with 1.
        int Contagem(string nome, int minimo = 0)
        {
            int v = r.Int(e, nome, at);
            if (v < minimo) throw r.Fault($"{at}.{nome}", minimo == 0 ? $"must not be negative, found {v}" : $"must be {minimo} or more, found {v}");
            return v;
        }
        int bolsas = Contagem("moneyBags");
        int valor = Contagem("moneyValue");
        int intervalo = Contagem("fuelSpacing", 1);
        int divisor = Contagem("fuelDivisor");

        string ordem = r.Text(e, "configOrder", at);
        // Right length, digits in range and no repeats together make a permutation. If there were
        // three configurations, "201" would pass, "221" would fail as a repeat and "203" on range.
        if (ordem.Length != Content.Estagios.Configuracoes || ordem.Any(c => c < '0' || c >= '0' + Content.Estagios.Configuracoes) || ordem.Distinct().Count() != ordem.Length)
            throw r.Fault($"{at}.configOrder", $"must list each configuration 0 to {Content.Estagios.Configuracoes - 1} once, found \"{ordem}\"");

        // A bridge section is read and checked whenever it is present, even if the recipe has no
        // bridge block. Only a stage with neither gets Padrao.
        bool temPonte = parsed.Blocks.Skip(1).Any(b => blocos[b] == TipoBloco.Ponte);
        PonteDados ponte = PonteDados.Padrao;
        if (e.TryGetProperty("bridge", out var p))
            ponte = LerPonte(r, p, $"{at}.bridge");
        else if (temPonte)
            throw r.Fault($"{at}.bridge", "is missing, but the recipe has a bridge block");

        return new EstagioDados(numero, grupo, receita, bolsas, valor, intervalo, divisor, ordem, ponte);
    }

    private static PonteDados LerPonte(ContentReader r, JsonElement p, string at)
    {
        if (p.ValueKind != JsonValueKind.Object) throw r.Fault(at, $"must be an object, found {ContentReader.Describe(p)}");
        // Reads a required number. The kind is tested before GetSingle, which throws on anything
        // but a number, and the finite test refuses values too large for a float.
        float Num(string nome, float minimo)
        {
            if (!p.TryGetProperty(nome, out var v)) throw r.Fault($"{at}.{nome}", "is missing");
            if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
                throw r.Fault($"{at}.{nome}", $"must be a number, found {ContentReader.Describe(v)}");
            float f = v.GetSingle();
            if (f < minimo) throw r.Fault($"{at}.{nome}", $"must be {minimo.ToString(CultureInfo.InvariantCulture)} or more, found {f.ToString(CultureInfo.InvariantCulture)}");
            return f;
        }
        bool Sim(string nome)
        {
            if (!p.TryGetProperty(nome, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw r.Fault($"{at}.{nome}", "must be true or false");
            return v.GetBoolean();
        }
        // Only an absent entry gets the default; one that is present must still be a valid number
        // of zero or more.
        float Opcional(string nome, float padrao)
        {
            if (!p.TryGetProperty(nome, out _)) return padrao;
            return Num(nome, 0f);
        }
        // Absent means false, but a present entry that is not a boolean is a fault.
        bool SimOpcional(string nome) => p.TryGetProperty(nome, out _) && Sim(nome);
        // Arguments are evaluated in the order written, so the first bad entry is the one
        // reported. The strength loses its fraction: 60.9 becomes 60.
        var ponte = new PonteDados(
            Vao: Num("gap", 0f),
            TamanhoBloco: Num("plankLength", 0.05f),
            MassaTabua: Num("plankMass", 1f),
            Resistencia: (int)Num("strength", 0f),
            Destrutivel: Sim("destructible"),
            Min: Num("minAngle", -180f),
            Max: Num("maxAngle", -180f),
            Longarinas: Sim("stringers"),
            Apoios: SimOpcional("hangers"),
            Cedencia: Opcional("give", 0f),
            Coroa: Opcional("crown", 0f),
            RazaoTorque: Opcional("torqueRatio", 1.5f));
        // Entries that are each in range can still make a bridge without room for planks, so the
        // combination is checked once the record is complete.
        var (distancia, minimo) = PonteRules.Distancias(ponte);
        if (PonteRules.Quantidade(distancia, ponte.TamanhoBloco) < 2)
            throw r.Fault(at, $"has its end pieces {F(distancia)} apart, closer than two plank lengths ({F(minimo)}): no plank fits");
        return ponte;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in messages on any system; 1.5 prints as "1.5"
    /// and 2 as "2".
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Quote(JsonElement e) => e.ValueKind == JsonValueKind.String ? $"\"{e.GetString()}\"" : ContentReader.Describe(e);
}
