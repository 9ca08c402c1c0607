/*
 * Builds a fixed showcase world in code, without loading any asset, and hands back the few objects
 * a caller needs in a Built. Build lays the course block by block, then the rig, particles,
 * crates, camera and screen. The meshes of the course and the rig come from one reused
 * MeshBuilder, and a running count follows each renderer added. Layout draws come from a fixed
 * seed, so equal arguments give the same layout. When driving is true, a Drive component on the
 * rig moves the rig, camera, wheels and extra crates each frame.
 */
using System.Numerics;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;

namespace Ferrovane.Desktop;

/// <summary>
/// A stand-alone scene in the game's look, used by the render check and the frame benchmark: a river
/// course of road blocks with props and backdrop, a rig with a container, exhaust smoke and a settings panel.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// Title of the settings panel. It holds accented letters and a long dash, so drawing it takes
    /// glyphs beyond ASCII.
    /// </summary>
    public const string Label = "Política de privacidade — Réglage de la suspension";
    /// <summary>
    /// The four lane dashes in Build are spaced 5 apart to fill exactly 20, so a new length needs a
    /// new dash count or spacing.
    /// </summary>
    public const float BlockLength = 20f;

    private static readonly Color Asphalt = new(0.20f, 0.21f, 0.23f);
    private static readonly Color Earth = new(0.62f, 0.46f, 0.28f);
    private static readonly Color Grass = new(0.42f, 0.66f, 0.30f);
    private static readonly Color GrassDark = new(0.33f, 0.55f, 0.25f);
    private static readonly Color LineYellow = new(0.98f, 0.80f, 0.12f);
    private static readonly Color LineWhite = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Pine = new(0.16f, 0.42f, 0.24f);
    private static readonly Color Willow = new(0.40f, 0.62f, 0.28f);
    private static readonly Color Trunk = new(0.42f, 0.28f, 0.17f);
    private static readonly Color Rock = new(0.56f, 0.55f, 0.53f);
    private static readonly Color Water = new(0.22f, 0.52f, 0.80f);

    public sealed class Built
    {
        public required Camera Camera { get; init; }
        public required Text LabelText { get; init; }
        public required Slider Bar { get; init; }
        public required Button Selected { get; init; }
        /// <summary>
        /// Counts renderers added, not distinct meshes: the twelve wheels share one mesh and add
        /// twelve.
        /// </summary>
        public int MeshCount { get; set; }
        public List<Transform> Movers { get; } = [];
    }

    /// <summary>Moves the camera along the course and turns the wheels (the benchmark's moving part).</summary>
    internal sealed class Drive : Component
    {
        /// <summary>
        /// Distance along +Z per second; the wheel spin is derived from it too.
        /// </summary>
        public float Speed = 14f;
        public List<Transform> Wheels = [];
        public List<Transform> Bobbers = [];
        /// <summary>
        /// Rig and Cam may be null, in which case Update skips the moves that need them.
        /// </summary>
        public Transform? Rig;
        public Transform? Cam;

        public override void Update()
        {
            float dt = Time.DeltaTime;
            if (Rig is not null) Rig.Position += new Vector3(0, 0, Speed * dt);
            // Runs after the rig has moved, or the camera would trail by a frame. The offset
            // matches Build's starting places: rig (0, 0, 8) plus (-30, 8, 5) gives the camera's
            // (-30, 8, 13), so the first frame does not jump. The rotation is left alone.
            if (Cam is not null && Rig is not null) Cam.Position = Rig.Position + new Vector3(-30f, 8f, 5f);
            // Rolling without slipping: angle = distance / radius, where 0.55 must equal the wheel
            // mesh's radius in Build. At speed 14 and a 1/60 s frame, that is about 0.424 radians
            // or 24.3 degrees.
            float spin = Speed / 0.55f * dt * MathEx.Rad2Deg;
            // A positive turn about X carries the top of the wheel towards +Z, the way the rig
            // drives.
            foreach (var w in Wheels) w.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin * MathEx.Deg2Rad);
            float t = Time.GameTime;
            for (int i = 0; i < Bobbers.Count; i++)
            {
                var b = Bobbers[i];
                var p = b.Position;
                // Height follows from the clock instead of being added up, so it cannot drift: it
                // swings between 1.7 and 3.3. The index shifts each crate by one radian, so
                // neighbours are out of step. X and Z are kept.
                b.Position = new Vector3(p.X, 2.5f + MathF.Sin(t * 2f + i) * 0.8f, p.Z);
            }
        }
    }

    /// <summary>Builds the scene: <paramref name="blocks"/> road blocks and <paramref name="extraMovers"/> moving crates.</summary>
    public static Built Build(int blocks, int extraMovers, bool driving)
    {
        // Comes before the fog distances so that they are set on top of the reset state.
        RenderSettings.Reset();
        RenderSettings.FogStart = 70f;
        RenderSettings.FogEnd = 650f;
        var world = new Material("world");
        var foliage = new Material("foliage") { Emission = 0.05f };
        // Draws happen in a fixed order, block after block, so a larger block count leaves the
        // earlier blocks as they were. One extra draw inside the loop shifts everything placed
        // after it.
        var rnd = new Random(42);
        int meshes = 0;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(new Vector3(0.5f, -0.75f, 0.42f)));

        // Shared by the parts below. Each part begins with Clear, so that it does not carry the
        // shapes of the one before.
        var b = new MeshBuilder();
        for (int i = 0; i < blocks; i++)
        {
            // Starts three blocks behind the origin: block 0 begins at z = -60 and block 3 at z =
            // 0. The rig starts on block 3, so at least 4 blocks are needed for road under it.
            float z0 = (i - 3) * BlockLength;
            var block = new GameObject($"Block {i}");
            block.Transform.Position = new Vector3(0, 0, z0);
            // Blocks 5, 14, 23 and so on; the first bridge spans z = 40 to 60.
            bool bridge = i % 9 == 5;

            // Road deck with its lines and shoulders: one mesh.
            b.Clear();
            // Centre -0.6 and height 1.2 put the road surface at y = 0, the level the wheels stand
            // on.
            b.AddBox(new Vector3(0, -0.6f, BlockLength / 2), new Vector3(8.4f, 1.2f, BlockLength), bridge ? new Color(0.55f, 0.45f, 0.35f) : Earth, topColor: Asphalt);
            // Centres at 2.5, 7.5, 12.5 and 17.5 with a length of 2.6 leave gaps of 2.4 that carry
            // on across block joints. The lines rise 0.02 above the deck, so their tops do not
            // share a plane with it.
            for (int d = 0; d < 4; d++) b.AddBox(new Vector3(0, 0.01f, 2.5f + d * 5f), new Vector3(0.2f, 0.02f, 2.6f), LineYellow);
            b.AddBox(new Vector3(3.7f, 0.01f, BlockLength / 2), new Vector3(0.15f, 0.02f, BlockLength), LineWhite);
            b.AddBox(new Vector3(-3.7f, 0.01f, BlockLength / 2), new Vector3(0.15f, 0.02f, BlockLength), LineWhite);
            Add(block, "Road", b.Build("road"), world, ref meshes);

            // Ground on both sides, or water under a bridge.
            b.Clear();
            if (bridge)
            {
                b.AddBox(new Vector3(0, -4.5f, BlockLength / 2), new Vector3(140f, 0.5f, BlockLength), Water);
                b.AddBox(new Vector3(-2.5f, -3f, 4f), new Vector3(1f, 3f, 1f), Rock, 0.1f);
                b.AddBox(new Vector3(2.5f, -3f, 4f), new Vector3(1f, 3f, 1f), Rock, 0.1f);
            }
            else
            {
                // Reaches from 4 to 68 on each side, 0.2 under the deck's edge at 4.2, so no slit
                // shows between them. Its top is at y = -0.4, where the props and loose crates
                // stand. The two greens swap sides from block to block.
                b.AddBox(new Vector3(-36f, -0.9f, BlockLength / 2), new Vector3(64f, 1f, BlockLength), i % 2 == 0 ? Grass : GrassDark, 0f);
                b.AddBox(new Vector3(36f, -0.9f, BlockLength / 2), new Vector3(64f, 1f, BlockLength), i % 2 == 0 ? GrassDark : Grass, 0f);
            }
            Add(block, "Ground", b.Build("ground"), world, ref meshes, castShadows: false);

            // Props: pines, willows, rocks and crates, each its own object as a placed prop would be.
            int props = 17;
            // The remainder picks the kind: 9 pines, 4 willows and 4 rocks per block. Even numbers
            // go to +X and odd ones to -X, so willows land on the +X side and rocks on the
            // camera's side.
            for (int k = 0; k < props; k++)
            {
                float side = k % 2 == 0 ? 1f : -1f;
                float x = side * (7f + (float)rnd.NextDouble() * 45f);
                // Turns -8 into -18, so nothing on this side stands nearer to the road than 14.
                if (side < 0 && x > -14f) x -= 10f; // keep the camera side clear near the road
                float z = (float)rnd.NextDouble() * BlockLength;
                float s = 0.8f + (float)rnd.NextDouble() * 0.8f;
                b.Clear();
                var mat = foliage;
                switch (k % 4)
                {
                    case 0:
                    case 1:
                        b.AddCylinder(new Vector3(0, 0.8f * s, 0), Vector3.UnitY, 0.25f * s, 1.6f * s, Trunk, 6);
                        b.AddCone(new Vector3(0, 1.2f * s, 0), 1.6f * s, 2.6f * s, Pine, 7);
                        b.AddCone(new Vector3(0, 2.6f * s, 0), 1.2f * s, 2.2f * s, Pine * 1.1f, 7);
                        break;
                    case 2:
                        b.AddCylinder(new Vector3(0, 1f * s, 0), Vector3.UnitY, 0.3f * s, 2f * s, Trunk, 6);
                        b.AddSphere(new Vector3(0, 2.8f * s, 0), 1.9f * s, Willow, 4, 7, 0.15f, k + i * 31);
                        break;
                    default:
                        mat = world;
                        b.AddSphere(new Vector3(0, 0.3f * s, 0), 0.9f * s, Rock, 3, 6, 0.25f, k + i * 17);
                        break;
                }
                var prop = new GameObject("Prop", block.Transform);
                prop.Transform.LocalPosition = new Vector3(x, -0.4f, z);
                prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * MathF.Tau);
                // Added directly because Add gives no access to the object's transform; hence the
                // count by hand below.
                MeshRenderer.Add(prop, b.Build("prop"), mat, isStatic: true);
                meshes++;
            }

            // Backdrop hills, further and bluer with depth.
            if (i % 2 == 0)
            {
                b.Clear();
                // Hills stand on the +X side, which the camera faces. The far cone is at most 520
                // out, about 550 from the camera straight across, which is within the fog end of
                // 650 and the far plane of 900.
                float hx = 200f + (float)rnd.NextDouble() * 80f;
                float h = 18f + (float)rnd.NextDouble() * 22f;
                b.AddCone(new Vector3(hx, -2f, BlockLength), 45f + h * 0.6f, h, new Color(0.38f, 0.55f, 0.44f), 7);
                b.AddCone(new Vector3(hx + 240f, -2f, 0f), 110f, h * 3f, new Color(0.42f, 0.52f, 0.66f), 6);
                Add(block, "Backdrop", b.Build("backdrop"), world, ref meshes, castShadows: false);
            }
        }

        // The rig: truck and a trailer with a container, moving parts dynamic.
        var rig = new GameObject("Rig");
        rig.Transform.Position = new Vector3(0, 0, 8f);
        // The paint as the paint shop sets a sticker job: white colour, a sticker picture as the main texture.
        var sticker = new Texture2D(64, 64) { Name = "sticker" };
        // Paints a slanted yellow band on red: its middle is at row 40 for x = 0 and drops one row
        // every 4 pixels, to row 25 at x = 60.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                sticker.SetPixel(x, y, MathF.Abs(y - 40 + x * 0.25f) < 4f ? new Color(1f, 0.82f, 0.15f) : new Color(0.85f, 0.16f, 0.12f));
        sticker.Apply();
        var truckPaint = new Material("paint");
        truckPaint.SetColor(Material.ColorProperty, Color.White);
        truckPaint.SetTexture(Material.MainTextureProperty, sticker);
        var wheels = new List<Transform>();
        b.Clear();
        b.AddBox(new Vector3(0, 1.15f, 0.5f), new Vector3(2.3f, 0.5f, 11f), new Color(0.25f, 0.25f, 0.27f), 0.05f); // chassis
        // Add marks renderers static by default, so the rig's parts must pass false, as Drive
        // moves them.
        Add(rig, "Chassis", b.Build("chassis"), world, ref meshes, isStatic: false);
        b.Clear();
        b.AddBox(new Vector3(0, 2.55f, 4.4f), new Vector3(2.5f, 2.5f, 2.3f), Color.White, 0.22f);
        b.AddBox(new Vector3(0, 2.9f, 5.56f), new Vector3(2.1f, 1f, 0.05f), new Color(0.55f, 0.75f, 0.9f)); // windscreen
        b.AddBox(new Vector3(0, 1.7f, 5.6f), new Vector3(1.6f, 0.7f, 0.1f), new Color(0.75f, 0.77f, 0.8f)); // grille
        b.AddBox(new Vector3(1.1f, 1.75f, 5.62f), new Vector3(0.3f, 0.2f, 0.08f), new Color(1f, 0.75f, 0.2f));
        b.AddBox(new Vector3(-1.1f, 1.75f, 5.62f), new Vector3(0.3f, 0.2f, 0.08f), new Color(1f, 0.75f, 0.2f));
        b.AddCylinder(new Vector3(1.35f, 4f, 3.4f), Vector3.UnitY, 0.1f, 2f, new Color(0.7f, 0.72f, 0.75f), 8); // stack
        Add(rig, "Cab", b.Build("cab"), truckPaint, ref meshes, isStatic: false);
        b.Clear();
        b.AddBox(new Vector3(0, 1.55f, -1.5f), new Vector3(2.5f, 0.3f, 12f), new Color(0.55f, 0.57f, 0.6f), 0.06f); // trailer bed
        for (int s = 0; s < 5; s++)
            b.AddBox(new Vector3(0, 1.45f, -7.52f), new Vector3(0.5f, 0.3f, 0.04f) + new Vector3(0, 0, 0), s % 2 == 0 ? Color.Red : Color.White);
        b.AddBox(new Vector3(0, 2.95f, -1.5f), new Vector3(2.44f, 2.6f, 11.8f), new Color(0.13f, 0.35f, 0.72f), 0.12f); // container
        // Ribs from z = -7 to 4, one apart. They are 0.08 wider than the container, so they stand
        // out 0.04 on each side, and lower than it, so they stay hidden at the top.
        for (int r = 0; r < 12; r++) b.AddBox(new Vector3(0, 2.95f, -7f + r), new Vector3(2.52f, 2.45f, 0.12f), new Color(0.10f, 0.30f, 0.64f));
        b.AddBox(new Vector3(0.9f, 0.8f, 2.5f), new Vector3(0.15f, 1.1f, 0.15f), new Color(0.95f, 0.78f, 0.1f)); // landing gear
        b.AddBox(new Vector3(-0.9f, 0.8f, 2.5f), new Vector3(0.15f, 1.1f, 0.15f), new Color(0.95f, 0.78f, 0.1f));
        Add(rig, "Trailer", b.Build("trailer"), world, ref meshes, isStatic: false);
        b.Clear();
        // Built around its own centre so that it turns in place. The radius equals the height of
        // 0.55 at which the wheels are hung, so they touch y = 0.
        b.AddWheel(Vector3.Zero, 0.55f, 0.5f, new Color(0.08f, 0.08f, 0.09f), new Color(0.62f, 0.64f, 0.68f));
        var wheelMesh = b.Build("wheel");
        foreach (float z in new[] { 4.3f, 1.6f, 0.4f, -4.5f, -5.7f, -6.9f })
            foreach (float x in new[] { -1.2f, 1.2f })
            {
                var w = new GameObject("Wheel", rig.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0.55f, z);
                MeshRenderer.Add(w, wheelMesh, world);
                wheels.Add(w.Transform);
                meshes++;
            }

        // Smoke from the stack and a dust cloud at the rear wheels.
        var smoke = new GameObject("Smoke", rig.Transform).AddComponent<ParticleSystem>();
        // Just above the stack, whose top is at y = 5.
        smoke.Transform.LocalPosition = new Vector3(1.35f, 5.05f, 3.4f);
        // Forward points straight up here, so Z is given as the up hint: one parallel to forward
        // would leave the turn undefined.
        smoke.Transform.LocalRotation = MathEx.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        smoke.StartColor = new Color(0.35f, 0.35f, 0.38f, 0.7f);
        // The colour keys rise from 1 to 2 while alpha falls to 0, so the smoke pales as it thins
        // out.
        smoke.ColorOverLifetime = new Gradient((0f, new Color(1f, 1f, 1f, 0.9f)), (0.6f, new Color(1.5f, 1.5f, 1.5f, 0.4f)), (1f, new Color(2f, 2f, 2f, 0f)));
        smoke.ForceOverLifetime = new Vector3(0, 0.6f, -2.5f);
        smoke.StartSpeed = 2.5f;
        smoke.RateOverTime = 30f;
        smoke.StartSize = 0.5f;
        smoke.EndSizeMultiplier = 4f;
        smoke.StartLifetime = 2.2f;
        var dust = new GameObject("Dust", rig.Transform).AddComponent<ParticleSystem>();
        // Behind the last axle at z = -6.9, on the side the camera sees; the direction set below
        // points backwards and up.
        dust.Transform.LocalPosition = new Vector3(-1.2f, 0.2f, -7.4f);
        dust.Transform.LocalRotation = MathEx.LookRotation(new Vector3(0, 0.6f, -1f), Vector3.UnitY);
        dust.StartColor = new Color(0.78f, 0.66f, 0.48f, 0.55f);
        dust.ColorOverLifetime = new Gradient((0f, Color.White), (1f, Color.White.WithAlpha(0f)));
        dust.ForceOverLifetime = new Vector3(0, 0.3f, -1f);
        dust.StartSpeed = 3f;
        dust.RateOverTime = 25f;
        dust.ShapeAngle = 30f;
        dust.StartSize = 0.7f;
        dust.EndSizeMultiplier = 3.5f;
        // Warm the clouds up so a first picture already shows them.
        for (int k = 0; k < 90; k++) { smoke.Simulate(1f / 30f); dust.Simulate(1f / 30f); }

        // A few loose crates beside the road, and the extra moving ones for the benchmark.
        var crate = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1.4f, 1.4f, 1.4f), new Color(0.72f, 0.52f, 0.30f), 0.12f)
            .AddBox(Vector3.Zero, new Vector3(1.46f, 0.2f, 1.46f), new Color(0.55f, 0.38f, 0.2f)).Build("crate");
        var bobbers = new List<Transform>();
        // The first three crates are the loose ones and are there even with extraMovers at 0; the
        // rest are the moving ones.
        for (int k = 0; k < 3 + extraMovers; k++)
        {
            var c = new GameObject("Crate");
            // Two crates stand at y = 0.3, half their 1.4 height above the ground at -0.4, and the
            // third rests on both at 1.7. Extra crates alternate sides, 45 apart: k = 3 goes to
            // (-6.5, 2.5, 147).
            c.Transform.Position = k < 3 ? new Vector3(-5.5f + k * 0.2f, 0.3f + (k == 2 ? 1.4f : 0f), 20f + (k == 2 ? 0.7f : k * 1.6f))
                                         : new Vector3(k % 2 == 0 ? 5.5f : -6.5f, 2.5f, 12f + k * 45f);
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 0.4f);
            MeshRenderer.Add(c, crate, world);
            meshes++;
            // Drive sets the height of what is in this list, so the loose crates must stay out of
            // it.
            if (k >= 3) bobbers.Add(c.Transform);
        }

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.FarClipPlane = 900f;
        camGo.Transform.Position = new Vector3(-30f, 8f, 13f);
        // Looks across the road, dropping 0.2 per unit: from height 8 at x = -30 the line of sight
        // crosses the rig's centre line at y = 2.
        camGo.Transform.Rotation = MathEx.LookRotation(new Vector3(1f, -0.2f, 0f));

        if (driving)
        {
            // The fields are filled after the component exists; until then its nulls and empty
            // lists make Update do nothing.
            var drive = rig.AddComponent<Drive>();
            drive.Rig = rig.Transform;
            drive.Cam = camGo.Transform;
            drive.Wheels = wheels;
            drive.Bobbers = bobbers;
        }

        // The screen: money at the top left, a settings panel at the right.
        var events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Ui.Canvas("Canvas", withEventSystem: false);
        Ui.Label("Dinheiro", canvas.Transform, "R$ 12.450,00", new Vector2(0, 1), new Vector2(24, -20), new Vector2(360, 56), 40f, TextAnchor.MiddleLeft)
            .Outline = true;
        var panel = Ui.Panel("Configuracao", canvas.Transform, new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(440, 430));
        var label = Ui.Label("Titulo", panel.Transform, Label, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(392, 96), 34f);
        label.Bold = true;
        Ui.Label("Suspensao", panel.Transform, "Suspensão dianteira", new Vector2(0.5f, 1), new Vector2(0, -138), new Vector2(392, 34), 24f, TextAnchor.MiddleLeft,
            new Color(0.8f, 0.85f, 0.9f));
        var bar = Ui.Slider("Barra", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -186), new Vector2(392, 26), 0f, 1f, 0.3f, handle: true);
        var start = Ui.Button("Iniciar", panel.Transform, "Iniciar", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(392, 76));
        Ui.Button("Voltar", panel.Transform, "Voltar", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(392, 76), new Color(0.30f, 0.33f, 0.38f));
        events.SetSelectedGameObject(start.GameObject);

        // A stage strip that scrolls inside its frame: the last buttons are clipped by the mask.
        var strip = Ui.Panel("Cenarios", canvas.Transform, new Vector2(0, 0), new Vector2(24, 24), new Vector2(560, 112));
        strip.GameObject.AddComponent<RectMask>();
        var content = Ui.Element("Conteudo", strip.Transform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(800, 80));
        // With the pivot on the left edge, the offset of 16 is the gap between the frame's left
        // edge and the content's.
        content.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        for (int k = 0; k < 7; k++)
        {
            // Offsets grow by 112 up to 672, past the 560-wide frame, which gives the mask
            // something to cut. The first three are green and can be pressed; the colour and
            // Interactable repeat the same test and must change together.
            var sb = Ui.Button($"Cenario {k + 1}", content.Transform, (k + 1).ToString("00"), new Vector2(0, 0.5f), new Vector2(k * 112, 0), new Vector2(96, 80),
                k < 3 ? new Color(0.16f, 0.62f, 0.36f) : new Color(0.35f, 0.37f, 0.42f), 34f);
            sb.Interactable = k < 3;
        }

        return new Built { Camera = cam, LabelText = label, Bar = bar, Selected = start, MeshCount = meshes };
    }

    /// <summary>
    /// Puts the mesh on a new child that keeps its default transform, so vertices are given in the
    /// parent's space. Raises the caller's count by one.
    /// </summary>
    private static void Add(GameObject parent, string name, Mesh mesh, Material mat, ref int count, bool isStatic = true, bool castShadows = true)
    {
        var go = new GameObject(name, parent.Transform);
        var r = MeshRenderer.Add(go, mesh, mat, isStatic);
        r.CastShadows = castShadows;
        count++;
    }
}
