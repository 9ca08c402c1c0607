using System.Numerics;
using Ferrovane.Course;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>The bridge block: two kinematic end pieces, the plank bridge between them and what lies under the gap.</summary>
public static partial class Blocos
{
    /// <summary>Thickness of a plank; its top is the road's level.</summary>
    public const float EspessuraTabua = 0.4f;
    /// <summary>Stringers sit this far under the planks, so a plank drops onto them only a little.</summary>
    public const float FolgaLongarina = 0.0f;
    /// <summary>Across the road: where the two stringers run.</summary>
    public const float XLongarina = 3.2f;

    private static readonly Color Madeira = new(0.55f, 0.38f, 0.22f);
    private static readonly Color MadeiraEscura = new(0.36f, 0.24f, 0.14f);
    private static readonly Dictionary<(string, PonteDados), Template> Tabuas = [];

    /// <summary>How deep under the road the water or the ravine floor lies, per group.</summary>
    private static float FundoVao(Paleta pal) => pal.Superficie switch { "Asfalto" => 7f, "Terra" => 28f, _ => 20f };

    private static void MontarPonte(GameObject root, Paleta pal, PonteDados ponte)
    {
        float pl = ponte.TamanhoBloco;
        var inicio = Peca(root, "PonteInicio", pal, new Vector3(0f, -EspessuraTabua / 2f, Cabeceira - pl / 2f), pl);
        var fim = Peca(root, "PonteFim", pal, new Vector3(0f, -EspessuraTabua / 2f, Cabeceira + ponte.Vao + pl / 2f), pl);

        var go = new GameObject("Ponte", root.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 0f, Cabeceira + ponte.Vao / 2f);
        go.AddComponent<Ponte>(b =>
        {
            b._inicio = inicio;
            b._fim = fim;
            b._bloco = Tabua(pal, ponte);
            b._tamanhoBloco = pl;
            b._eixoJunta = new Vector3(0f, 0f, -pl / 2f);
            b._useLimits = true;
            b._enableCollisions = false;
            b._min = ponte.Min;
            b._max = ponte.Max;
            b._destrutível = ponte.Destrutivel;
            b._resistenciaPonte = ponte.Resistencia;
            b._apoios = ponte.Apoios;
            b._cedenciaApoio = ponte.Cedencia;
            b._breakTorque = ponte.RazaoTorque;
        });

        if (!ponte.Longarinas) return;
        for (int s = -1; s <= 1; s += 2)
        {
            var l = new GameObject("Longarina", root.Transform);
            l.Transform.LocalPosition = new Vector3(s * XLongarina, -EspessuraTabua - FolgaLongarina - 0.5f, Cabeceira + ponte.Vao / 2f);
            l.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1f, ponte.Vao + 2f * pl);
        }
    }

    // An end piece: a plank-sized kinematic body that carries the road onto the bridge.
    private static GameObject Peca(GameObject root, string nome, Paleta pal, Vector3 pos, float pl)
    {
        var go = new GameObject(nome, root.Transform) { Tag = pal.Superficie };
        go.Transform.LocalPosition = pos;
        go.AddComponent<Rigidbody>(r => { r.mass = 1000f; r.isKinematic = true; });
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(MeiaLargura * 2f, EspessuraTabua, pl);
        c.material = new PhysicsMaterial { name = pal.Superficie, staticFriction = pal.Atrito };
        return go;
    }

    /// <summary>The plank of a bridge: a wooden deck the width of the road, with a low curb at each side.</summary>
    public static Template Tabua(Paleta pal, PonteDados ponte)
    {
        lock (Trava)
        {
            if (Tabuas.TryGetValue((pal.Nome, ponte), out var t)) return t;
            float pl = ponte.TamanhoBloco;
            var mb = new MeshBuilder();
            // A crowned board is drawn half its crown higher, so the wheels neither float nor sink far.
            mb.AddBox(new Vector3(0f, ponte.Coroa / 2f, 0f), new Vector3(MeiaLargura * 2f, EspessuraTabua, pl * 0.96f), Madeira, 0.04f);
            mb.AddBox(new Vector3(0f, -0.02f, pl * 0.49f), new Vector3(MeiaLargura * 2f - 0.1f, EspessuraTabua * 0.9f, pl * 0.04f), MadeiraEscura);
            for (int s = -1; s <= 1; s += 2)
                mb.AddBox(new Vector3(s * (MeiaLargura - 0.15f), EspessuraTabua / 2f + 0.12f, 0f), new Vector3(0.3f, 0.24f, pl * 0.9f), MadeiraEscura, 0.03f);
            var mesh = mb.Build($"tabua {pal.Nome}");
            mesh.RecalculateBounds();
            var material = new PhysicsMaterial { name = pal.Superficie, staticFriction = pal.Atrito };
            t = new Template($"tabua {pal.Nome} {pl}", () =>
            {
                var go = new GameObject("Tabua") { Tag = pal.Superficie };
                go.SetActive(false);
                go.AddComponent<Rigidbody>(r => { r.mass = ponte.MassaTabua; r.drag = 4f; r.angularDrag = 4f; });
                if (ponte.Coroa > 0f)
                {
                    // A rough-hewn board: its top arches up between the seams, so the deck rumbles under a fast wheel.
                    var cm = go.AddComponent<ConvexMeshCollider>();
                    cm.points = PerfilTabua(pl, ponte.Coroa);
                    cm.material = material;
                }
                else
                {
                    var c = go.AddComponent<BoxCollider>();
                    c.size = new Vector3(MeiaLargura * 2f, EspessuraTabua, pl);
                    c.material = material;
                }
                MeshRenderer.Add(go, mesh, pal.Material);
                return go;
            });
            Tabuas[(pal.Nome, ponte)] = t;
            return t;
        }
    }

    /// <summary>
    /// A plank's solid: the deck board, its top a shallow arch rising <paramref name="coroa"/> above
    /// the road's level in the middle; at the seams it meets the end pieces level, so there is no step on or off.
    /// </summary>
    public static Vector3[] PerfilTabua(float pl, float coroa)
    {
        const int passos = 6;
        var pts = new List<Vector3>();
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * MeiaLargura;
            pts.Add(new Vector3(x, -EspessuraTabua / 2f, -pl / 2f));
            pts.Add(new Vector3(x, -EspessuraTabua / 2f, pl / 2f));
            for (int k = 0; k <= passos; k++)
            {
                float u = -1f + 2f * k / passos;
                pts.Add(new Vector3(x, EspessuraTabua / 2f + coroa * (1f - u * u), u * pl / 2f));
            }
        }
        return [.. pts];
    }

    /// <summary>What is seen under and around the gap: the end walls, water or the ravine floor, the stringers or the rope posts.</summary>
    private static void VisualVao(MeshBuilder mb, Paleta pal, PonteDados ponte, float baseY)
    {
        float z0 = Cabeceira, z1 = Cabeceira + ponte.Vao;
        float w = MeiaLargura + 7f * 0.12f;
        foreach (var (z, dz) in new[] { (z0, 1f), (z1, -1f) })
            mb.AddFace([new(-w, baseY, z), new(w, baseY, z), new(MeiaLargura, -EspessuraTabua, z), new(-MeiaLargura, -EspessuraTabua, z)],
                new Vector3(0f, -10f, z - dz), pal.Encosta);

        float fundo = -FundoVao(pal);
        const float largo = 90f;
        if (pal.Superficie == "Asfalto")
        {
            // The river under the bridge, and its reedy banks.
            mb.AddBox(new Vector3(0f, fundo, (z0 + z1) / 2f), new Vector3(largo * 2f, 0.2f, ponte.Vao + 1f), pal.Agua);
            for (int s = -1; s <= 1; s += 2)
                for (float x = -largo + 6f; x < largo; x += 13f)
                    mb.AddCone(new Vector3(x, fundo, s < 0 ? z0 + 1f : z1 - 1f), 0.8f, 2.2f, pal.Margem * 0.85f, 5);
        }
        else
        {
            // A ravine floor with a few stones (sand-red in the canyon, a frozen stream in the mountains).
            mb.AddBox(new Vector3(0f, fundo, (z0 + z1) / 2f), new Vector3(largo * 2f, 0.4f, ponte.Vao + 1f), pal.Fundo);
            mb.AddBox(new Vector3(0f, fundo + 0.25f, (z0 + z1) / 2f), new Vector3(largo * 2f, 0.1f, ponte.Vao * 0.3f), pal.Agua);
            var rnd = new Random((int)(ponte.Vao * 10f) + pal.Nome.Length);
            for (int k = 0; k < 10; k++)
                mb.AddSphere(new Vector3(-largo + (float)rnd.NextDouble() * largo * 2f, fundo + 0.5f, z0 + (float)rnd.NextDouble() * ponte.Vao),
                    0.8f + (float)rnd.NextDouble() * 1.5f, pal.Copa, 3, 5, 0.2f, k + 1);
        }

        if (ponte.Longarinas)
        {
            // Timber stringers on stone piers.
            for (int s = -1; s <= 1; s += 2)
                mb.AddBox(new Vector3(s * XLongarina, -EspessuraTabua - FolgaLongarina - 0.5f, (z0 + z1) / 2f), new Vector3(0.6f, 1f, ponte.Vao + 1f), MadeiraEscura, 0.05f);
            int pilares = Math.Max(1, (int)(ponte.Vao / 12f));
            for (int k = 1; k <= pilares; k++)
            {
                float z = z0 + ponte.Vao * k / (pilares + 1f);
                float h = FundoVao(pal) - EspessuraTabua - 1f;
                mb.AddBox(new Vector3(0f, -EspessuraTabua - 1f - h / 2f, z), new Vector3(XLongarina * 2f + 1.2f, h, 1.4f), pal.Trilho * 0.8f, 0.1f);
            }
        }
        else
        {
            // A rope bridge look: tall posts at both ends with ropes slung between them.
            for (int s = -1; s <= 1; s += 2)
            {
                foreach (float z in new[] { z0 - 0.6f, z1 + 0.6f })
                    mb.AddBox(new Vector3(s * (MeiaLargura + 0.3f), 1.6f, z), new Vector3(0.45f, 3.8f, 0.45f), MadeiraEscura, 0.05f);
                const int seg = 8;
                for (int k = 0; k < seg; k++)
                {
                    float ta = k / (float)seg, tb = (k + 1) / (float)seg;
                    float ya = 3.3f - 2.2f * 4f * ta * (1f - ta), yb = 3.3f - 2.2f * 4f * tb * (1f - tb);
                    float za = z0 - 0.6f + (ponte.Vao + 1.2f) * ta, zb = z0 - 0.6f + (ponte.Vao + 1.2f) * tb;
                    var meio = new Vector3(s * (MeiaLargura + 0.3f), (ya + yb) / 2f, (za + zb) / 2f);
                    float comp = MathF.Sqrt((zb - za) * (zb - za) + (yb - ya) * (yb - ya));
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan2(yb - ya, zb - za));
                    mb.AddBox(meio, new Vector3(0.08f, 0.08f, comp), new Color(0.78f, 0.68f, 0.45f), 0f, rot);
                }
            }
        }
    }
}
