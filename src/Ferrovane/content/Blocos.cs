using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>The kinds of road block a course is chained from.</summary>
public enum TipoBloco { Inicio, Plano, Subida, Descida, Crista, Depressao, Irregular, Chegada }

/// <summary>The look and road surface of one group of stages.</summary>
public sealed class Paleta
{
    public required string Nome { get; init; }
    /// <summary>Surface tag of the road collider: "Asfalto", "Terra" or "Neve".</summary>
    public required string Superficie { get; init; }
    public required float Atrito { get; init; }
    /// <summary>Asphalt gets painted lines; earth and snow get tyre ruts instead.</summary>
    public required bool Linhas { get; init; }
    public required Color Pista { get; init; }
    public required Color Marca { get; init; }     // centre line, or the ruts
    public required Color Borda { get; init; }     // edge lines
    public required Color Acostamento { get; init; }
    public required Color Margem { get; init; }    // top band of the banks
    public required Color Encosta { get; init; }
    public required Color Fundo { get; init; }
    public required Color Poste { get; init; }
    public required Color Refletor { get; init; }
    public required Color Trilho { get; init; }
    public required Color Chao { get; init; }
    public required Color Agua { get; init; }
    public required Color Relevo { get; init; }    // hills, mesas or mountains
    public required Color Cume { get; init; }      // their tops
    public required Color Bruma { get; init; }     // far layers fade toward this
    public required Color Copa { get; init; }      // trees or rocks near the river
    public required Color Tronco { get; init; }

    /// <summary>One vertex-coloured material for everything static of this group.</summary>
    public Material Material { get; } = new("road") { Color = Color.White };

    public override string ToString() => Nome;
}

/// <summary>The three groups: the river (asphalt), the canyon (earth) and the mountain range (snow).</summary>
public static class Paletas
{
    public static readonly Paleta Rio = new()
    {
        Nome = "rio", Superficie = "Asfalto", Atrito = 0.8f, Linhas = true,
        Pista = new(0.23f, 0.24f, 0.26f), Marca = new(0.96f, 0.78f, 0.12f), Borda = new(0.93f, 0.93f, 0.9f),
        Acostamento = new(0.45f, 0.43f, 0.38f), Margem = new(0.36f, 0.63f, 0.25f), Encosta = new(0.47f, 0.36f, 0.23f),
        Fundo = new(0.33f, 0.27f, 0.2f), Poste = new(0.95f, 0.95f, 0.93f), Refletor = new(0.9f, 0.12f, 0.1f),
        Trilho = new(0.72f, 0.74f, 0.77f), Chao = new(0.34f, 0.57f, 0.26f), Agua = new(0.2f, 0.46f, 0.78f),
        Relevo = new(0.3f, 0.52f, 0.26f), Cume = new(0.38f, 0.6f, 0.3f), Bruma = new(0.56f, 0.68f, 0.86f),
        Copa = new(0.33f, 0.58f, 0.24f), Tronco = new(0.42f, 0.3f, 0.19f),
    };

    public static readonly Paleta Canion = new()
    {
        Nome = "canion", Superficie = "Terra", Atrito = 0.7f, Linhas = false,
        Pista = new(0.74f, 0.54f, 0.31f), Marca = new(0.56f, 0.39f, 0.22f), Borda = new(0.74f, 0.54f, 0.31f),
        Acostamento = new(0.66f, 0.46f, 0.28f), Margem = new(0.72f, 0.35f, 0.2f), Encosta = new(0.63f, 0.29f, 0.17f),
        Fundo = new(0.48f, 0.21f, 0.13f), Poste = new(0.47f, 0.32f, 0.19f), Refletor = new(0.98f, 0.55f, 0.1f),
        Trilho = new(0.5f, 0.35f, 0.22f), Chao = new(0.8f, 0.52f, 0.31f), Agua = new(0.62f, 0.44f, 0.3f),
        Relevo = new(0.77f, 0.36f, 0.2f), Cume = new(0.86f, 0.5f, 0.27f), Bruma = new(0.58f, 0.58f, 0.74f),
        Copa = new(0.6f, 0.32f, 0.2f), Tronco = new(0.5f, 0.3f, 0.18f),
    };

