using System.Numerics;
using Ferrovane.Platform.Render;

namespace Ferrovane.Content;

/// <summary>
/// The ground just behind the road, seen past it from the chase camera: a verge a little below the
/// road that falls away toward the valley, dressed with the group's trees, rocks or pines. It is
/// part of the block's own mesh, so it costs no draw of its own.
/// </summary>
public static partial class Blocos
{
    /// <summary>Where the verge starts (the foot of the road's top band) and where it ends, across X.</summary>
    public const float XVergeInicio = MeiaLargura + 1.2f * 0.12f, XVergeFim = 46f;
    /// <summary>How far the verge lies below the road's edge, at its start and at its far end.</summary>
    public const float QuedaVerge = 1.2f, QuedaVergeFim = 7f;

    /// <summary>Height of the verge below the road's edge at <paramref name="x"/> across it.</summary>
    public static float AlturaVerge(float x)
    {
        float t = Math.Clamp((x - 16f) / (XVergeFim - 16f), 0f, 1f);
        return -QuedaVerge - (QuedaVergeFim - QuedaVerge) * t * t;
    }

    /// <summary>Shade of the bank's faces at <paramref name="z"/> along a block: broad bands a little lighter or darker, so a bank reads as earth or rock rather than one flat wall.</summary>
    private static float TomDaMargem(float z)
    {
        uint h = (uint)(int)MathF.Floor(z / 5f) * 2654435761u;
        return 0.9f + 0.12f * ((h >> 24) / 255f);
    }

    private static void Verge(MeshBuilder mb, Paleta pal, Perfil p, float[] zs, float vaoDe, float vaoAte, bool fechaInicio, bool fechaFim, int semente)
    {
        float[] xs = [XVergeInicio, 16f, 30f, XVergeFim];
        // The verge needs no finer steps than about 2.5 m (the road's own lines are 0.35 m on a rough stretch).
        var linhas = new List<float>();
        foreach (float z in zs)
            if (linhas.Count == 0 || z - linhas[^1] >= 2.5f - 1e-3f || MathF.Abs(z - vaoDe) < 1e-3f || MathF.Abs(z - vaoAte) < 1e-3f || z >= p.Comprimento - 1e-3f)
                linhas.Add(z);
        zs = [.. linhas];
        var cor = pal.Superficie == "Terra" ? pal.Chao : pal.Margem;
        var rnd = new Random(semente);
        for (int i = 0; i + 1 < zs.Length; i++)
        {
            float za = zs[i], zb = zs[i + 1];
            if (za >= vaoDe - 1e-3f && zb <= vaoAte + 1e-3f) continue;
            float ya = Altura(p, za), yb = Altura(p, zb);
            for (int c = 0; c + 1 < xs.Length; c++)
            {
                float x0 = xs[c], x1 = xs[c + 1];
                var a = new Vector3(x0, ya + AlturaVerge(x0), za);
                var b = new Vector3(x0, yb + AlturaVerge(x0), zb);
                var d = new Vector3(x1, yb + AlturaVerge(x1), zb);
                var e = new Vector3(x1, ya + AlturaVerge(x1), za);
                mb.AddFace([a, b, d, e], (a + d) * 0.5f - Vector3.UnitY, cor * (0.95f + 0.05f * ((i + c) % 3) / 2f));
            }
        }
        // At a gap, and at the ends of the course, the verge ends in a bank.
        var pontas = new List<(float z, float dz, float fundo)>();
        if (vaoDe < float.MaxValue) { pontas.Add((vaoDe, -1f, -FundoVao(pal) - 1f)); pontas.Add((vaoAte, 1f, -FundoVao(pal) - 1f)); }
        if (fechaInicio) pontas.Add((0f, 1f, -ProfundidadeMargem));
        if (fechaFim) pontas.Add((p.Comprimento, -1f, -ProfundidadeMargem));
        var aro = new Vector3[xs.Length + 2];
        foreach (var (z, dz, fundo) in pontas)
        {
            float y = Altura(p, z);
            for (int c = 0; c < xs.Length; c++) aro[c] = new Vector3(xs[c], y + AlturaVerge(xs[c]), z);
            aro[xs.Length] = new Vector3(XVergeFim, fundo, z);
            aro[xs.Length + 1] = new Vector3(XVergeInicio, fundo, z);
            mb.AddFace(aro, new Vector3(26f, y - 5f, z + dz), pal.Encosta);
        }

        // The dressing: one piece every few metres, kept clear of the gap's edges and of the road itself.
        for (float z = 2f + (float)rnd.NextDouble() * 3f; z < p.Comprimento - 1f; z += 4.5f + (float)rnd.NextDouble() * 4.5f)
        {
            if (z > vaoDe - 3f && z < vaoAte + 3f) continue;
            float x = 10f + (float)(rnd.NextDouble() * rnd.NextDouble()) * (XVergeFim - 14f);
            var pe = new Vector3(x, Altura(p, z) + AlturaVerge(x), z);
            int tipo = rnd.Next(10);
            float k = 0.8f + (float)rnd.NextDouble() * 0.5f;
            switch (pal.Superficie)
            {
                case "Neve": PecaMontanha(mb, pal, pe, tipo, k, rnd.Next()); break;
                case "Terra": PecaCanion(mb, pal, pe, tipo, k, rnd.Next()); break;
                default: PecaRio(mb, pal, pe, tipo, k, rnd.Next()); break;
            }
        }
    }

