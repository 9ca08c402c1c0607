using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>The kinds of road block a course is chained from.</summary>
public enum TipoBloco
{
    Inicio, Plano, Subida, Descida, Crista, Depressao, Irregular, Chegada,
    /// <summary>A plank bridge over water or a ravine, between two short stretches of road.</summary>
    Ponte,
    /// <summary>A flat stretch with two speed bumps.</summary>
    Lombada,
    /// <summary>A flat stretch with road signs on the far side.</summary>
    Placas,
    /// <summary>Climbs and falls of about 14 degrees.</summary>
    SubidaIngreme, DescidaIngreme,
    /// <summary>A sharper crest, about 13 degrees either side.</summary>
    CristaAlta,
    /// <summary>A short, sharp hump: taken fast it throws the rig into the air.</summary>
    Lombo,
    /// <summary>A higher hump, about 10 degrees either side.</summary>
    LomboAlto,
    /// <summary>A rougher stretch than <see cref="Irregular"/>: deeper ruts and a harder rock.</summary>
    Cascalho,
    /// <summary>A hump about a metre high with a rounded top: harmless eased off, taken flat out it throws the rig into the air.</summary>
    Corcova,
}

/// <summary>
/// Road-block templates (built at the origin, road along +Z, entry "SnapInicio" at the origin and
/// exit "SnapFim" at the far end), the backdrop and the two pickups. Meshes are made once per kind
/// and group and shared by every copy.
/// </summary>
public static partial class Blocos
{
    /// <summary>Half the width of the paved road, edge line to edge line.</summary>
    public const float MeiaPista = 4.5f;
    /// <summary>Half the width of the drivable top, shoulders included.</summary>
    public const float MeiaLargura = 6f;
    /// <summary>How far the banks reach below a block's lowest point.</summary>
    public const float ProfundidadeMargem = 100f;

    /// <summary>Grade of a ramp: about 10 degrees.</summary>
    public static readonly float Rampa = MathF.Tan(10f * MathF.PI / 180f);
    /// <summary>Grade either side of a crest or a dip: about 9 degrees.</summary>
    public static readonly float Lombo = MathF.Tan(9f * MathF.PI / 180f);
    /// <summary>Grade of the steep ramps of the later stages: about 14 degrees.</summary>
    public static readonly float RampaIngreme = MathF.Tan(14f * MathF.PI / 180f);
    /// <summary>Grade either side of a sharp crest: about 13 degrees.</summary>
    public static readonly float LomboAlto = MathF.Tan(13f * MathF.PI / 180f);

    /// <summary>Road before and after a bridge's gap.</summary>
    public const float Cabeceira = 12f;

    // Finish block layout along its Z.
    public const float ChegadaInicio = 12f, ChegadaFim = 16f;
    public const float SoltarInicio = 17f, SoltarFim = 81f;

    /// <summary>Grade either side of a hump: about 7 degrees, turned over in 4 m.</summary>
    public static readonly float Corcova = MathF.Tan(7f * MathF.PI / 180f);
    /// <summary>
    /// Grade either side of the rounded hump: about 10 degrees, turned over in 5 m, so its top stays
    /// under the wheels up to about 42 km/h (a driver who eases off crosses it), while flat out a
    /// loaded rig takes off a metre up and lands hard on the flat beyond it.
    /// </summary>
    public static readonly float CorcovaRedonda = MathF.Tan(10f * MathF.PI / 180f);
    /// <summary>Grade either side of a high hump: about 10 degrees, turned over in 4 m (it lifts a rig from about 38 km/h).</summary>
    public static readonly float CorcovaAlta = MathF.Tan(10f * MathF.PI / 180f);

    /// <summary>How much rougher than the plain rough stretch the gravel one is.</summary>
    public const float AsperezaCascalho = 1.6f;

    // Aspereza scales the rough stretch's waves: 0 is a smooth road.
    private sealed record Perfil(float Comprimento, (float z, float g)[] Pontos, float Passo, float Aspereza = 0f)
    {
        public bool Irregular => Aspereza > 0f;
    }

