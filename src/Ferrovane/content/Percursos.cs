using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>What a course scene needs from its course: the generator, the backdrop, the fall volume and the drop markers.</summary>
public sealed record CourseBuild(
    GeradorCenario Gerador,
    GameObject Inicio,
    IntantiateBackground Fundo,
    GameObject QuedaLivre,
    Transform MarcadorCaminhao,
    Transform MarcadorSemiReboque01,
    Transform MarcadorSemiReboque02,
    Transform MarcadorCarretaGigante)
{
    /// <summary>The backdrop spawned for the stage's group (once the scene has woken).</summary>
    public GameObject Paisagem => Fundo._instancia!;
}

/// <summary>The courses of the stages, built from the stage table: block list, recipes, pickups and the start block's drop markers.</summary>
public static class Percursos
{
    /// <summary>Block list of every course, in recipe index order; entry 0 is the scene's own start block.</summary>
    public static IReadOnlyList<TipoBloco> Lista => TabelaEstagios.Current.Blocos;

    // Drop markers along the start block (its entry at Z = 0, the truck facing +Z), high enough to
    // ray-cast down; kept off the Z of the road mesh's edges (multiples of 4 m).
    public const float AlturaMarcador = 10f;
    public const float ZCaminhao = 62f;
    public const float ZSemiReboque01 = 46f;
    public const float ZSemiReboque02 = 30f;
    public const float ZCarretaGigante = 38f;

    /// <summary>No pickup lies before this Z: the spawn area of the start block, where the rig is dropped (the truck's nose at about 67), with room to spare.</summary>
    public const float FimAreaLargada = 75f;

    /// <summary>The generator stands at most this far along, so the last pickup stays before the finish line.</summary>
    public const float ZGeradorMax = 10f;

    public static string Receita(int estagio) => TabelaEstagios.Current.Estagio(estagio).Receita;

    /// <summary>
    /// The world position of the last block's origin: the generator chains blocks snap to snap along
    /// +Z, so it is the sum of the lengths and rises of every block before it.
    /// </summary>
    public static Vector3 OrigemUltimoBloco(EstagioDados dados)
    {
        var lista = TabelaEstagios.Current.Blocos;
        var blocos = dados.Receita.Split(',');
        var p = Vector3.Zero;
        for (int k = 0; k + 1 < blocos.Length; k++)
        {
            var tipo = k == 0 ? TipoBloco.Inicio : lista[int.Parse(blocos[k].Trim(), System.Globalization.CultureInfo.InvariantCulture)];
            p += new Vector3(0f, Blocos.Desnivel(tipo, dados.Ponte), Blocos.Comprimento(tipo, dados.Ponte));
        }
        return p;
    }

    /// <summary>
    /// Where the generator stands: pickups are spread from its Z, so it stands back from the end of
    /// the start block by the first pickup's spacing. Nothing then lies where the rig is dropped.
    /// </summary>
    public static float ZGerador(EstagioDados dados)
    {
        float d = OrigemUltimoBloco(dados).Length();
        float primeiro = float.MaxValue;
        if (dados.Bolsas > 0) primeiro = d / (dados.Bolsas + 1f);
        var galoes = CoursePlacement.FuelCans(d, dados.DivisorGalao, dados.IntervaloGalao, 0f);
        if (galoes.Count > 0) primeiro = MathF.Min(primeiro, galoes[0].Z);
        // A hair off the round figure keeps pickups off the exact seam between two blocks, where a ray straight down runs along triangle edges.
        return Math.Clamp(FimAreaLargada - primeiro, 0f, ZGeradorMax) + 0.29f;
    }

    /// <summary>
    /// Builds the course of stage <paramref name="estagio"/> (1–30) in the scene being built. The
    /// generator holds the recipes of the stage's whole group of ten, indexed from the group's first
    /// build index (stage NN is build index NN + 1), so the chosen stage picks its own.
    /// </summary>
    public static CourseBuild Construir(int estagio)
    {
        estagio = Math.Clamp(estagio, 1, 30);
        var tabela = TabelaEstagios.Current;
        var dados = tabela.Estagio(estagio);
        int grupo = (estagio - 1) / 10;
        var paleta = Paletas.DoGrupo(dados.Grupo);
        Blocos.ManterSo(paleta, dados.Ponte);

        var inicio = GameObject.Instantiate(Blocos.Modelo(TipoBloco.Inicio, paleta), Vector3.Zero, Quaternion.Identity);
        inicio.SetActive(true);

        var fundo = new GameObject("IntantiateBackground");
        fundo.Transform.Position = new Vector3(0f, -50f, 300f);
        var instanciar = fundo.AddComponent<IntantiateBackground>(b =>
        {
            b._cenarioBackground = [.. Paletas.Todas.Select(Blocos.Paisagem)];
            b._idCenario = dados.Grupo;
        });
        Blocos.Ceu(paleta);

        var blocos = new List<Bloco> { inicio };
        for (int i = 1; i < tabela.Blocos.Count; i++) blocos.Add(Blocos.Modelo(tabela.Blocos[i], paleta, dados.Ponte));
        var seeds = new List<string>();
        for (int k = 0; k < 10; k++) seeds.Add(tabela.Estagio(grupo * 10 + k + 1).Receita);

        var geradorGo = new GameObject("GeradorCenario");
        geradorGo.Transform.Position = new Vector3(0f, 0f, ZGerador(dados));
        var gerador = geradorGo.AddComponent<GeradorCenario>(g =>
        {
            g._bloco = blocos;
            g._pegar_ID_Menu = true;
            g._valorSubtrair = grupo * 10 + 2;
            g._seed = seeds;
            g._seedID = (estagio - 1) % 10;
            g._quantidadeMoeda = dados.Bolsas;
            g._moeda = Blocos.SacoDeDinheiro(dados.ValorBolsa);
            g._quantidadeGalao = dados.DivisorGalao;
            g._intervaloGalao = dados.IntervaloGalao;
            g._galao = Blocos.Galao;
        });

        var queda = new GameObject("QuedaLivre") { Tag = "QuedaLivre" };
        queda.Transform.Position = new Vector3(0f, -60f, 300f);
        queda.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.size = new Vector3(600f, 20f, 1200f); });
        queda.AddComponent<VolumeQueda>(v => v._gerador = gerador);

        return new CourseBuild(gerador, inicio, instanciar, queda,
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
