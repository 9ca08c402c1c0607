using System.Text;

namespace Ferrovane.Platform.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Measures text in the font the screen draws with.</summary>
public interface IFontMetrics
{
    /// <summary>Width of <paramref name="text"/> at <paramref name="fontSize"/> canvas units.</summary>
    float Measure(string text, float fontSize, bool bold = false);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Rough metrics for headless runs: a letter is about half as wide as it is tall.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();
    public float Measure(string text, float fontSize, bool bold = false) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>A text label. Long texts wrap at word boundaries and, with <see cref="BestFit"/>, shrink until they fit their box.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public static IFontMetrics Metrics = ApproximateFontMetrics.Instance;

    public float FontSize = 24f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public bool BestFit = true;
    public float MinFontSize = 10f;
    public bool Bold;

    /// <summary>A dark outline behind the letters, for labels over the course.</summary>
    public bool Outline;

    public Text() => RaycastTarget = false;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public string Value { get => _text; set => text = value; }

    // Layout cache: recomputed only when the text, box or size changes.
    private TextLayout.Result? _layout;
    private (string text, float w, float h, float size, bool wrap, bool fit, float min, bool bold, IFontMetrics m) _layoutKey;

    /// <summary>The lines and font size the label is drawn with inside a box of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public TextLayout.Result Layout(float width, float height)
    {
        var key = (_text, width, height, FontSize, Wrap, BestFit, MinFontSize, Bold, Metrics);
        if (_layout is not null && key == _layoutKey) return _layout;
        _layoutKey = key;
        _layout = TextLayout.Fit(_text, width, height, FontSize, Wrap, BestFit, MinFontSize, Metrics, Bold);
        return _layout;
    }
}

/// <summary>Word wrapping and shrink-to-fit.</summary>
public static class TextLayout
{
    public sealed record Result(string[] Lines, float[] Widths, float FontSize, float LineHeight);

    public static Result Fit(string text, float width, float height, float fontSize, bool wrap, bool bestFit, float minSize, IFontMetrics m, bool bold = false)
    {
        float size = MathF.Max(1f, fontSize);
        minSize = MathF.Max(1f, MathF.Min(minSize, size));
        while (true)
        {
            var lines = Break(text, width, size, wrap, m, bold);
            float lh = m.LineHeight(size);
            float tallest = lines.Length * lh;
            float widest = 0f;
            var widths = new float[lines.Length];
            for (int i = 0; i < lines.Length; i++)
            {
                widths[i] = m.Measure(lines[i], size, bold);
                widest = MathF.Max(widest, widths[i]);
            }
            bool fits = tallest <= height + 0.5f && widest <= width + 0.5f;
            if (fits || !bestFit || size <= minSize) return new Result(lines, widths, size, lh);
            size = MathF.Max(minSize, size - MathF.Max(1f, size * 0.06f));
        }
    }

    private static string[] Break(string text, float width, float size, bool wrap, IFontMetrics m, bool bold)
    {
        var paragraphs = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        if (!wrap) return paragraphs;
        var lines = new List<string>();
        var sb = new StringBuilder();
        foreach (var para in paragraphs)
        {
            var words = para.Split(' ');
            sb.Clear();
            foreach (var w in words)
            {
                if (sb.Length == 0) { sb.Append(w); continue; }
                string trial = sb + " " + w;
                if (m.Measure(trial, size, bold) <= width) sb.Append(' ').Append(w);
                else
                {
                    lines.Add(sb.ToString());
                    sb.Clear().Append(w);
                }
            }
            lines.Add(sb.ToString());
        }
        return [.. lines];
    }
}