    private static Perfil PerfilDe(TipoBloco tipo, PonteDados? ponte = null) => tipo switch
    {
        TipoBloco.Ponte => new(2f * Cabeceira + (ponte ?? PonteDados.Padrao).Vao, [(0f, 0f), (1f, 0f)], 2f),
        TipoBloco.Lombada or TipoBloco.Placas => new(30f, [(0f, 0f), (30f, 0f)], 3f),
        TipoBloco.SubidaIngreme => new(60f, [(0f, 0f), (12f, RampaIngreme), (48f, RampaIngreme), (60f, 0f)], 1.25f),
        TipoBloco.DescidaIngreme => new(60f, [(0f, 0f), (12f, -RampaIngreme), (48f, -RampaIngreme), (60f, 0f)], 1.25f),
        TipoBloco.CristaAlta => new(50f, [(0f, 0f), (8f, LomboAlto), (17f, LomboAlto), (33f, -LomboAlto), (42f, -LomboAlto), (50f, 0f)], 1f),
        TipoBloco.Inicio => new(80f, [(0f, 0f), (80f, 0f)], 4f),
        TipoBloco.Plano => new(30f, [(0f, 0f), (30f, 0f)], 3f),
        TipoBloco.Subida => new(50f, [(0f, 0f), (10f, Rampa), (40f, Rampa), (50f, 0f)], 1.25f),
        TipoBloco.Descida => new(50f, [(0f, 0f), (10f, -Rampa), (40f, -Rampa), (50f, 0f)], 1.25f),
        TipoBloco.Crista => new(50f, [(0f, 0f), (8f, Lombo), (19f, Lombo), (31f, -Lombo), (42f, -Lombo), (50f, 0f)], 1f),
        TipoBloco.Depressao => new(50f, [(0f, 0f), (8f, -Lombo), (19f, -Lombo), (31f, Lombo), (42f, Lombo), (50f, 0f)], 1f),
        TipoBloco.Irregular => new(40f, [(0f, 0f), (40f, 0f)], 0.35f, 1f),
        TipoBloco.Cascalho => new(40f, [(0f, 0f), (40f, 0f)], 0.35f, AsperezaCascalho),
        TipoBloco.Lombo => new(30f, [(0f, 0f), (6f, 0f), (10f, Corcova), (13f, Corcova), (17f, -Corcova), (20f, -Corcova), (24f, 0f), (30f, 0f)], 1f),
        TipoBloco.Corcova => new(30f, [(0f, 0f), (4f, 0f), (9f, CorcovaRedonda), (12f, CorcovaRedonda), (17f, -CorcovaRedonda), (20f, -CorcovaRedonda), (25f, 0f), (30f, 0f)], 1f),
        TipoBloco.LomboAlto => new(32f, [(0f, 0f), (6f, 0f), (11f, CorcovaAlta), (14f, CorcovaAlta), (18f, -CorcovaAlta), (21f, -CorcovaAlta), (26f, 0f), (32f, 0f)], 1f),
        _ => new(90f, [(0f, 0f), (90f, 0f)], 3f),
    };

    public static float Comprimento(TipoBloco tipo, PonteDados? ponte = null) => PerfilDe(tipo, ponte).Comprimento;

    /// <summary>Height of the road's centre line at distance <paramref name="z"/> into the block (bumps left out).</summary>
    public static float Altura(TipoBloco tipo, float z, PonteDados? ponte = null) => Altura(PerfilDe(tipo, ponte), z);

    /// <summary>Height of the exit point above the entry point.</summary>
    public static float Desnivel(TipoBloco tipo, PonteDados? ponte = null) { var p = PerfilDe(tipo, ponte); return Altura(p, p.Comprimento); }

