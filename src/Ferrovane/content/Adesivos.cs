using Ferrovane.Platform.Render;

namespace Ferrovane.Content;

/// <summary>
/// The sticker pictures of the paint shop, drawn in code: on a white body each face of the shell
/// shows the whole picture. Entry 0 of a truck's list is never used (paint 0 is the plain default).
/// </summary>
public static class Adesivos
{
    /// <summary>Number of sticker designs: 1 stripes, 2 flames, 3 chequers, 4 chevrons, 5 waves.</summary>
    public const int Quantidade = 5;

    public const int Lado = 128;

    private static readonly Dictionary<string, IReadOnlyList<Texture2D?>> Cache = [];

    /// <summary>The truck's sticker list in its own colours: index = sticker number.</summary>
    public static IReadOnlyList<Texture2D?> Para(Caminhoes.Modelo m)
    {
        if (Cache.TryGetValue(m.Nome, out var l)) return l;
        var lista = new List<Texture2D?> { null };
        var cor = m.Cor;
        var escuro = new Color(0.1f, 0.1f, 0.12f);
        for (int i = 1; i <= Quantidade; i++) lista.Add(Desenhar(i, cor, escuro, m.Nome));
        Cache[m.Nome] = lista;
        return lista;
    }

    /// <summary>One sticker picture: white ground, the design in the truck's colour with a dark trim.</summary>
    public static Texture2D Desenhar(int desenho, Color cor, Color trim, string nome = "")
    {
        var t = new Texture2D(Lado, Lado) { Name = $"adesivo {desenho} {nome}" };
        var branco = Color.White;
        var laranja = new Color(1f, 0.55f, 0.1f);
        for (int y = 0; y < Lado; y++)
        {
            float v = y / (float)Lado;
            for (int x = 0; x < Lado; x++)
            {
                float u = x / (float)Lado;
                Color c = branco;
                switch (desenho)
                {
                    case 1: // two diagonal racing stripes with a dark edge
                    {
                        float d = (u + v * 0.6f) % 1f;
                        if (d is > 0.30f and < 0.42f) c = cor;
                        else if (d is > 0.46f and < 0.52f) c = cor;
                        else if (d is > 0.28f and < 0.30f or > 0.42f and < 0.44f) c = trim;
                        break;
                    }
                    case 2: // flames licking up from the bottom
                    {
                        float onda = 0.55f + 0.18f * MathF.Sin(u * 6.283f * 3f) + 0.08f * MathF.Sin(u * 6.283f * 7f + 1f);
                        if (v > onda + 0.12f) c = cor;
                        else if (v > onda) c = laranja;
                        else if (v > onda - 0.04f) c = new Color(1f, 0.85f, 0.2f);
                        break;
                    }
                    case 3: // a chequered band through the middle
                    {
                        if (v is > 0.35f and < 0.65f)
                            c = ((int)(u * 8f) + (int)((v - 0.35f) * 8f / 0.3f * 0.375f * 2f)) % 2 == 0 ? trim : branco;
                        else if (v is > 0.3f and < 0.35f or > 0.65f and < 0.7f) c = cor;
                        break;
                    }
                    case 4: // chevrons pointing forward
                    {
                        float k = (u * 3f + MathF.Abs(v - 0.5f) * 2.4f) % 1f;
                        if (k < 0.35f) c = cor;
                        else if (k < 0.45f) c = trim;
                        break;
                    }
                    default: // waves in two tones
                    {
                        float w = 0.5f + 0.12f * MathF.Sin(u * 6.283f * 2f);
                        if (v > w + 0.15f) c = cor;
                        else if (v > w) c = Color.Lerp(cor, branco, 0.55f);
                        else if (v > w - 0.03f) c = trim;
                        break;
                    }
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}
