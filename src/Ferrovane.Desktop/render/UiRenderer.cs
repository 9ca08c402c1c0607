/*
 * Turns UI canvases into raylib 2D calls and measures text with the same fonts it draws with. Draw
 * walks the canvases, moves the scissor whenever the mask over a graphic changes, and hands images
 * to DrawImage and texts to DrawText. Measuring and drawing both go through Utf8, which overwrites
 * one shared buffer, so its result holds only until the next call. Outline tracks whether the
 * outline shader is active, and that state carries over from one text to the next. The constructor
 * loads fonts and a shader, so raylib's window must be open first; Dispose releases those but not
 * the GpuCache, which is passed in.
 */
using System.Numerics;
using Ferrovane.Platform.App;
using Ferrovane.Platform.Scene;
using Ferrovane.Platform.UI;
using Raylib_cs;
using Image = Ferrovane.Platform.UI.Image;
using PColor = Ferrovane.Platform.Render.Color;
using RColor = Raylib_cs.Color;

namespace Ferrovane.Desktop.Render;

/// <summary>Draws the canvases: rounded panels and buttons with their states, value bars and text in a TrueType font.</summary>
internal sealed unsafe class UiRenderer : IFontMetrics, IDisposable
{
    // Every letter of Portuguese, Spanish and French, plus the punctuation the texts use.
    /// <summary>Every character the font atlas holds; a text character outside it draws as a box.</summary>
    internal static readonly int[] Codepoints = MakeCodepoints();

    /// <summary>
    /// Tried in order: the first file that exists and loads wins. The bold list is searched on its
    /// own, so the two faces can come from different families.
    /// </summary>
    private static readonly string[] RegularFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>
    /// Pixel size the glyphs are rasterised at; every other size is scaled from it. The texel width
    /// set in Outline is worked out from this number (6 % of 56 is 3.36), so the two change
    /// together.
    /// </summary>
    private const int BaseSize = 56;

    private readonly Font _regular;
    private readonly Font _bold;
    /// <summary>
    /// True only for a font loaded from a file here. Raylib's default font and a bold that merely
    /// reuses the regular are marked false, so Dispose does not unload them.
    /// </summary>
    private readonly bool _ownRegular, _ownBold;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _graphics = [];
    private readonly GpuCache _gpu;

    // Texts are measured and drawn from UTF-8 in a buffer kept here, so a label that changes every
    // frame makes no string; the outline shader draws letters and outline in one pass.
    private byte[] _utf8 = new byte[256];
    private char[] _chars = new char[128];
    private readonly Shader _outline;
    private readonly int _locOutline;
    private bool _outlineOn;

    /// <summary>
    /// Speaks for the regular face alone: a bold file found without a regular one still gives
    /// false.
    /// </summary>
    public bool HasTrueTypeFont => _ownRegular;

