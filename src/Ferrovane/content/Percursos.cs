using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>What a course scene needs from its course: the generator, the backdrop, the fall volume and the drop markers.</summary>
public sealed record CourseBuild(
    GeradorCenario Gerador,
    GameObject Inicio,
    GameObject Paisagem,
    GameObject QuedaLivre,
    Transform MarcadorCaminhao,
    Transform MarcadorSemiReboque01,
    Transform MarcadorSemiReboque02,
    Transform MarcadorCarretaGigante);

/// <summary>The courses of the stages: block list, recipes, pickups and the start block's drop markers.</summary>
public static class Percursos
{
    /// <summary>Block list of every course, in recipe index order; entry 0 is the scene's own start block.</summary>
    public static readonly TipoBloco[] Lista =
    [
        TipoBloco.Inicio,     // 0
        TipoBloco.Plano,      // 1
        TipoBloco.Subida,     // 2
        TipoBloco.Descida,    // 3
        TipoBloco.Crista,     // 4
        TipoBloco.Depressao,  // 5
        TipoBloco.Irregular,  // 6
        TipoBloco.Chegada,    // 7
    ];

    /// <summary>Recipes of the first three stages of a group (entry 0 is a placeholder for the start block).</summary>
    public static readonly string[] Receitas =
    [
        // 1: gentle. One climb and one descent, a short rough patch.
        "0,1,2,1,3,1,6,1,2,3,1,7",
        // 2: crests and a dip.
        "0,1,2,4,1,3,5,1,2,4,3,1,6,1,7",
        // 3: longer and rougher, a double climb.
        "0,1,6,2,4,6,3,5,1,2,2,4,3,6,5,1,3,6,1,7",
    ];

    /// <summary>Pickups per stage of a group: money bags, their value, and the wanted spacing of fuel cans.</summary>
    private static readonly (int bolsas, int valor, int intervaloGalao)[] Pickups =
    [
        (6, 50, 200),
        (8, 60, 220),
        (10, 75, 250),
    ];

    // Drop markers along the start block (its entry at Z = 0, the truck facing +Z), high enough to
    // ray-cast down; kept off the Z of the road mesh's edges (multiples of 4 m).
    public const float AlturaMarcador = 10f;
    public const float ZCaminhao = 62f;
    public const float ZSemiReboque01 = 46f;
    public const float ZSemiReboque02 = 30f;
    public const float ZCarretaGigante = 38f;

    /// <summary>The recipe of any stage: stages past the third of a group reuse the first three in turn.</summary>
    public static string Receita(int estagio) => Receitas[(Math.Clamp(estagio, 1, 30) - 1) % 10 % Receitas.Length];

    /// <summary>
    /// Builds the course of stage <paramref name="estagio"/> (1–30) in the scene being built. The
    /// generator holds the recipes of the stage's whole group of ten, indexed from the group's first
    /// build index (stage NN is build index NN + 1), so the chosen stage picks its own.
    /// </summary>
    public static CourseBuild Construir(int estagio)
    {
        estagio = Math.Clamp(estagio, 1, 30);
        int grupo = (estagio - 1) / 10;
        var paleta = Paletas.DoEstagio(estagio);

        var inicio = GameObject.Instantiate(Blocos.Modelo(TipoBloco.Inicio, paleta), Vector3.Zero, Quaternion.Identity);
        inicio.SetActive(true);

        var paisagem = GameObject.Instantiate(Blocos.Paisagem(paleta), new Vector3(0f, -50f, 300f), Quaternion.Identity);

        var (bolsas, valor, intervalo) = Pickups[(estagio - 1) % 10 % Pickups.Length];
        var blocos = new List<Bloco> { inicio };
        for (int i = 1; i < Lista.Length; i++) blocos.Add(Blocos.Modelo(Lista[i], paleta));
        var seeds = new List<string>();
        for (int k = 0; k < 10; k++) seeds.Add(Receita(grupo * 10 + k + 1));

        // Pickups spread from the generator's Z; a hair past the start keeps the last fuel can off the
        // exact seam between two blocks, where a ray straight down runs along triangle edges.
        var geradorGo = new GameObject("GeradorCenario");
        geradorGo.Transform.Position = new Vector3(0f, 0f, 0.29f);
        var gerador = geradorGo.AddComponent<GeradorCenario>(g =>
        {
            g._bloco = blocos;
            g._pegar_ID_Menu = true;
            g._valorSubtrair = grupo * 10 + 2;
            g._seed = seeds;
            g._seedID = (estagio - 1) % 10;
            g._quantidadeMoeda = bolsas;
            g._moeda = Blocos.SacoDeDinheiro(valor);
            g._quantidadeGalao = 0;
            g._intervaloGalao = intervalo;
            g._galao = Blocos.Galao;
        });

        var queda = new GameObject("QuedaLivre") { Tag = "QuedaLivre" };
        queda.Transform.Position = new Vector3(0f, -60f, 300f);
        queda.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.size = new Vector3(600f, 20f, 1200f); });
        queda.AddComponent<VolumeQueda>(v => v._gerador = gerador);

        return new CourseBuild(gerador, inicio, paisagem, queda,
            Marcador("MarcadorCaminhao", ZCaminhao),
            Marcador("MarcadorSemiReboque01", ZSemiReboque01),
            Marcador("MarcadorSemiReboque02", ZSemiReboque02),
            Marcador("MarcadorCarretaGigante", ZCarretaGigante));
    }

    private static Transform Marcador(string nome, float z)
    {
        var m = new GameObject(nome);
        m.Transform.Position = new Vector3(0f, AlturaMarcador, z);
        return m.Transform;
    }
}
