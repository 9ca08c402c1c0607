/*
 * Builds the garage from code: Construir creates the root, a child for the lamps and the floor
 * collider and, unless the program runs headless, attaches the meshes made by Malha and
 * MalhaLampadas. The meshes and materials are static, so a later call reuses them. Both mesh
 * methods write a wall as if it stood on the +Z side and let the builder's transform turn it by
 * quarter turns, so wall details are given in that one frame. The lamps are a separate mesh
 * because they use a glowing material and cast no shadow.
 */
using System.Numerics;
using Ferrovane.Platform.Physics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;

namespace Ferrovane.Content;

/// <summary>
/// The garage the menu's truck stands in: a concrete floor with bay markings, corrugated walls with
/// roller doors, tyre racks, drums, a workbench and lamp strips. One static mesh per material.
/// </summary>
public static class MenuGaragem
{
    /// <summary>
    /// The collider and walls follow this value, but the floor slabs and the furniture's x
    /// positions are plain numbers laid out for 16, so they have to be changed along with it.
    /// </summary>
    public const float Meia = 16f;      // half the floor's side
    public const float AlturaParede = 7.5f;

    private static readonly Material Mundo = new("garagem");
    private static readonly Material Lampadas = new("garagem-lampadas") { Emission = 0.9f };
    /// <summary>
    /// Stays null until the first build with a window, and is then kept for later menus.
    /// </summary>
    private static Mesh? _malha;
    private static Mesh? _malhaLampadas;

    private static readonly Color Concreto = new(0.46f, 0.47f, 0.49f);
    private static readonly Color ConcretoClaro = new(0.55f, 0.56f, 0.57f);
    private static readonly Color Amarelo = new(0.98f, 0.76f, 0.12f);
    private static readonly Color Parede = new(0.30f, 0.37f, 0.45f);
    private static readonly Color Nervura = new(0.25f, 0.31f, 0.38f);
    private static readonly Color Laranja = new(1f, 0.55f, 0.1f);
    private static readonly Color Porta = new(0.62f, 0.64f, 0.66f);
    private static readonly Color PortaLinha = new(0.5f, 0.52f, 0.55f);
    private static readonly Color Aco = new(0.2f, 0.22f, 0.25f);
    private static readonly Color Pneu = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Madeira = new(0.55f, 0.36f, 0.2f);
    private static readonly Color Vermelho = new(0.8f, 0.15f, 0.1f);
    private static readonly Color Azul = new(0.15f, 0.4f, 0.8f);
    private static readonly Color Luz = new(1f, 0.96f, 0.85f);

    /// <summary>Builds the garage at the origin (floor top at y = 0) with its floor collider.</summary>
    public static GameObject Construir()
    {
        var raiz = new GameObject("Garagem");
        var lampadas = new GameObject("Lampadas", raiz.Transform);
        // With no window nothing is drawn: only the floor the catalogue stands on is needed.
        if (!Ferrovane.Platform.App.Application.IsHeadless)
        {
            // Built only when still null, so returning to the menu does not generate the geometry
            // again.
            _malha ??= Malha();
            _malhaLampadas ??= MalhaLampadas();
            MeshRenderer.Add(raiz, _malha, Mundo, isStatic: true);
            MeshRenderer.Add(lampadas, _malhaLampadas, Lampadas, isStatic: true).CastShadows = false;
        }
        // Created in headless runs too, since the truck needs the floor even when nothing is
        // drawn.
        var chao = new GameObject("Chao", raiz.Transform) { Tag = "Asfalto" };
        // The box is 1 high, so a centre at -0.5 puts its top at y = 0, level with the top of the
        // drawn slabs.
        chao.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        chao.AddComponent<BoxCollider>().size = new Vector3(Meia * 2f, 1f, Meia * 2f);
        return raiz;
    }

