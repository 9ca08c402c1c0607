/*
 * Builds two kinds of roadside content for a course block: speed bumps that cross the road, and
 * signs on its shoulder. The Montar methods hang game objects under the block's root, while the
 * warning paint goes into a mesh builder the caller supplies, so it becomes part of the caller's
 * mesh. Bump colliders, bump meshes and paint take their positions and sizes from the same
 * constants, which keeps what is seen and what is hit aligned. Meshes are built on first use under
 * the shared lock and then reused by later objects.
 */
using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>Speed bumps and road signs.</summary>
public static partial class Blocos
{
    /// <summary>Where the two bumps of a bump block cross the road.</summary>
    public static readonly float[] ZLombadas = [11f, 21f];
    /// <summary>A bump is the top of a lying cylinder this wide, standing this high above the road.</summary>
    public const float RaioLombada = 3f, AlturaLombada = 0.07f;
    /// <summary>Signs stand on the far shoulder, seen past the road from the chase camera.</summary>
    public const float XPlaca = MeiaLargura - 0.6f;

    /// <summary>
    /// The value's name goes into the object and mesh names, and MalhaPlaca picks the drawing from
    /// it. A value without its own case there gets the yellow warning plate.
    /// </summary>
    public enum TipoPlaca { Aviso, Lombada, Ponte, Limite, Destino }

    /// <summary>
    /// One mesh per sign type, shared by the signs of that type. A plain Dictionary is not safe for
    /// concurrent writes, so read and fill it only while holding Trava.
    /// </summary>
    private static readonly Dictionary<TipoPlaca, Mesh> MalhasPlaca = [];
    private static readonly Material MaterialPlaca = new("placa") { Color = Color.White };
    private static Mesh? _malhaLombada;

    /// <summary>
    /// Each bump is a parent at road level with two children: a ray origin 3 m up, and the solid
    /// hump. The hump carries the surface name as both tag and physics material name, as the bridge
    /// pieces do.
    /// </summary>
    private static void MontarLombadas(GameObject root, Paleta pal)
    {
        foreach (float z in ZLombadas)
        {
            var go = new GameObject("Lombada", root.Transform);
            go.Transform.LocalPosition = new Vector3(0f, 0f, z);
            var raio = new GameObject("RayGenerator", go.Transform);
            raio.Transform.LocalPosition = new Vector3(0.13f, 3f, 0.07f);
            var malha = new GameObject("LombadaMesh", go.Transform) { Tag = pal.Superficie };
            var c = malha.AddComponent<CapsuleCollider>();
            c.direction = 0;
            c.radius = RaioLombada;
            c.height = MeiaLargura * 2f;
            // Sinks the axis so that only the top shows: with radius 3 and height 0.07 the centre
            // lies at -2.93, and the crest at -2.93 + 3 = 0.07 above the road.
            c.center = new Vector3(0f, AlturaLombada - RaioLombada, 0f);
            c.material = new PhysicsMaterial { name = pal.Superficie, staticFriction = pal.Atrito };
            MeshRenderer.Add(malha, MalhaLombada(), pal.Material);
            // Added last because it needs references to both children.
            go.AddComponent<Lombada>(l => { l._rayGenerator = raio; l._lombadaMesh = malha; });
        }
        // Stands 9 m before the first bump, which is at 11.
        Placa(root, TipoPlaca.Lombada, 2f);
    }

    private static void MontarPlacas(GameObject root, Paleta pal)
    {
        Placa(root, TipoPlaca.Destino, 6f);
        Placa(root, TipoPlaca.Limite, 15f);
        Placa(root, TipoPlaca.Aviso, 24f);
    }