    // The grade is piecewise linear, so the height is its exact integral.
    private static float Altura(Perfil p, float z)
    {
        z = Math.Clamp(z, 0f, p.Comprimento);
        float y = 0f;
        var pts = p.Pontos;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var (za, ga) = pts[i];
            var (zb, gb) = pts[i + 1];
            float len = zb - za;
            if (len <= 0f) continue;
            float s = Math.Min(z, zb) - za;
            if (s <= 0f) break;
            y += ga * s + 0.5f * (gb - ga) / len * s * s;
        }
        return y;
    }

    // The rough stretch: short washboard waves and a slower side-to-side rock, easing in and out at the ends.
    private static float Saliencia(Perfil p, float x, float z)
    {
        if (!p.Irregular) return 0f;
        float env = Math.Clamp(MathF.Min(z, p.Comprimento - z) / 3f, 0f, 1f);
        float onda = 0.09f * MathF.Sin(MathF.Tau * z / 2.8f);
        float balanco = 0.08f * (x / MeiaLargura) * MathF.Sin(MathF.Tau * z / 4.3f + 1f);
        return env * p.Aspereza * (onda + balanco);
    }

    private static float Superficie(Perfil p, float x, float z) => Altura(p, z) + Saliencia(p, x, z);

    private static float[] Linhas(Perfil p)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(p.Comprimento / p.Passo - 1e-3f));
        var zs = new float[n + 1];
        for (int i = 0; i <= n; i++) zs[i] = i == n ? p.Comprimento : i * p.Passo;
        return zs;
    }

    // ------------------------------------------------------------------ templates

    private sealed record Geometria(Mesh Visual, Vector3[] Vertices, int[] Indices, float YFim);

    private static readonly Dictionary<(TipoBloco, string, PonteDados?), Geometria> Geometrias = [];
    private static readonly Dictionary<(TipoBloco, string, PonteDados?), Template> Modelos = [];
    private static readonly Dictionary<string, Template> Paisagens = [];
    private static readonly object Trava = new();

    /// <summary>
    /// The template of one block kind in one group's look. Copies are made inactive, at the origin,
    /// so the course generator places them before their colliders and renderers come to life.
    /// </summary>
    public static Template Modelo(TipoBloco tipo, Paleta paleta, PonteDados? ponte = null)
    {
        if (tipo != TipoBloco.Ponte) ponte = null;
        else ponte ??= PonteDados.Padrao;
        lock (Trava)
        {
            if (Modelos.TryGetValue((tipo, paleta.Nome, ponte), out var t)) return t;
            t = new Template($"bloco {tipo} {paleta.Nome}", () => Montar(tipo, paleta, ponte));
            Modelos[(tipo, paleta.Nome, ponte)] = t;
            return t;
        }
    }

    /// <summary>
    /// A course of this look and bridge is about to be built: the templates and geometry that only
    /// other courses used are let go, so a run through many stages does not keep every stage's
    /// blocks. Restarting the same stage keeps its own.
    /// </summary>
    public static void ManterSo(Paleta paleta, PonteDados? ponte)
    {
        ponte ??= PonteDados.Padrao;
        bool Outro((TipoBloco tipo, string nome, PonteDados? ponte) k) => k.nome != paleta.Nome || (k.tipo == TipoBloco.Ponte && !Equals(k.ponte, ponte));
        lock (Trava)
        {
            foreach (var k in Modelos.Keys.Where(Outro).ToList()) Modelos.Remove(k);
            foreach (var k in Geometrias.Keys.Where(Outro).ToList()) Geometrias.Remove(k);
        }
    }

    private static Geometria GeometriaDe(TipoBloco tipo, Paleta paleta, PonteDados? ponte)
    {
        lock (Trava)
        {
            if (Geometrias.TryGetValue((tipo, paleta.Nome, ponte), out var g)) return g;
            g = Gerar(tipo, paleta, ponte);
            Geometrias[(tipo, paleta.Nome, ponte)] = g;
            return g;
        }
    }

    private static GameObject Montar(TipoBloco tipo, Paleta paleta, PonteDados? ponte)
    {
        var g = GeometriaDe(tipo, paleta, ponte);
        var p = PerfilDe(tipo, ponte);
        var root = new GameObject($"Bloco{tipo}");
        root.SetActive(false);
        new GameObject("SnapInicio", root.Transform);
        new GameObject("SnapFim", root.Transform).Transform.LocalPosition = new Vector3(0f, g.YFim, p.Comprimento);
        MeshRenderer.Add(root, g.Visual, paleta.Material, isStatic: true);

        var pista = new GameObject("Pista", root.Transform) { Tag = paleta.Superficie };
        var col = pista.AddComponent<MeshCollider>();
        col.SetMesh(g.Vertices, g.Indices);
        col.material = new PhysicsMaterial { name = paleta.Superficie, staticFriction = paleta.Atrito };

        if (tipo == TipoBloco.Inicio) Barreira(root, 1f, AlturaBarreiraLargada);
        if (tipo == TipoBloco.Chegada)
        {
            Barreira(root, p.Comprimento - 1.5f, AlturaBarreira);
            Volume(root, "Chegada", ChegadaInicio, ChegadaFim);
            Volume(root, "SoltarCarga", SoltarInicio, SoltarFim);
        }
        if (tipo == TipoBloco.Ponte) MontarPonte(root, paleta, ponte!);
        if (tipo == TipoBloco.Lombada) MontarLombadas(root, paleta);
        if (tipo == TipoBloco.Placas) MontarPlacas(root, paleta);
        // A hump sign at the foot of the run-in: the hump is survivable only if the driver slows for it.
        if (tipo is TipoBloco.Lombo or TipoBloco.LomboAlto or TipoBloco.Corcova) Placa(root, TipoPlaca.Lombada, 1f);
        return root;
    }

    /// <summary>Height of the finish barrier.</summary>
    public const float AlturaBarreira = 1.5f;

    /// <summary>
    /// Height of the barrier behind the start, met by a new player's rig reversed into it hard: its
    /// top is just under the trailer beds' top (1.62 m), so a bed (from 1.37 m) meets the face square
    /// and the cargo above it clears it. Against the finish barrier's height the bed's underside
    /// caught the top edge, and a hard blow rode the rig up onto it by the rear axle.
    /// </summary>
    public const float AlturaBarreiraLargada = 1.6f;

    /// <summary>The barriers' depth along the road: far more than a rig at full reverse travels in one step.</summary>
    public const float EspessuraBarreira = 0.8f;

    private static void Barreira(GameObject root, float z, float altura)
    {
        var b = new GameObject("Barreira", root.Transform);
        b.Transform.LocalPosition = new Vector3(0f, altura * 0.5f, z);
        var c = b.AddComponent<BoxCollider>();
        c.size = new Vector3(MeiaLargura * 2f, altura, EspessuraBarreira);
        // A crash barrier spreads a blow: a rig reversed into it keeps its couplings (its load may not),
        // and slides on its smooth face rather than climbing it.
        c.cushionsKnocks = true;
        c.material = new PhysicsMaterial { name = "Barreira", staticFriction = 0.1f };
    }

    private static void Volume(GameObject root, string tag, float z0, float z1)
    {
        var v = new GameObject(tag, root.Transform) { Tag = tag };
        v.Transform.LocalPosition = new Vector3(0f, 4f, (z0 + z1) * 0.5f);
        var c = v.AddComponent<BoxCollider>();
        c.size = new Vector3(MeiaLargura * 2f, 8f, z1 - z0);
        c.IsTrigger = true;
    }

    private static Geometria Gerar(TipoBloco tipo, Paleta pal, PonteDados? ponte)
    {
        var p = PerfilDe(tipo, ponte);
        // A bridge block has road only before and after its gap.
        float vaoDe = float.MaxValue, vaoAte = float.MaxValue;
        if (ponte is not null) (vaoDe, vaoAte) = (Cabeceira, Cabeceira + ponte.Vao);
        bool NoVao(float za, float zb) => za >= vaoDe - 1e-3f && zb <= vaoAte + 1e-3f;
        var zs = Linhas(p);
        if (ponte is not null)
            zs = [.. zs.Where(z => z < vaoDe - 1e-3f || z > vaoAte + 1e-3f).Append(vaoDe).Append(vaoAte).Order()];
        var mb = new MeshBuilder();

        // Road top, in stripes across X: shoulder, edge line, lane, centre line or ruts, lane, edge line, shoulder.
        float[] xs;
        Color[] cores;
        if (pal.Linhas)
        {
            xs = [-MeiaLargura, -MeiaPista, -MeiaPista + 0.2f, -0.1f, 0.1f, MeiaPista - 0.2f, MeiaPista, MeiaLargura];
            cores = [pal.Acostamento, pal.Borda, pal.Pista, pal.Marca, pal.Pista, pal.Borda, pal.Acostamento];
        }
        else
        {
            xs = [-MeiaLargura, -MeiaPista, -1.45f, -0.75f, 0.75f, 1.45f, MeiaPista, MeiaLargura];
            cores = [pal.Acostamento, pal.Pista, pal.Marca, pal.Pista, pal.Marca, pal.Pista, pal.Acostamento];
        }
        for (int i = 0; i + 1 < zs.Length; i++)
        {
            float za = zs[i], zb = zs[i + 1];
            if (NoVao(za, zb)) continue;
            // Dashes of the centre line: 3 m painted, 3 m gap.
            bool traco = ((int)MathF.Floor((za + zb) * 0.5f / 3f) & 1) == 0;
            for (int c = 0; c + 1 < xs.Length; c++)
            {
                var cor = cores[c];
                if (pal.Linhas && c == 3 && !traco) cor = pal.Pista;
                float xa = xs[c], xb = xs[c + 1];
                var a = new Vector3(xa, Superficie(p, xa, za), za);
                var b = new Vector3(xa, Superficie(p, xa, zb), zb);
                var cc = new Vector3(xb, Superficie(p, xb, zb), zb);
                var d = new Vector3(xb, Superficie(p, xb, za), za);
                mb.AddFace([a, b, cc, d], (a + cc) * 0.5f - Vector3.UnitY, cor);
            }
        }

        // Banks: a top band, the slope and the deep wall, on both sides, so the profile reads from the side.
        float minY = 0f;
        foreach (float z in zs) minY = MathF.Min(minY, Altura(p, z) - 0.2f);
        float baseY = minY - ProfundidadeMargem;
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i + 1 < zs.Length; i++)
            {
                float za = zs[i], zb = zs[i + 1];
                if (NoVao(za, zb)) continue;
                float ya = Superficie(p, s * MeiaLargura, za), yb = Superficie(p, s * MeiaLargura, zb);
                Faixa(mb, s, za, zb, ya, yb, 0f, 1.2f, pal.Margem);
                float tom = TomDaMargem((za + zb) * 0.5f);
                Faixa(mb, s, za, zb, ya, yb, 1.2f, 7f, pal.Encosta * tom);
                Faixa(mb, s, za, zb, ya - 7f, yb - 7f, 0f, 0f, pal.Fundo * tom, baseY);
            }
        Verge(mb, pal, p, zs, vaoDe, vaoAte, tipo == TipoBloco.Inicio, tipo == TipoBloco.Chegada, (int)tipo * 97 + pal.Nome.Length);
        if (tipo is TipoBloco.Inicio or TipoBloco.Chegada)
        {
            float zc = tipo == TipoBloco.Inicio ? 0f : p.Comprimento;
            float dz = tipo == TipoBloco.Inicio ? -1f : 1f;
            float w = MeiaLargura + 7f * 0.12f;
            mb.AddFace([new(-w, baseY, zc), new(w, baseY, zc), new(MeiaLargura, 0f, zc), new(-MeiaLargura, 0f, zc)],
                new Vector3(0f, -10f, zc - dz), pal.Encosta);
        }

        // Edge posts every 10 m; rails along them wherever the road climbs, falls or turns over a crest.
        bool trilhos = tipo is TipoBloco.Subida or TipoBloco.Descida or TipoBloco.Crista or TipoBloco.Depressao
            or TipoBloco.SubidaIngreme or TipoBloco.DescidaIngreme or TipoBloco.CristaAlta or TipoBloco.Lombo or TipoBloco.LomboAlto or TipoBloco.Corcova;
        const float xPoste = MeiaLargura - 0.5f;
        for (float z = 5f; z < p.Comprimento; z += 10f)
            for (int s = -1; s <= 1; s += 2)
            {
                if (z > vaoDe - 1f && z < vaoAte + 1f) continue;
                float y = Superficie(p, s * xPoste, z);
                mb.AddBox(new Vector3(s * xPoste, y + 0.55f, z), new Vector3(0.18f, 1.1f, 0.18f), pal.Poste, 0.03f);
                mb.AddBox(new Vector3(s * xPoste, y + 0.95f, z), new Vector3(0.2f, 0.14f, 0.2f), pal.Refletor);
                if (trilhos && z + 10f < p.Comprimento)
                {
                    float y2 = Superficie(p, s * xPoste, z + 10f);
                    var meio = new Vector3(s * xPoste, (y + y2) * 0.5f + 0.75f, z + 5f);
                    float comp = MathF.Sqrt(100f + (y2 - y) * (y2 - y));
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(y2 - y, 10f));
                    mb.AddBox(meio, new Vector3(0.1f, 0.32f, comp), pal.Trilho, 0.03f, rot);
                }
            }

        if (tipo == TipoBloco.Inicio) BarreiraVisual(mb, 1f, AlturaBarreiraLargada);
        if (tipo == TipoBloco.Chegada)
        {
            BarreiraVisual(mb, p.Comprimento - 1.5f, AlturaBarreira);
            Arco(mb, pal, (ChegadaInicio + ChegadaFim) * 0.5f);
            // The unloading bay, outlined in yellow on the road.
            var amarelo = new Color(0.97f, 0.8f, 0.1f);
            const float xb = MeiaPista - 0.6f;
            float mid = (SoltarInicio + SoltarFim) * 0.5f, len = SoltarFim - SoltarInicio;
            mb.AddBox(new Vector3(-xb, 0.02f, mid), new Vector3(0.3f, 0.04f, len), amarelo);
            mb.AddBox(new Vector3(xb, 0.02f, mid), new Vector3(0.3f, 0.04f, len), amarelo);
            mb.AddBox(new Vector3(0f, 0.02f, SoltarInicio), new Vector3(2f * xb, 0.04f, 0.3f), amarelo);
            mb.AddBox(new Vector3(0f, 0.02f, SoltarFim), new Vector3(2f * xb, 0.04f, 0.3f), amarelo);
        }

        // The collider: the drivable top only, shoulders included, wound so every normal points up.
        // A ray that runs exactly along a triangle edge finds nothing, so no edge runs along or
        // crosses the centre line at a round distance, where markers and pickups cast theirs.
        float[] cx = p.Irregular ? [-MeiaLargura, -3.1f, 0.37f, 3.3f, MeiaLargura] : [-MeiaLargura, 0.37f, MeiaLargura];
        var verts = new Vector3[zs.Length * cx.Length];
        for (int i = 0; i < zs.Length; i++)
            for (int c = 0; c < cx.Length; c++)
                verts[i * cx.Length + c] = new Vector3(cx[c], Superficie(p, cx[c], zs[i]), zs[i]);
        var idx = new List<int>();
        for (int i = 0; i + 1 < zs.Length; i++)
            for (int c = 0; c + 1 < cx.Length; c++)
            {
                if (NoVao(zs[i], zs[i + 1])) continue;
                int v00 = i * cx.Length + c, v01 = (i + 1) * cx.Length + c;
                int v11 = (i + 1) * cx.Length + c + 1, v10 = i * cx.Length + c + 1;
                idx.AddRange([v00, v01, v11, v00, v11, v10]);
            }

        if (ponte is not null) VisualVao(mb, pal, ponte, baseY);
        if (tipo == TipoBloco.Lombada) VisualLombadaAviso(mb, pal);

        var visual = mb.Build($"bloco {tipo} {pal.Nome}");
        visual.RecalculateBounds();
        return new Geometria(visual, verts, [.. idx], Altura(p, p.Comprimento));
    }

    // One band of a bank between depth d0 and d1 under the edge, leaning out a little; with a base given, down to it.
    private static void Faixa(MeshBuilder mb, int s, float za, float zb, float ya, float yb, float d0, float d1, Color cor, float? baseY = null)
    {
        float x0 = s * (MeiaLargura + d0 * 0.12f), x1 = s * (MeiaLargura + (baseY is null ? d1 : 7f) * 0.12f);
        if (baseY is float by)
        {
            x0 = x1;
            mb.AddFace([new(x0, ya, za), new(x0, yb, zb), new(x1, by, zb), new(x1, by, za)], new Vector3(0f, (ya + by) * 0.5f, (za + zb) * 0.5f), cor);
            return;
        }
        mb.AddFace([new(x0, ya - d0, za), new(x0, yb - d0, zb), new(x1, yb - d1, zb), new(x1, ya - d1, za)],
            new Vector3(0f, (ya + yb) * 0.5f - (d0 + d1) * 0.5f, (za + zb) * 0.5f), cor);
    }

    private static void BarreiraVisual(MeshBuilder mb, float z, float altura)
    {
        var vermelho = new Color(0.88f, 0.12f, 0.1f);
        var branco = new Color(0.95f, 0.95f, 0.95f);
        const int n = 8;
        float w = MeiaLargura * 2f / n;
        for (int k = 0; k < n; k++)
            mb.AddBox(new Vector3(-MeiaLargura + w * (k + 0.5f), altura * 0.5f, z), new Vector3(w, altura, EspessuraBarreira), (k & 1) == 0 ? vermelho : branco, 0.05f);
    }

    private static void Arco(MeshBuilder mb, Paleta pal, float z)
    {
        var preto = new Color(0.08f, 0.08f, 0.09f);
        var branco = new Color(0.96f, 0.96f, 0.96f);
        const float xp = MeiaLargura + 0.6f;
        mb.AddBox(new Vector3(-xp, 3.8f, z), new Vector3(0.7f, 7.6f, 0.7f), pal.Trilho, 0.08f);
        mb.AddBox(new Vector3(xp, 3.8f, z), new Vector3(0.7f, 7.6f, 0.7f), pal.Trilho, 0.08f);
        mb.AddBox(new Vector3(0f, 7.5f, z), new Vector3(2f * xp + 0.8f, 0.8f, 0.8f), pal.Refletor, 0.1f);
        // The chequered banner under the beam.
        const int cols = 12;
        float w = 2f * MeiaPista / cols;
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < cols; c++)
                mb.AddBox(new Vector3(-MeiaPista + w * (c + 0.5f), 6.75f - r * 0.6f, z), new Vector3(w, 0.6f, 0.2f), ((r + c) & 1) == 0 ? preto : branco);
    }
}
