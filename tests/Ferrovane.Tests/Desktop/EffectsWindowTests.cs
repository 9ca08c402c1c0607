/*
 * Draws scenes in a window and checks the result in the pixels and files that come out. One test
 * renders two overlapping particle clouds at each of the five quality levels and samples the
 * screenshot to see which cloud is in front. The other lets a scripted component press F9 on fixed
 * frames, remove and recreate the capture folder, and record the counter and files as it goes; the
 * assertions run on that record after the window has closed. Quality level, data folder and
 * simulated keys are static, so both tests restore what they change.
 */
using System.Numerics;
using Ferrovane.Desktop;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Input;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Services;
using Ferrovane.Tests.Support;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Desktop;

public sealed class EffectsWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Makes a cloud that holds still for the picture: no speed, a lifetime of 100 s and a fixed
    /// seed. It is filled by simulating 60 steps of 1/30 s, two seconds at 60 particles a second,
    /// so up to 120 are born; then emission stops and the count no longer grows.
    /// </summary>
    private static ParticleSystem Nuvem(string nome, Vector3 onde, Color cor)
    {
        var ps = new GameObject(nome).AddComponent<ParticleSystem>();
        ps.Transform.Position = onde;
        ps.StartColor = cor;
        ps.ColorOverLifetime = null;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 100f;
        ps.StartSize = 1.4f;
        ps.EndSizeMultiplier = 1f;
        ps.ShapeRadius = 1.3f;
        ps.RateOverTime = 60f;
        ps.Seed = 5;
        for (int k = 0; k < 60; k++) ps.Simulate(1f / 30f);
        ps.EmissionEnabled = false;
        return ps;
    }

    /// <summary>
    /// Rows are packed without padding, four bytes a pixel. With w = 320, pixel (60, 10) starts at
    /// byte (10 * 320 + 60) * 4 = 13040.
    /// </summary>
    private static (int r, int g, int b) Pixel(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    /// <summary>
    /// Sum of the three channel differences, from 0 for equal colours to 765 for black against
    /// white.
    /// </summary>
    private static int Distance((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Clouds_blend_over_sky_and_road_nearest_in_front_at_every_quality_level(int quality)
    {
        // The level is shared by the whole process, so it is kept here and put back even when an
        // assertion fails.
        int before = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(quality, true);
        try
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "render");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"particles-{quality}.png");
            // A picture left by an earlier run would let the test pass without drawing;
            // File.Delete accepts a missing file.
            File.Delete(path);
            // Filled in by the scene function below, so they are read only after the run.
            ParticleSystem? perto = null, longe = null;
            using var world = new TestWorld(("clouds", _ =>
            {
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.Transform.Position = new Vector3(0f, 3f, -12f);
                cam.AddComponent<Camera>(c => c.FieldOfView = 50f);
                var road = new GameObject("Road");
                MeshRenderer.Add(road, new MeshBuilder().AddBox(new Vector3(0f, -0.5f, 200f), new Vector3(14f, 1f, 440f), new Color(0.2f, 0.2f, 0.22f)).Build("road"),
                    new Material("road"), isStatic: true);
                // The near cloud is made first: drawing in the order the systems were made would put the far one over it.
                perto = Nuvem("Perto", new Vector3(0f, 2.2f, 0f), new Color(0.9f, 0.15f, 0.1f, 0.6f));
                longe = Nuvem("Longe", new Vector3(1.2f, 2.2f, 6f), new Color(0.1f, 0.2f, 0.95f, 0.6f));
            }));

            int code = DesktopApp.Run(world.Runtime, new DesktopOptions { ScreenshotPath = path, ScreenshotAfterSeconds = 0.2, Audio = false, VSync = false });
            output.WriteLine($"particles at {QualitySettings.Current.Name}: {path} ({perto!.ParticleCount} near, {longe!.ParticleCount} far)");
            Assert.Equal(0, code);
            Assert.True(perto.ParticleCount > 15 && longe.ParticleCount > 15, "a quality level dropped the particles");
            var (w, h, px) = PngReader.Read(path);

            // The camera looks level from 3 m up: the horizon is the middle row, the clouds straddle it.
            var skyAbove = Pixel(px, w, 60, h / 2 - 30);
            // Reference colours are taken away from the clouds, and the cloud colours in the
            // middle column: 30 rows above the horizon against the sky, 90 below it against the
            // road.
            var roadBelow = Pixel(px, w, w / 2, h - 20);
            var cloudOverSky = Pixel(px, w, w / 2, h / 2 - 30);
            var cloudOverRoad = Pixel(px, w, w / 2, h / 2 + 90);
            output.WriteLine($"sky {skyAbove}, road {roadBelow}, cloud over sky {cloudOverSky}, over road {cloudOverRoad}");
            Assert.True(Distance(cloudOverSky, skyAbove) > 120, "the cloud does not show against the sky");
            // The near cloud is mostly red (0.9 against 0.1 blue) and the far one mostly blue
            // (0.95 against 0.1 red), so red well above blue means the near cloud was blended
            // last.
            Assert.True(cloudOverSky.r > cloudOverSky.b + 40, "the far cloud is drawn over the near one against the sky");
            Assert.True(cloudOverRoad.r > cloudOverRoad.b + 40, "the far cloud is drawn over the near one against the road");
            Assert.True(cloudOverRoad.r > roadBelow.r + 60, "the cloud does not show against the road");
        }
        finally
        {
            QualitySettings.SetQualityLevel(before, true);
        }
    }

    /// <summary>Presses and holds the capture key on given frames, and moves the folder away and back.</summary>
    private sealed class Roteiro : Component
    {
        public string Pasta = "";
        /// <summary>
        /// Snapshots in frame order: the frame, the capture counter and the sorted file names at
        /// that moment.
        /// </summary>
        public readonly List<(int frame, int counter, string[] files)> Visto = [];
        private int _f;

        public override void Update()
        {
            _f++;
            // Presses at frames 10, 20 and a hold from 30 to 60; the folder goes at 70, F9 at 80, back at 90, F9 at 100.
            bool down = _f is 10 or 20 or (>= 30 and <= 60) or 80 or 100;
            // Set on every frame, so the key is released on each frame not listed. Frames 30 to 60
            // are thus one long press with a single key-down.
            Input.SetSimulatedKey(Key.F9, down);
            if (_f == 70) Directory.Delete(Pasta, true);
            if (_f == 90) Directory.CreateDirectory(Pasta);
            // Each snapshot comes at least five frames after the last press, so that capture has
            // had time to finish: 65 follows the hold, 85 the press without a folder, 110 the
            // press after its return.
            if (_f is 65 or 85 or 110)
            {
                var sr = FindObjectOfType<SR_RenderCamera>()!;
                // GetFiles promises no order, so the names are sorted; a missing folder is
                // recorded as an empty list, since listing it would throw.
                var files = Directory.Exists(Pasta) ? Directory.GetFiles(Pasta).Select(p => Path.GetFileName(p)).Order().ToArray() : [];
                Visto.Add((_f, sr.FileCounter, files));
            }
            if (_f == 112) Runtime.Quit();
        }
    }

    [DisplayFact]
    public void F9_writes_numbered_pictures_once_per_press_and_a_lost_capture_keeps_the_number()
    {
        // The data folder is redirected to a temporary one before the scene is built, so the
        // pictures do not land among the player's files.
        string data = Directory.CreateTempSubdirectory("ferrovane-capture-").FullName;
        string pasta = Path.Combine(data, SR_RenderCamera.Pasta);
        Directory.CreateDirectory(pasta);
        string before = DataFolder.Current;
        DataFolder.Current = data;
        Roteiro? roteiro = null;
        try
        {
            using var world = new TestWorld(("capture", _ =>
            {
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.Transform.Position = new Vector3(0f, 3f, -12f);
                cam.AddComponent<Camera>();
                var road = new GameObject("Road");
                MeshRenderer.Add(road, new MeshBuilder().AddBox(new Vector3(0f, -0.5f, 100f), new Vector3(14f, 1f, 240f), new Color(0.2f, 0.2f, 0.22f)).Build("road"), new Material("road"), isStatic: true);
                var captura = new GameObject("CameraCaptura", cam.Transform);
                // This size is the one the saved picture is checked against at the end, not the
                // window's.
                captura.AddComponent<Camera>(c => c.TargetTexture = new RenderTexture(320, 180));
                captura.AddComponent<SR_RenderCamera>();
                roteiro = new GameObject("Roteiro").AddComponent<Roteiro>(r => r.Pasta = pasta);
            }));
            int code = DesktopApp.Run(world.Runtime, new DesktopOptions { Audio = false, VSync = false, MaxSeconds = 30 });
            Assert.Equal(0, code);
        }
        finally
        {
            DataFolder.Current = before;
            // Releases the key in case the run stopped in the middle of a press; a held key would
            // leak into later tests.
            Input.SetSimulatedKey(Key.F9, false);
        }

        var v = roteiro!.Visto;
        foreach (var (f, n, files) in v) output.WriteLine($"frame {f}: counter {n}, files {string.Join(",", files)}");
        Assert.Equal(3, v.Count);
        // The counter is the number of the next picture: after 0, 1 and 2 it stands at 3.
        Assert.Equal(3, v[0].counter);
        Assert.Equal(["0.png", "1.png", "2.png"], v[0].files); // three presses, one of them held: three pictures
        Assert.Equal(3, v[1].counter);
        Assert.Empty(v[1].files);                              // no folder: that capture is lost, the number kept
        Assert.Equal(4, v[2].counter);
        Assert.Equal(["3.png"], v[2].files);
        var (w, h, px) = PngReader.Read(Path.Combine(pasta, "3.png"));
        Assert.Equal((320, 180), (w, h));
        // Counts distinct byte values over all channels. An opaque black picture has just two, 0
        // and 255, and fails.
        Assert.True(px.Distinct().Count() > 3, "the captured picture is blank");
    }
}