    /// <summary>A sign on the far shoulder at <paramref name="z"/> along the block; it settles on the road once the course is built.</summary>
    internal static void Placa(GameObject root, TipoPlaca tipo, float z)
    {
        var go = new GameObject($"Placa{tipo}", root.Transform);
        // The 3 m is only a starting height. The sign meshes have the foot of the post at y = 0,
        // so a ground distance of 0 rests the foot on the road.
        go.Transform.LocalPosition = new Vector3(XPlaca, 3f, z);
        MeshRenderer.Add(go, MalhaPlaca(tipo), MaterialPlaca);
        go.AddComponent<Placas>(p => p._distanciaDoChao = 0f);
    }

    // Painted bump marks: yellow and black chevrons on the road just before each bump.
    private static void VisualLombadaAviso(MeshBuilder mb, Paleta pal)
    {
        // Five yellow bars per bump, centred from x = -3.2 to 3.2 and 2.2 m ahead of it, so at z =
        // 8.8 and 18.8. Each is 0.03 thick and centred at 0.015, which puts its underside at road
        // level.
        var amarelo = new Color(0.97f, 0.8f, 0.1f);
        foreach (float z in ZLombadas)
            for (int k = -2; k <= 2; k++)
                mb.AddBox(new Vector3(k * 1.6f, 0.015f, z - 2.2f), new Vector3(0.9f, 0.03f, 0.3f), amarelo);
    }

    private static Mesh MalhaLombada()
    {
        lock (Trava)
        {
            if (_malhaLombada is not null) return _malhaLombada;
            var mb = new MeshBuilder();
            var amarelo = new Color(0.97f, 0.8f, 0.1f);
            var preto = new Color(0.1f, 0.1f, 0.1f);
            // The visible hump: the part of the lying cylinder above the road, in stripes across.
            const int faixas = 8;
            float largura = MeiaLargura * 2f / faixas;
            // Half the chord where the cylinder cuts the road plane: sqrt(9 - 2.93²) is about
            // 0.644, so the hump is about 1.29 m long. The height must stay between 0 and twice
            // the radius, or the root is not a real number.
            float meia = MathF.Sqrt(RaioLombada * RaioLombada - (RaioLombada - AlturaLombada) * (RaioLombada - AlturaLombada));
            Span<Vector2> perfil = stackalloc Vector2[7];
            for (int i = 0; i < perfil.Length; i++)
            {
                // Seven points run evenly from -meia to meia. The ends come out at height 0, flush
                // with the road, and the middle one (i = 3, zz = 0) at 3 - 2.93 = 0.07, matching
                // the collider's crest.
                float zz = -meia + 2f * meia * i / (perfil.Length - 1);
                perfil[i] = new Vector2(zz, MathF.Sqrt(RaioLombada * RaioLombada - zz * zz) - (RaioLombada - AlturaLombada));
            }
            // Stripe centres start half a stripe in from the left edge, so the eight stripes fill
            // the road width exactly, yellow on even k and black on odd.
            for (int k = 0; k < faixas; k++)
                mb.AddPrism(perfil, largura, (k & 1) == 0 ? amarelo : preto, null, -MeiaLargura + largura * (k + 0.5f));
            _malhaLombada = mb.Build("lombada");
            _malhaLombada.RecalculateBounds();
            return _malhaLombada;
        }
    }