    public UiRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _outline = Raylib.LoadShaderFromMemory(null, Shaders.OutlineTextFragment);
        _locOutline = Raylib.GetShaderLocation(_outline, "outlineTexels");
        if (!Raylib.IsShaderValid(_outline)) Log.Warn("the text outline shader did not compile; outlines are left out");
        (_regular, _ownRegular) = LoadFirst(RegularFonts);
        (_bold, _ownBold) = LoadFirst(BoldFonts);
        // Without a bold file, bold text uses the regular TrueType face rather than raylib's
        // default font. _ownBold stays false, so the shared font is unloaded once.
        if (!_ownBold && _ownRegular) _bold = _regular;
        if (!_ownRegular)
            Log.Warn("no TrueType font found (install the DejaVu fonts); texts use raylib's built-in font, which lacks accented letters");
    }

    private static (Font font, bool own) LoadFirst(string[] paths)
    {
        foreach (var p in paths)
        {
            if (!File.Exists(p)) continue;
            var f = Raylib.LoadFontEx(p, BaseSize, Codepoints, Codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            // Letters are mostly drawn smaller than the atlas, and trilinear filtering needs
            // mipmaps to blend between. Raylib's own generator is used only when Build returns
            // false.
            if (!AtlasMipmaps.Build(ref f.Texture)) Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            return (f, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x0152, 0x0153, 0x0178, 0x2013, 0x2014, 0x2212, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x00BF, 0x00A1, 0x00AB, 0x00BB,
            0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x2713, 0x2714, 0x2715, 0x2605, 0x2195, 0x21BB]);
        // Distinct matters: seven of the listed extras, such as 0x0152 and 0x00BF, already lie in
        // the 160–383 range. That leaves 95 + 224 + 24 = 343 characters.
        return [.. list.Distinct()];
    }

    /// <summary>
    /// Extra gap between letters, 1 pixel at size 50. Measure and DrawText must both use it, or
    /// centred and right-aligned lines would drift from their measured width.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    public float Measure(string text, float fontSize, bool bold = false) => Measure(text.AsSpan(), fontSize, bold);

    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(bold ? _bold : _regular, (sbyte*)p, fontSize, Spacing(fontSize)).X;
    }

    /// <summary>
    /// The font atlas draws no-break spaces (French money groups thousands with the narrow one) with
    /// no width; a plain space stands in when drawing and measuring. Lines are still broken on the
    /// original text, so a no-break space never wraps. Returns the text as zero-terminated UTF-8 in the shared buffer.
    /// </summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        // Both buffers grow to twice the need and never shrink. A text of 300 characters makes
        // _chars 600 long; its worst case in UTF-8 is 903 bytes plus the terminator, so _utf8
        // becomes 1808.
        if (_chars.Length < text.Length) _chars = new char[text.Length * 2];
        var c = _chars.AsSpan(0, text.Length);
        text.CopyTo(c);
        c.Replace('\u202F', ' ');
        c.Replace('\u00A0', ' ');
        c.Replace('\u2009', ' ');
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(c.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[need * 2];
        int n = System.Text.Encoding.UTF8.GetBytes(c, _utf8);
        // The buffer still holds bytes of earlier, longer texts; the zero stops raylib from
        // reading on into them. An empty text yields just this zero.
        _utf8[n] = 0;
        return _utf8;
    }


    private void Outline(bool on)
    {
        // Changing shader makes raylib send its pending batch, so a run of outlined texts stays in
        // one shader mode.
        if (on == _outlineOn) return;
        _outlineOn = on;
        if (on)
        {
            Raylib.BeginShaderMode(_outline);
            float texels = 3.4f; // 6 % of the atlas's 56-pixel letters, inside its 4-texel padding
            Raylib.SetShaderValue(_outline, _locOutline, &texels, ShaderUniformDataType.Float);
        }
        else Raylib.EndShaderMode();
    }

    public float LineHeight(float fontSize) => fontSize * 1.18f;

    /// <summary>Draws every shown canvas of the running scene onto a target of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public void Draw(int w, int h)
    {
        Canvas.ScreenSize = (w, h);
        float scale = Canvas.ScaleFactor;
        Canvas.Sorted(_canvases);
        var rt = Runtime.Current;
        foreach (var canvas in _canvases)
        {
            // Canvases of a runtime other than the current one are passed over, as are inactive
            // ones.
            if (canvas.Runtime != rt || !canvas.IsActiveAndEnabled) continue;
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            bool clipping = false;
            UiRect current = default;
            for (int i = 0; i < _graphics.Count; i++)
            {
                var g = _graphics[i];
                if (!g.GameObject.ActiveInHierarchy) continue;
                var rtf = g.GameObject.GetComponent<RectTransform>();
                if (rtf is null) continue;
                var r = rtf.Rect;
                bool clip = RectMask.ClipFor(g.GameObject, out var c);
                // The scissor is touched only when clipping starts, stops or moves to another
                // rectangle; neighbours under the same mask share one. The rectangle is compared
                // only while clipping, as c means nothing otherwise.
                if (clip != clipping || (clip && c != current))
                {
                    Outline(false);
                    if (clipping) Raylib.EndScissorMode();
                    if (clip)
                        Raylib.BeginScissorMode((int)MathF.Floor(c.X * scale), (int)MathF.Floor(h - c.YMax * scale),
                            (int)MathF.Ceiling(c.Width * scale), (int)MathF.Ceiling(c.Height * scale));
                    clipping = clip;
                    current = c;
                }
                // Canvas y grows upwards, raylib's downwards, so the top edge is flipped. With h
                // 1080 and scale 2, a box at y 100 of height 50 starts at 1080 - 300 = 780 and is
                // 100 pixels tall.
                var screen = new Rectangle(r.X * scale, h - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
                // Images must not pass through the outline shader; DrawText sets the mode for
                // itself.
                if (g is Image img) { Outline(false); DrawImage(img, screen, scale); }
                else if (g is Text t) DrawText(t, r, screen, scale);
            }
            Outline(false);
            if (clipping) Raylib.EndScissorMode();
        }
    }

    private void DrawImage(Image img, Rectangle rect, float scale)
    {
        if (rect.Width <= 0.5f || rect.Height <= 0.5f) return;
        var color = img.Color;
        var sel = Selectable.ShownBy(img);
        bool selected = false;
        if (sel is not null)
        {
            color *= sel.StateTint();
            selected = sel.IsSelected && sel.CanTakeSelection;
            // The accent replaces the image's own colour; only the alpha is carried over.
            if (selected) color = PColor.Accent.WithAlpha(color.A) * sel.StateTint();
        }
        if (color.A <= 0.002f && img.OutlineWidth <= 0f) return;
        float radius = img.CornerRadius * scale;
        // Raylib takes rounding as a fraction of half the shorter side. A 100 × 40 box with radius
        // 10 gives 10 / 20 = 0.5, and radius 30 is capped at 1. The size check above keeps the
        // divisor above zero.
        float roundness = radius <= 0f ? 0f : MathF.Min(1f, radius / (MathF.Min(rect.Width, rect.Height) * 0.5f));
        if (img.Shadow && color.A > 0.05f)
        {
            var sh = new Rectangle(rect.X, rect.Y + 4f * scale, rect.Width, rect.Height);
            Fill(sh, roundness, new RColor(0, 0, 0, (int)(70 * color.A)));
        }
        if (selected)
        {
            float g = 5f * scale;
            var halo = new Rectangle(rect.X - g, rect.Y - g, rect.Width + 2 * g, rect.Height + 2 * g);
            // The radius grows with the halo so its corners run parallel to the box's. At scale 1,
            // a 100 × 40 box with radius 10 gets a 110 × 50 halo and 15 / 25 = 0.6.
            float hr = radius <= 0f ? 0f : MathF.Min(1f, (radius + g) / (MathF.Min(halo.Width, halo.Height) * 0.5f));
            Fill(halo, hr, new RColor(255, 236, 200, 255));
        }
        if (img.Texture is { } tex)
        {
            var t = _gpu.GetTexture(tex);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0f, WorldRenderer.R(color));
        }
        else Fill(rect, roundness, WorldRenderer.R(color));
        if (img.OutlineWidth > 0f)
        {
            if (roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, img.OutlineWidth * scale, WorldRenderer.R(img.OutlineColor));
            else Raylib.DrawRectangleLinesEx(rect, img.OutlineWidth * scale, WorldRenderer.R(img.OutlineColor));
        }
    }

    private static void Fill(Rectangle r, float roundness, RColor c)
    {
        if (roundness > 0f) Raylib.DrawRectangleRounded(r, roundness, 8, c);
        else Raylib.DrawRectangleRec(r, c);
    }

    private void DrawText(Text t, UiRect box, Rectangle screen, float scale)
    {
        var chars = t.Chars;
        if (chars.Length == 0 || t.Color.A <= 0.002f) return;
        // Lines are laid out in canvas units and scaled afterwards, so the box passed is the
        // unscaled one.
        var layout = t.LayoutLines(box.Width, box.Height);
        var font = t.Bold ? _bold : _regular;
        float size = layout.FontSize * scale;
        float lh = layout.LineHeight * scale;
        float block = layout.Count * lh;
        int a = (int)t.Alignment;
        // Alignment is read as a 3 × 3 grid, row by row from the top left: 5 gives column 2 and
        // row 1, right-aligned at middle height.
        int col = a % 3, row = a / 3;
        float y = row switch
        {
            0 => screen.Y,
            1 => screen.Y + (screen.Height - block) * 0.5f,
            _ => screen.Y + screen.Height - block,
        };
        // Centres the letters within their line: with size 20 and line height 23.6 they move down
        // 1.8 pixels.
        y += (lh - size) * 0.5f;
        var color = WorldRenderer.R(t.Color);
        Outline(t.Outline && Raylib.IsShaderValid(_outline));
        for (int i = 0; i < layout.Count; i++)
        {
            var (start, length) = layout.Range(i);
            float w = layout.Width(i) * scale;
            float x = col switch
            {
                0 => screen.X,
                1 => screen.X + (screen.Width - w) * 0.5f,
                _ => screen.X + screen.Width - w,
            };
            // Whole pixels keep the letters sharp. Each line is rounded from the unrounded y, so
            // the error does not add up over many lines.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lh));
            fixed (byte* p = Utf8(chars.Slice(start, length)))
                Raylib.DrawTextEx(font, (sbyte*)p, pos, size, Spacing(size), color);
        }
    }

    public void Dispose()
    {
        if (_ownRegular) Raylib.UnloadFont(_regular);
        if (_ownBold) Raylib.UnloadFont(_bold);
        Raylib.UnloadShader(_outline);
    }
}