    public static readonly Paleta Montanha = new()
    {
        Nome = "montanha", Superficie = "Neve", Atrito = 0.5f, Linhas = false,
        Pista = new(0.88f, 0.92f, 0.98f), Marca = new(0.62f, 0.68f, 0.79f), Borda = new(0.88f, 0.92f, 0.98f),
        Acostamento = new(0.8f, 0.85f, 0.93f), Margem = new(0.95f, 0.97f, 1f), Encosta = new(0.5f, 0.52f, 0.57f),
        Fundo = new(0.38f, 0.4f, 0.46f), Poste = new(0.96f, 0.46f, 0.1f), Refletor = new(0.15f, 0.15f, 0.17f),
        Trilho = new(0.7f, 0.72f, 0.76f), Chao = new(0.9f, 0.93f, 0.98f), Agua = new(0.7f, 0.83f, 0.93f),
        Relevo = new(0.48f, 0.5f, 0.56f), Cume = new(0.96f, 0.97f, 1f), Bruma = new(0.52f, 0.6f, 0.78f),
        Copa = new(0.14f, 0.34f, 0.25f), Tronco = new(0.36f, 0.26f, 0.18f),
    };

    /// <summary>Stages 1–10 are the river, 11–20 the canyon, 21–30 the mountains.</summary>
    public static Paleta DoEstagio(int estagio) => ((Math.Clamp(estagio, 1, 30) - 1) / 10) switch
    {
        0 => Rio,
        1 => Canion,
        _ => Montanha,
    };
}