    private static Mesh MalhaPlaca(TipoPlaca tipo)
    {
        lock (Trava)
        {
            if (MalhasPlaca.TryGetValue(tipo, out var m)) return m;
            var mb = new MeshBuilder();
            var poste = new Color(0.62f, 0.64f, 0.67f);
            var amarelo = new Color(0.98f, 0.8f, 0.12f);
            var preto = new Color(0.08f, 0.08f, 0.08f);
            var branco = new Color(0.96f, 0.96f, 0.96f);
            var vermelho = new Color(0.85f, 0.1f, 0.08f);
            var azul = new Color(0.12f, 0.3f, 0.7f);
            var verde = new Color(0.1f, 0.45f, 0.22f);
            const float h = 2.4f;
            // The face looks toward the chase camera (−X).
            mb.AddBox(new Vector3(0f, h / 2f, 0f), new Vector3(0.12f, h, 0.12f), poste);
            var diamante = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
            // Within each sign, parts nearer the viewer have a more negative x. A warning plate's
            // face is at -0.08 - 0.03 = -0.11, where its 0.02 thick marks centred at -0.12 begin,
            // so the plate does not hide them. Keep that order when changing a thickness.
            switch (tipo)
            {
                // The second post at z = 1.2 pairs with the common one at 0, and the board is
                // centred between them at 0.6.
                case TipoPlaca.Destino:
                    mb.AddBox(new Vector3(0f, h / 2f, 1.2f), new Vector3(0.12f, h, 0.12f), poste);
                    mb.AddBox(new Vector3(-0.08f, h + 0.5f, 0.6f), new Vector3(0.08f, 1.1f, 2.2f), verde, 0.03f);
                    mb.AddBox(new Vector3(-0.13f, h + 0.7f, 0.3f), new Vector3(0.02f, 0.12f, 1.2f), branco);
                    mb.AddBox(new Vector3(-0.13f, h + 0.35f, 0.5f), new Vector3(0.02f, 0.12f, 1.5f), branco);
                    mb.AddCone(new Vector3(-0.13f, h + 0.52f, 1.45f), 0.2f, 0.35f, branco, 3);
                    break;
                case TipoPlaca.Limite:
                    mb.AddCylinder(new Vector3(-0.08f, h + 0.45f, 0f), Vector3.UnitX, 0.55f, 0.06f, vermelho, 16);
                    mb.AddCylinder(new Vector3(-0.12f, h + 0.45f, 0f), Vector3.UnitX, 0.43f, 0.03f, branco, 16);
                    mb.AddBox(new Vector3(-0.14f, h + 0.45f, -0.12f), new Vector3(0.02f, 0.4f, 0.08f), preto);
                    mb.AddBox(new Vector3(-0.14f, h + 0.45f, 0.12f), new Vector3(0.02f, 0.4f, 0.22f), preto);
                    break;
                case TipoPlaca.Ponte:
                    mb.AddBox(new Vector3(-0.08f, h + 0.4f, 0f), new Vector3(0.06f, 0.9f, 0.9f), azul, 0.03f);
                    mb.AddBox(new Vector3(-0.12f, h + 0.3f, 0f), new Vector3(0.02f, 0.1f, 0.7f), branco);
                    mb.AddBox(new Vector3(-0.12f, h + 0.48f, -0.25f), new Vector3(0.02f, 0.3f, 0.07f), branco);
                    mb.AddBox(new Vector3(-0.12f, h + 0.48f, 0.25f), new Vector3(0.02f, 0.3f, 0.07f), branco);
                    mb.AddBox(new Vector3(-0.12f, h + 0.1f, 0f), new Vector3(0.02f, 0.12f, 0.8f), new Color(0.5f, 0.75f, 0.95f));
                    break;
                // Aviso and Lombada share the plate, a 0.72 square turned 45 degrees to stand on a
                // corner, about 1.02 m tall. Lombada gets a black disc, and other types a bar over
                // a dot.
                default:
                    mb.AddBox(new Vector3(-0.08f, h + 0.45f, 0f), new Vector3(0.06f, 0.72f, 0.72f), amarelo, 0.02f, diamante);
                    if (tipo == TipoPlaca.Lombada)
                        mb.AddCylinder(new Vector3(-0.12f, h + 0.3f, 0f), Vector3.UnitX, 0.2f, 0.02f, preto, 10);
                    else
                    {
                        mb.AddBox(new Vector3(-0.12f, h + 0.55f, 0f), new Vector3(0.02f, 0.35f, 0.1f), preto);
                        mb.AddBox(new Vector3(-0.12f, h + 0.28f, 0f), new Vector3(0.02f, 0.09f, 0.1f), preto);
                    }
                    break;
            }
            m = mb.Build($"placa {tipo}");
            m.RecalculateBounds();
            MalhasPlaca[tipo] = m;
            return m;
        }
    }
}
