/*
 * Runs the demo scene in a real window at each of five quality levels and checks the pictures it
 * writes to disk. The scene builder adds a second camera with its own 320 by 180 target, and a
 * small component saves that camera's view while the window loop runs. Once the loop has returned,
 * the test reads both files back and judges them by size, by number of distinct colours and by
 * bright and dark pixels in the label's box. The quality level is global state, so it is put back
 * whatever happens.
 */
using Ferrovane.Desktop;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Render;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Desktop;

public sealed class RenderWindowTests(ITestOutputHelper output)
{
    /// <summary>Renders the capture camera into its target and saves it on the first frame.</summary>
    private sealed class CaptureOnce : Component
    {
        public Camera? Camera;
        public string Path = "";
        public bool Saved;
        private int _frames;

        public override void LateUpdate()
        {
            // The counter goes up before the camera check, so only the first LateUpdate can save.
            // A camera assigned later than that would leave Saved false.
            if (++_frames == 1 && Camera is not null) Saved = RenderCapture.Capture(Camera, Path);
        }
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Demo_scene_draws_a_picture_with_a_readable_label(int quality)
    {
        int before = QualitySettings.GetQualityLevel();
        QualitySettings.SetQualityLevel(quality, true);
        try
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "render");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"render-test-{QualitySettings.Current.Name}.png");
            var capturePath = Path.Combine(dir, $"capture-{quality}.png");
            // Pictures from an earlier run are removed first, otherwise a run that wrote nothing
            // could pass on old files.
            File.Delete(path);
            File.Delete(capturePath);
            // Both variables are filled inside the scene builder, so they can be read only after
            // the world has built its scene.
            DemoScene.Built? built = null;
            CaptureOnce? capture = null;
            using var world = new TestWorld(("demo", _ =>
            {
                built = DemoScene.Build(24, 0, driving: false);
                var camGo = new GameObject("Capture camera");
                camGo.Transform.Position = new System.Numerics.Vector3(0, 40, -10);
                camGo.Transform.Rotation = MathEx.LookRotation(new System.Numerics.Vector3(0, -1, 0.6f));
                var cam = camGo.AddComponent<Camera>();
                cam.TargetTexture = new RenderTexture(320, 180);
                capture = camGo.AddComponent<CaptureOnce>();
                capture.Camera = cam;
                capture.Path = capturePath;
            }));

            int code = DesktopApp.Run(world.Runtime, new DesktopOptions { ScreenshotPath = path, ScreenshotAfterSeconds = 0.3, Audio = true, VSync = false });

            output.WriteLine($"render test picture: {path}");
            Assert.Equal(0, code);
            var (w, h, px) = PngReader.Read(path);
            Assert.Equal((1280, 720), (w, h));
            Assert.True(Colours(px) > 500, "the picture is nearly blank");

            // The label's box shows letters: both bright text pixels and the dark panel behind them.
            var r = built!.LabelText.RectTransform.Rect;
            float s = Canvas.ScaleFactor;
            // UI rectangles measure y upwards from the bottom while picture rows count down from
            // the top, so the box is flipped. At scale 1 and height 720, a YMax of 700 becomes row
            // 20.
            int x0 = (int)(r.X * s), x1 = (int)(r.XMax * s), y0 = (int)(h - r.YMax * s), y1 = (int)(h - r.Y * s);
            int bright = 0, dark = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
                {
                    int i = (y * w + x) * 4;
                    // Plain mean of red, green and blue, from 0 to 255. Values from 80 to 200
                    // count as neither bright nor dark, which leaves out blended letter edges.
                    int lum = (px[i] + px[i + 1] + px[i + 2]) / 3;
                    if (lum > 200) bright++;
                    else if (lum < 80) dark++;
                }
            Assert.True(bright > 300, $"label area has {bright} bright pixels");
            Assert.True(dark > 300, $"label area has {dark} dark pixels");

            // A camera with a render target is captured at the target's size.
            Assert.True(capture!.Saved);
            var (cw, ch, cpx) = PngReader.Read(capturePath);
            Assert.Equal((320, 180), (cw, ch));
            Assert.True(Colours(cpx) > 50, "the captured picture is nearly blank");
        }
        finally
        {
            QualitySettings.SetQualityLevel(before, true);
        }
    }

    /// <summary>
    /// Counts distinct colours in a sample of every seventh pixel (28 bytes), ignoring alpha. A
    /// 1280 by 720 picture gives 131,658 samples, so the limits used above apply to the sample and
    /// not to the whole picture.
    /// </summary>
    private static int Colours(byte[] px)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        return colours.Count;
    }
}