    private static Mesh Malha()
    {
        // The slabs come in 8 x 8 at a step of 4, centred from -14 to 14, which covers -16 to 16.
        // At 3.96 wide they leave a joint of 0.04.
        var b = new MeshBuilder();
        // Floor in slabs, alternating shade, with the bay's yellow lines around the truck.
        for (int i = -4; i < 4; i++)
            for (int j = -4; j < 4; j++)
                b.AddBox(new Vector3(i * 4f + 2f, -0.25f, j * 4f + 2f), new Vector3(3.96f, 0.5f, 3.96f), (i + j) % 2 == 0 ? Concreto : ConcretoClaro);
        // The line is 0.02 thick and centred at 0.01, so it rests on the floor and its upper face
        // does not coincide with the slabs.
        b.AddBox(new Vector3(-2.6f, 0.01f, 0f), new Vector3(0.18f, 0.02f, 13f), Amarelo);
        b.AddBox(new Vector3(2.6f, 0.01f, 0f), new Vector3(0.18f, 0.02f, 13f), Amarelo);
        // Six stripes from z = -7.2 to -11.2, starting with yellow. The width of 5.2 matches the
        // distance between the two long lines.
        for (int k = 0; k < 6; k++) b.AddBox(new Vector3(0f, 0.01f, -7.2f - k * 0.8f), new Vector3(5.2f, 0.02f, 0.35f), k % 2 == 0 ? Amarelo : Aco);

        // Four walls: panels with ribs, an orange band at the foot, roller doors on two sides.
        for (int lado = 0; lado < 4; lado++)
        {
            // Side 0 stays at +Z, 1 goes to +X, 2 to -Z and 3 to -X.
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, lado * MathF.PI / 2f);
            b.Transform = Matrix4x4.CreateFromQuaternion(rot);
            b.AddBox(new Vector3(0f, AlturaParede / 2f, Meia), new Vector3(Meia * 2f, AlturaParede, 0.4f), Parede);
            // Gives 20 ribs, from -15.2 to 15.2. They stand 0.07 out from the wall's inner face at
            // 15.8 and reach slightly into it, so no gap shows.
            for (float x = -Meia + 0.8f; x < Meia; x += 1.6f)
                b.AddBox(new Vector3(x, AlturaParede / 2f, Meia - 0.22f), new Vector3(0.25f, AlturaParede, 0.1f), Nervura);
            b.AddBox(new Vector3(0f, 0.5f, Meia - 0.3f), new Vector3(Meia * 2f, 1f, 0.2f), Laranja);
            b.AddBox(new Vector3(0f, AlturaParede - 0.25f, Meia - 0.3f), new Vector3(Meia * 2f, 0.5f, 0.3f), Aco);
            // Sides 0 and 2, which face each other, get the doors; 1 and 3 get the racks.
            if (lado % 2 == 0)
            {
                foreach (float x in new[] { -7f, 7f })
                {
                    // The door's front is at 15.55 and the orange band's at 15.6, so the door
                    // hides the band where they cross.
                    b.AddBox(new Vector3(x, 2.6f, Meia - 0.35f), new Vector3(5.4f, 5.2f, 0.2f), Porta);
                    // Eleven grooves, from 0.4 to 4.9, set just in front of the door so that they
                    // stay visible.
                    for (float y = 0.4f; y < 5.2f; y += 0.45f)
                        b.AddBox(new Vector3(x, y, Meia - 0.47f), new Vector3(5.4f, 0.06f, 0.05f), PortaLinha);
                    b.AddBox(new Vector3(x, 5.4f, Meia - 0.45f), new Vector3(5.8f, 0.4f, 0.4f), Aco);
                }
            }
            else
            {
                // Tyre racks and drums along the other walls.
                foreach (float x in new[] { -9f, 0f, 9f })
                {
                    b.AddBox(new Vector3(x, 1.5f, Meia - 1.0f), new Vector3(4.2f, 0.12f, 1.3f), Aco);
                    b.AddBox(new Vector3(x, 3.1f, Meia - 1.0f), new Vector3(4.2f, 0.12f, 1.3f), Aco);
                    // The posts stand at the shelf ends: 2.05 from the middle of a shelf that
                    // reaches 2.1.
                    foreach (float px in new[] { -2.05f, 2.05f })
                        b.AddBox(new Vector3(x + px, 2f, Meia - 1.0f), new Vector3(0.12f, 4f, 1.3f), Laranja);
                    for (int t = 0; t < 4; t++)
                    {
                        // Four wheels at -1.35, -0.45, 0.45 and 1.35 from the rack's middle. With
                        // radius 0.5 the lowest point is 1.58, just above the shelf's top at 1.56.
                        b.AddWheel(new Vector3(x - 1.35f + t * 0.9f, 2.08f, Meia - 1.0f), 0.5f, 0.4f, Pneu, Aco, 12);
                        b.AddWheel(new Vector3(x - 1.35f + t * 0.9f, 0.5f, Meia - 1.0f), 0.5f, 0.4f, Pneu, Aco, 12);
                    }
                }
                // Drums at x = -13.5, -12.75 and -12, the middle one blue. The last ends at
                // -11.68, clear of the rack that begins at -11.11.
                for (int d = 0; d < 3; d++)
                    b.AddCylinder(new Vector3(-13.5f + d * 0.75f, 0.45f, Meia - 2.6f), Vector3.UnitY, 0.32f, 0.9f, d == 1 ? Azul : Vermelho, 10);
                b.AddBox(new Vector3(12f, 0.45f, Meia - 1.8f), new Vector3(3f, 0.9f, 1f), Madeira, 0.05f);
                // Heights stack up: the bench body ends at 0.9, this top covers 0.9 to 1.0, and
                // the red box stands on it from 1.0.
                b.AddBox(new Vector3(12f, 0.95f, Meia - 1.8f), new Vector3(3.2f, 0.1f, 1.1f), Aco);
                b.AddBox(new Vector3(11f, 1.25f, Meia - 1.9f), new Vector3(0.8f, 0.5f, 0.5f), Vermelho, 0.04f);
            }
            // Back to world axes; otherwise the pillars below would be placed in the last wall's
            // turned frame.
            b.Transform = Matrix4x4.Identity;
        }
        // Pillars at the corners.
        foreach (float x in new[] { -Meia + 0.4f, Meia - 0.4f })
            foreach (float z in new[] { -Meia + 0.4f, Meia - 0.4f })
                b.AddBox(new Vector3(x, AlturaParede / 2f, z), new Vector3(0.8f, AlturaParede, 0.8f), Laranja, 0.06f);
        return b.Build("garagem");
    }

    private static Mesh MalhaLampadas()
    {
        var b = new MeshBuilder();
        for (int lado = 0; lado < 4; lado++)
        {
            b.Transform = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, lado * MathF.PI / 2f));
            // Five strips per wall, at -10, -5, 0, 5 and 10. These steps are exact in a float, so
            // the <= reliably includes the last one.
            for (float x = -10f; x <= 10f; x += 5f)
                b.AddBox(new Vector3(x, AlturaParede - 0.9f, Meia - 0.45f), new Vector3(2.6f, 0.22f, 0.22f), Luz);
        }
        b.Transform = Matrix4x4.Identity;
        return b.Build("garagem-lampadas");
    }
}
