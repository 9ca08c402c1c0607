namespace Ferrovane.Content;

/// <summary>
/// The stages and their cargo configurations: which trailer kind each configuration uses, the
/// order the configuration buttons are shown in per stage (its first digit is the default), and
/// the cargo lists authored for the configurations that the level set-up does not replace.
/// </summary>
public static class Estagios
{
    public const int Quantidade = 30;

    /// <summary>Scene names by build index: "menu", "loading", then "cenario_01" … "cenario_30".</summary>
    public static IReadOnlyList<string> Cenas { get; } =
        ["menu", "loading", .. Enumerable.Range(1, Quantidade).Select(n => "cenario_" + n.ToString("00"))];

    /// <summary>The menu operation that picks the trailer kind, per configuration index.</summary>
    public static IReadOnlyList<string> Reboque { get; } =
        ["ModoSimples", "ModoBitrem", "ModoSimples", "ModoBitrem", "ModoSimples", "ModoBitrem", "ModoLongoPaEolica"];

    /// <summary>What a configuration carries, for the stage list and for scripts.</summary>
    public static string Tipo(int configuracao) => Reboque[configuracao] switch
    {
        "ModoBitrem" => "b-double",
        "ModoLongoPaEolica" => "long",
        _ => "single",
    };

    /// <summary>Per stage (entry = stage − 1): the display order of the configuration buttons; the first digit is the default. From the stage table.</summary>
    public static IReadOnlyList<string> OrdenarBotoes => [.. TabelaEstagios.Current.Estagios.Select(e => e.Ordem)];

    /// <summary>Group of a stage: 0 the river (1–10), 1 the canyon (11–20), 2 the mountains (21–30).</summary>
    public static int Grupo(int estagio) => TabelaEstagios.Current.Estagio(estagio).Grupo;

    public static readonly string[] NomesGrupos = ["river", "canyon", "mountains"];

    /// <summary>Authored cargo kinds of the single or front trailer, per configuration (0, 1 and the random ones keep their length).</summary>
    /// <remarks>Two short pieces (crates, pipes, machinery): the list also loads the front trailer of a B-double, whose slots take pieces under 3 m.</remarks>
    public static List<int> CargaID01(int estagio) => (estagio % 3) switch
    {
        1 => [2, 3],
        2 => [3, 4],
        _ => [4, 2],
    };

    /// <summary>Authored cargo kinds of the rear trailer of a B-double.</summary>
    public static List<int> CargaID02(int estagio) => (estagio % 2) == 1 ? [0, 0] : [1];

    /// <summary>Authored cargo kinds of the long trailer.</summary>
    public static List<int> CargaID03(int estagio) => [7];

    /// <summary>The cargo kinds a configuration will carry (kinds 3/4 drawn at random show as "3|4"), for the stage list.</summary>
    public static IReadOnlyList<string> CargasDe(int estagio, int configuracao)
    {
        var frente = CargaID01(estagio);
        var traseiro = CargaID02(estagio);
        string tipo = Tipo(configuracao);
        IEnumerable<string> Lista(List<int> l) => l.Select(k => k.ToString());
        return configuracao switch
        {
            2 or 3 => tipo == "b-double" ? ["6", "6"] : ["6"],
            ConfiguracaoBitremAutonomo when tipo == "b-double" =>
                [.. Enumerable.Repeat("3|4", frente.Count), .. Reboques.CargaBitremTraseiro.Select(k => k.ToString())],
            4 or 5 => [.. Enumerable.Repeat("3|4", frente.Count + (tipo == "b-double" ? Math.Min(frente.Count, traseiro.Count) : 0))],
            6 => tipo == "long" ? ["7"] : [.. Lista(frente)],
            _ => tipo switch
            {
                "b-double" => [.. Lista(frente), .. Lista(traseiro)],
                "long" => [.. Lista(CargaID03(estagio))],
                _ => [.. Lista(frente)],
            },
        };
    }

    /// <summary>
    /// The configuration whose B-double rear trailer runs itself and loads its own three short pieces;
    /// the other B-doubles keep the flatbed rear for their containers and tanks.
    /// </summary>
    public const int ConfiguracaoBitremAutonomo = 5;

    /// <summary>Which entry of the course's semi-trailer list a configuration spawns (1: the self-contained rear trailer).</summary>
    public static int SemiReboque(int configuracao) => configuracao == ConfiguracaoBitremAutonomo ? 1 : 0;

    /// <summary>Number of configurations every stage offers.</summary>
    public static int Configuracoes => Reboque.Count;
}