/// <summary>
/// Road-block templates (built at the origin, road along +Z, entry "SnapInicio" at the origin and
/// exit "SnapFim" at the far end), the backdrop and the two pickups. Meshes are made once per kind
/// and group and shared by every copy.
/// </summary>
public static class Blocos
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

    // Finish block layout along its Z.
    public const float ChegadaInicio = 12f, ChegadaFim = 16f;
    public const float SoltarInicio = 17f, SoltarFim = 81f;

    private sealed record Perfil(float Comprimento, (float z, float g)[] Pontos, float Passo, bool Irregular = false);

    private static Perfil PerfilDe(TipoBloco tipo) => tipo switch
    {
        TipoBloco.Inicio => new(80f, [(0f, 0f), (80f, 0f)], 4f),
        TipoBloco.Plano => new(30f, [(0f, 0f), (30f, 0f)], 3f),
        TipoBloco.Subida => new(50f, [(0f, 0f), (10f, Rampa), (40f, Rampa), (50f, 0f)], 1.25f),
        TipoBloco.Descida => new(50f, [(0f, 0f), (10f, -Rampa), (40f, -Rampa), (50f, 0f)], 1.25f),
        TipoBloco.Crista => new(50f, [(0f, 0f), (8f, Lombo), (19f, Lombo), (31f, -Lombo), (42f, -Lombo), (50f, 0f)], 1f),
        TipoBloco.Depressao => new(50f, [(0f, 0f), (8f, -Lombo), (19f, -Lombo), (31f, Lombo), (42f, Lombo), (50f, 0f)], 1f),
        TipoBloco.Irregular => new(40f, [(0f, 0f), (40f, 0f)], 0.35f, true),
        _ => new(90f, [(0f, 0f), (90f, 0f)], 3f),
    };

    public static float Comprimento(TipoBloco tipo) => PerfilDe(tipo).Comprimento;

    /// <summary>Height of the road's centre line at distance <paramref name="z"/> into the block (bumps left out).</summary>
    public static float Altura(TipoBloco tipo, float z) => Altura(PerfilDe(tipo), z);

    /// <summary>Height of the exit point above the entry point.</summary>
    public static float Desnivel(TipoBloco tipo) { var p = PerfilDe(tipo); return Altura(p, p.Comprimento); }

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
        return env * (onda + balanco);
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

    private static readonly Dictionary<(TipoBloco, string), Geometria> Geometrias = [];
    private static readonly Dictionary<(TipoBloco, string), Template> Modelos = [];
    private static readonly Dictionary<string, Template> Paisagens = [];
    private static readonly object Trava = new();

    /// <summary>
    /// The template of one block kind in one group's look. Copies are made inactive, at the origin,
    /// so the course generator places them before their colliders and renderers come to life.
    /// </summary>
    public static Template Modelo(TipoBloco tipo, Paleta paleta)
    {
        lock (Trava)
        {
            if (Modelos.TryGetValue((tipo, paleta.Nome), out var t)) return t;
            t = new Template($"bloco {tipo} {paleta.Nome}", () => Montar(tipo, paleta));
            Modelos[(tipo, paleta.Nome)] = t;
            return t;
        }
    }

    private static Geometria GeometriaDe(TipoBloco tipo, Paleta paleta)
    {
        lock (Trava)
        {
            if (Geometrias.TryGetValue((tipo, paleta.Nome), out var g)) return g;
            g = Gerar(tipo, paleta);
            Geometrias[(tipo, paleta.Nome)] = g;
            return g;
        }
    }

    private static GameObject Montar(TipoBloco tipo, Paleta paleta)
    {
        var g = GeometriaDe(tipo, paleta);
        var p = PerfilDe(tipo);
        var root = new GameObject($"Bloco{tipo}");
        root.SetActive(false);
        new GameObject("SnapInicio", root.Transform);
        new GameObject("SnapFim", root.Transform).Transform.LocalPosition = new Vector3(0f, g.YFim, p.Comprimento);
        MeshRenderer.Add(root, g.Visual, paleta.Material, isStatic: true);

        var pista = new GameObject("Pista", root.Transform) { Tag = paleta.Superficie };
        var col = pista.AddComponent<MeshCollider>();
        col.SetMesh(g.Vertices, g.Indices);
        col.material = new PhysicsMaterial { name = paleta.Superficie, staticFriction = paleta.Atrito };

        if (tipo == TipoBloco.Inicio) Barreira(root, 1f);
        if (tipo == TipoBloco.Chegada)
        {
            Barreira(root, p.Comprimento - 1.5f);
            Volume(root, "Chegada", ChegadaInicio, ChegadaFim);
            Volume(root, "SoltarCarga", SoltarInicio, SoltarFim);
        }
        return root;
    }

    private static void Barreira(GameObject root, float z)
    {
        var b = new GameObject("Barreira", root.Transform);
        b.Transform.LocalPosition = new Vector3(0f, 0.75f, z);
        b.AddComponent<BoxCollider>().size = new Vector3(MeiaLargura * 2f, 1.5f, 0.8f);
    }

    private static void Volume(GameObject root, string tag, float z0, float z1)
    {
        var v = new GameObject(tag, root.Transform) { Tag = tag };
        v.Transform.LocalPosition = new Vector3(0f, 4f, (z0 + z1) * 0.5f);
        var c = v.AddComponent<BoxCollider>();
        c.size = new Vector3(MeiaLargura * 2f, 8f, z1 - z0);
        c.IsTrigger = true;
    }

    private static Geometria Gerar(TipoBloco tipo, Paleta pal)
    {
        var p = PerfilDe(tipo);
        var zs = Linhas(p);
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
                float ya = Superficie(p, s * MeiaLargura, za), yb = Superficie(p, s * MeiaLargura, zb);
                Faixa(mb, s, za, zb, ya, yb, 0f, 1.2f, pal.Margem);
                Faixa(mb, s, za, zb, ya, yb, 1.2f, 7f, pal.Encosta);
                Faixa(mb, s, za, zb, ya - 7f, yb - 7f, 0f, 0f, pal.Fundo, baseY);
            }
        if (tipo is TipoBloco.Inicio or TipoBloco.Chegada)
        {
            float zc = tipo == TipoBloco.Inicio ? 0f : p.Comprimento;
            float dz = tipo == TipoBloco.Inicio ? -1f : 1f;
            float w = MeiaLargura + 7f * 0.12f;
            mb.AddFace([new(-w, baseY, zc), new(w, baseY, zc), new(MeiaLargura, 0f, zc), new(-MeiaLargura, 0f, zc)],
                new Vector3(0f, -10f, zc - dz), pal.Encosta);
        }

        // Edge posts every 10 m; rails along them wherever the road climbs, falls or turns over a crest.
        bool trilhos = tipo is TipoBloco.Subida or TipoBloco.Descida or TipoBloco.Crista or TipoBloco.Depressao;
        const float xPoste = MeiaLargura - 0.5f;
        for (float z = 5f; z < p.Comprimento; z += 10f)
            for (int s = -1; s <= 1; s += 2)
            {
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

        if (tipo == TipoBloco.Inicio) BarreiraVisual(mb, 1f);
        if (tipo == TipoBloco.Chegada)
        {
            BarreiraVisual(mb, p.Comprimento - 1.5f);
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
                int v00 = i * cx.Length + c, v01 = (i + 1) * cx.Length + c;
                int v11 = (i + 1) * cx.Length + c + 1, v10 = i * cx.Length + c + 1;
                idx.AddRange([v00, v01, v11, v00, v11, v10]);
            }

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

    private static void BarreiraVisual(MeshBuilder mb, float z)
    {
        var vermelho = new Color(0.88f, 0.12f, 0.1f);
        var branco = new Color(0.95f, 0.95f, 0.95f);
        const int n = 8;
        float w = MeiaLargura * 2f / n;
        for (int k = 0; k < n; k++)
            mb.AddBox(new Vector3(-MeiaLargura + w * (k + 0.5f), 0.75f, z), new Vector3(w, 1.5f, 0.8f), (k & 1) == 0 ? vermelho : branco, 0.05f);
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

    // ------------------------------------------------------------------ backdrop

    /// <summary>
    /// The landscape backdrop of a group, tagged "Paisagem": a wide valley floor with water and trees
    /// near the course and three layers of hills, mesas or peaks on each side, darker and bluer with depth.
    /// Its origin is the valley floor; the course generator moves it under the course.
    /// </summary>
    public static Template Paisagem(Paleta paleta)
    {
        lock (Trava)
        {
            if (Paisagens.TryGetValue(paleta.Nome, out var t)) return t;
            var mesh = GerarPaisagem(paleta);
            t = new Template($"paisagem {paleta.Nome}", () =>
            {
                var root = new GameObject("Paisagem") { Tag = "Paisagem" };
                MeshRenderer.Add(root, mesh, paleta.Material).CastShadows = false;
                return root;
            });
            Paisagens[paleta.Nome] = t;
            return t;
        }
    }

    private static Mesh GerarPaisagem(Paleta pal)
    {
        var mb = new MeshBuilder();
        var rnd = new Random(pal.Nome.Length * 7919 + 17);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        const float ext = 1600f;

        // Valley floor in broad tiles of slightly varied shade, with the river (or dry bed, or frozen lake) along Z.
        for (int i = -4; i < 4; i++)
            for (int j = -4; j < 4; j++)
            {
                float x0 = i * ext / 4f, x1 = (i + 1) * ext / 4f, z0 = j * ext / 4f, z1 = (j + 1) * ext / 4f;
                var cor = pal.Chao * R(0.92f, 1.04f);
                mb.AddFace([new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0)], new Vector3((x0 + x1) / 2, -1, (z0 + z1) / 2), cor);
            }
        mb.AddFace([new(-95, 0.1f, -ext), new(-95, 0.1f, ext), new(-45, 0.1f, ext), new(-45, 0.1f, -ext)], new Vector3(-70, -1, 0), pal.Agua);

        // Near dressing along the water: willows by the river, pines in the mountains, boulders in the canyon.
        for (int k = 0; k < 70; k++)
        {
            float x = rnd.Next(2) == 0 ? R(-140f, -100f) : R(-40f, 40f);
            float z = R(-ext * 0.8f, ext * 0.8f);
            if (MathF.Abs(x) < 14f) x += 30f * MathF.Sign(x == 0 ? 1 : x);
            float h = R(6f, 12f);
            if (pal.Superficie == "Terra")
                mb.AddSphere(new Vector3(x, h * 0.3f, z), h * 0.5f, pal.Copa * R(0.85f, 1.05f), 3, 6, 0.25f, k + 1);
            else if (pal.Superficie == "Neve")
            {
                mb.AddCylinder(new Vector3(x, 1f, z), Vector3.UnitY, 0.4f, 2f, pal.Tronco, 5);
                mb.AddCone(new Vector3(x, 1.5f, z), h * 0.3f, h * 1.3f, pal.Copa * R(0.85f, 1.1f), 6);
            }
            else
            {
                mb.AddCylinder(new Vector3(x, h * 0.3f, z), Vector3.UnitY, 0.5f, h * 0.6f, pal.Tronco, 5);
                mb.AddSphere(new Vector3(x, h * 0.7f, z), h * 0.4f, pal.Copa * R(0.85f, 1.1f), 3, 6, 0.2f, k + 1);
            }
        }

        // Three layers of relief each side, larger, darker and hazier the further out they stand.
        for (int camada = 0; camada < 3; camada++)
        {
            float dist = 240f + camada * 280f;
            float passo = 150f + camada * 70f;
            float nevoa = 0.22f + camada * 0.24f;
            float escuro = 1f - camada * 0.1f;
            var cor = Color.Lerp(pal.Relevo, pal.Bruma, nevoa) * escuro;
            var topo = Color.Lerp(pal.Cume, pal.Bruma, nevoa) * escuro;
            for (int s = -1; s <= 1; s += 2)
                for (float z = -ext; z <= ext; z += passo)
                {
                    var c = new Vector3(s * (dist + R(-60f, 60f)), 0f, z + R(-passo * 0.3f, passo * 0.3f));
                    float escala = 1f + camada * 0.6f;
                    switch (pal.Superficie)
                    {
                        case "Terra":
                            float hm = R(50f, 110f) * escala;
                            mb.AddCylinder(c + new Vector3(0, hm * 0.5f, 0), Vector3.UnitY, R(60f, 120f) * escala, hm, cor, 7, topo);
                            break;
                        case "Neve":
                            float hp = R(160f, 300f) * escala, rp = R(140f, 230f) * escala;
                            mb.AddCone(c, rp, hp, cor, 7);
                            mb.AddCone(c + new Vector3(0, hp * 0.62f, 0), rp * 0.38f, hp * 0.4f, topo, 7);
                            break;
                        default:
                            mb.AddCone(c, R(110f, 180f) * escala, R(45f, 95f) * escala, cor, 7, topo);
                            break;
                    }
                }
        }
        var mesh = mb.Build($"paisagem {pal.Nome}");
        mesh.RecalculateBounds();
        return mesh;
    }

    // ------------------------------------------------------------------ pickups

    private static readonly Material BrilhoPickup = new("pickup") { Color = Color.White, Emission = 0.35f };
    private static Mesh? _malhaGalao, _malhaSaco;

    /// <summary>Size of a pickup's trigger: generous, so the truck's body passes through it whatever its height.</summary>
    public static readonly Vector3 VolumePickup = new(3f, 3f, 3f);

    /// <summary>The red fuel can, with its trigger.</summary>
    public static Template Galao { get; } = new("galao", () =>
    {
        var root = new GameObject("Galao");
        root.AddComponent<Combustivel>(c => { c._distanciaDoChao = 1.2f; c._girar = true; c._speed = 90; });
        var t = root.AddComponent<BoxCollider>();
        t.size = VolumePickup;
        t.IsTrigger = true;
        MeshRenderer.Add(root, MalhaGalao(), BrilhoPickup);
        return root;
    });

    /// <summary>The green money bag worth <paramref name="valor"/>, with its trigger.</summary>
    public static Template SacoDeDinheiro(int valor) => new($"dinheiro {valor}", () =>
    {
        var root = new GameObject("Dinheiro");
        root.AddComponent<Dinheiro>(d => { d._distanciaDoChao = 1.2f; d._girar = true; d._speed = 90; d._valorMoedas = valor; });
        var t = root.AddComponent<BoxCollider>();
        t.size = VolumePickup;
        t.IsTrigger = true;
        MeshRenderer.Add(root, MalhaSaco(), BrilhoPickup);
        return root;
    });

    private static Mesh MalhaGalao()
    {
        lock (Trava)
        {
            if (_malhaGalao is not null) return _malhaGalao;
            var vermelho = new Color(0.86f, 0.1f, 0.08f);
            var amarelo = new Color(0.98f, 0.82f, 0.15f);
            var mb = new MeshBuilder();
            mb.AddBox(new Vector3(0, -0.1f, 0), new Vector3(0.9f, 1.1f, 0.45f), vermelho, 0.1f);
            mb.AddBox(new Vector3(-0.12f, 0.55f, 0), new Vector3(0.45f, 0.12f, 0.18f), vermelho * 0.85f, 0.03f);
            mb.AddCylinder(new Vector3(0.28f, 0.55f, 0), Vector3.UnitY, 0.1f, 0.22f, amarelo, 8);
            mb.AddBox(new Vector3(0, -0.1f, 0.235f), new Vector3(0.5f, 0.5f, 0.02f), amarelo);
            _malhaGalao = mb.Build("galao");
            _malhaGalao.RecalculateBounds();
            return _malhaGalao;
        }
    }

    private static Mesh MalhaSaco()
    {
        lock (Trava)
        {
            if (_malhaSaco is not null) return _malhaSaco;
            var verde = new Color(0.2f, 0.66f, 0.26f);
            var ouro = new Color(0.98f, 0.8f, 0.2f);
            var mb = new MeshBuilder();
            mb.AddSphere(new Vector3(0, -0.15f, 0), 0.55f, verde, 4, 8, 0.08f, 3);
            mb.AddCylinder(new Vector3(0, 0.42f, 0), Vector3.UnitY, 0.16f, 0.2f, verde * 0.8f, 6);
            mb.AddCone(new Vector3(0, 0.5f, 0), 0.3f, 0.28f, verde, 6);
            mb.AddCylinder(new Vector3(0, -0.1f, 0.52f), Vector3.UnitZ, 0.22f, 0.06f, ouro, 10);
            _malhaSaco = mb.Build("dinheiro");
            _malhaSaco.RecalculateBounds();
            return _malhaSaco;
        }
    }
}