    // Mountains: dark pines with snow on their tiers, grey-brown boulders with a snow cap, drifts.
    private static void PecaMontanha(MeshBuilder mb, Paleta pal, Vector3 pe, int tipo, float k, int semente)
    {
        if (tipo < 6)
        {
            float h = 7f * k;
            mb.AddCylinder(pe + new Vector3(0f, 0.6f, 0f), Vector3.UnitY, 0.25f * k, 1.2f, pal.Tronco, 5);
            for (int t = 0; t < 3; t++)
            {
                float y = 0.9f + t * h * 0.24f, r = (1.7f - t * 0.45f) * k;
                mb.AddCone(pe + new Vector3(0f, y, 0f), r, h * 0.42f, pal.Copa * (0.9f + t * 0.06f), 6);
            }
            mb.AddCone(pe + new Vector3(0f, 0.9f + 2f * h * 0.24f + h * 0.26f, 0f), 0.38f * k, h * 0.16f, pal.Cume, 6);
        }
        else if (tipo < 9)
        {
            float r = 1.3f * k;
            mb.AddSphere(pe + new Vector3(0f, r * 0.45f, 0f), r, pal.Relevo * 0.95f, 2, 6, 0.3f, semente);
            mb.AddCone(pe + new Vector3(0f, r * 1.05f, 0f), r * 0.75f, r * 0.45f, pal.Cume, 6);
        }
        else
        {
            var anterior = mb.Transform;
            mb.Transform = Matrix4x4.CreateScale(2.2f * k, 0.5f, 1.4f * k) * Matrix4x4.CreateTranslation(pe);
            mb.AddSphere(Vector3.Zero, 1f, pal.Acostamento, 2, 7, 0.1f, semente);
            mb.Transform = anterior;
        }
    }

    // The canyon: red boulders, grey-green scrub, the odd cactus.
    private static void PecaCanion(MeshBuilder mb, Paleta pal, Vector3 pe, int tipo, float k, int semente)
    {
        var mato = new Color(0.52f, 0.56f, 0.38f);
        if (tipo < 4)
        {
            float r = 1.2f * k;
            mb.AddSphere(pe + new Vector3(0f, r * 0.5f, 0f), r, pal.Copa * 0.95f, 2, 6, 0.3f, semente);
            if (tipo == 0) mb.AddSphere(pe + new Vector3(r * 1.2f, r * 0.3f, 0.4f), r * 0.55f, pal.Copa, 2, 5, 0.3f, semente + 1);
        }
        else if (tipo < 8)
        {
            mb.AddSphere(pe + new Vector3(0f, 0.35f * k, 0f), 0.6f * k, mato * (0.9f + 0.05f * tipo / 4f), 2, 6, 0.25f, semente);
        }
        else
        {
            var verde = new Color(0.28f, 0.46f, 0.26f);
            float h = 3.2f * k;
            mb.AddCylinder(pe + new Vector3(0f, h / 2f, 0f), Vector3.UnitY, 0.3f, h, verde, 6);
            mb.AddCylinder(pe + new Vector3(0f, h * 0.45f, 0.55f), Vector3.UnitZ, 0.18f, 0.7f, verde, 5);
            mb.AddCylinder(pe + new Vector3(0f, h * 0.62f, 0.85f), Vector3.UnitY, 0.2f, h * 0.4f, verde, 5);
        }
    }

    // The river: willows with drooping crowns, round bushes, a poplar now and then.
    private static void PecaRio(MeshBuilder mb, Paleta pal, Vector3 pe, int tipo, float k, int semente)
    {
        if (tipo < 4)
        {
            float h = 5.5f * k;
            mb.AddCylinder(pe + new Vector3(0f, h * 0.3f, 0f), Vector3.UnitY, 0.3f * k, h * 0.6f, pal.Tronco, 5);
            mb.AddSphere(pe + new Vector3(0f, h * 0.68f, 0f), h * 0.34f, pal.Copa * 1.05f, 3, 6, 0.2f, semente);
            // The hanging side of a willow's crown.
            mb.AddSphere(pe + new Vector3(-0.4f, h * 0.5f, h * 0.22f), h * 0.22f, pal.Copa * 0.9f, 2, 5, 0.2f, semente + 1);
        }
        else if (tipo < 8)
        {
            float r = 1.1f * k;
            mb.AddSphere(pe + new Vector3(0f, r * 0.6f, 0f), r, pal.Copa * (0.85f + 0.04f * tipo / 2f), 2, 6, 0.25f, semente);
        }
        else
        {
            float h = 8f * k;
            mb.AddCylinder(pe + new Vector3(0f, 0.7f, 0f), Vector3.UnitY, 0.22f, 1.4f, pal.Tronco, 5);
            mb.AddCone(pe + new Vector3(0f, 1.2f, 0f), 0.9f * k, h, pal.Copa * 0.8f, 6);
        }
    }
}
