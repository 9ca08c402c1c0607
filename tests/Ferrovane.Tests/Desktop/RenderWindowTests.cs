using Ferrovane.Desktop;
using Ferrovane.Platform.UI;
using Ferrovane.Tests.Support;
using Xunit.Abstractions;

namespace Ferrovane.Tests.Desktop;

public sealed class RenderWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Demo_scene_draws_a_picture_with_a_readable_label()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "render");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "render-test.png");
        File.Delete(path);
        DemoScene.Built? built = null;
        using var world = new TestWorld(("demo", _ => built = DemoScene.Build(24, 0, driving: false)));

        int code = DesktopApp.Run(world.Runtime, new DesktopOptions { ScreenshotPath = path, ScreenshotAfterSeconds = 0.3, Audio = true, VSync = false });

        output.WriteLine($"render test picture: {path}");
        Assert.Equal(0, code);
        var (w, h, px) = PngReader.Read(path);
        Assert.Equal((1280, 720), (w, h));

        // Not blank: the picture holds many colours.
        var colours = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours in the picture");

        // The label's box shows letters: both bright text pixels and the dark panel behind them.
        var r = built!.LabelText.RectTransform.Rect;
        float s = Canvas.ScaleFactor;
        int x0 = (int)(r.X * s), x1 = (int)(r.XMax * s), y0 = (int)(h - r.YMax * s), y1 = (int)(h - r.Y * s);
        int bright = 0, dark = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int i = (y * w + x) * 4;
                int lum = (px[i] + px[i + 1] + px[i + 2]) / 3;
                if (lum > 200) bright++;
                else if (lum < 80) dark++;
            }
        Assert.True(bright > 300, $"label area has {bright} bright pixels");
        Assert.True(dark > 300, $"label area has {dark} dark pixels");
    }
}
