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

    /// <summary>The same for a piece of a text; metrics that can measure characters in place override it.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize, bool bold = false) => Measure(new string(text), fontSize, bold);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Rough metrics for headless runs: a letter is about half as wide as it is tall.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();
    public float Measure(string text, float fontSize, bool bold = false) => Measure(text.AsSpan(), fontSize, bold);
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold = false) => text.Length * fontSize * (bold ? 0.6f : 0.55f);
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>A text label. Long texts wrap at word boundaries and, with <see cref="BestFit"/>, shrink until they fit their box.</summary>
public sealed class Text : Graphic
{
    // The content is either a string or, for labels rewritten every frame (a clock, a speedometer),
    // characters copied into a buffer the label keeps, so changing it allocates nothing.
    private string? _text = "";
    private char[] _chars = [];
    private int _charCount;
    private int _version;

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

    /// <summary>The content as a string (made on first read after <see cref="SetText"/>).</summary>
    public string text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (_text is not null ? string.Equals(_text, value, StringComparison.Ordinal) : Chars.SequenceEqual(value)) { _text = value; return; }
            _text = value;
            _version++;
        }
    }

    public string Value { get => text; set => text = value; }

    /// <summary>The content without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>Sets the content from characters (for example a number formatted into a stack buffer); nothing is allocated once the buffer is big enough.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = null;
        _version++;
    }

    // Layout cache: recomputed only when the text, box or size changes, into lists the label keeps.
    private readonly TextLayout.Lines _lines = new();
    private (int version, float w, float h, float size, bool wrap, bool fit, float min, bool bold, IFontMetrics m) _linesKey = (-1, 0, 0, 0, false, false, 0, false, null!);
    private TextLayout.Result? _layout;
    private (int version, float w, float h, float size, bool wrap, bool fit, float min, bool bold, IFontMetrics m) _layoutKey = (-1, 0, 0, 0, false, false, 0, false, null!);

    /// <summary>The lines and font size the label is drawn with inside a box of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public TextLayout.Result Layout(float width, float height)
    {
        var key = (_version, width, height, FontSize, Wrap, BestFit, MinFontSize, Bold, Metrics);
        if (_layout is not null && key == _layoutKey) return _layout;
        _layoutKey = key;
        _layout = TextLayout.Fit(text, width, height, FontSize, Wrap, BestFit, MinFontSize, Metrics, Bold);
        return _layout;
    }

    /// <summary>
    /// The same layout as ranges of <see cref="Chars"/>, reusing the label's own lists: what the
    /// renderer draws every frame, so a label that changes every frame allocates nothing.
    /// </summary>
    public TextLayout.Lines LayoutLines(float width, float height)
    {
        var key = (_version, width, height, FontSize, Wrap, BestFit, MinFontSize, Bold, Metrics);
        if (key == _linesKey) return _lines;
        _linesKey = key;
        TextLayout.Fit(Chars, width, height, FontSize, Wrap, BestFit, MinFontSize, Metrics, Bold, _lines);
        return _lines;
    }
}

/// <summary>Word wrapping and shrink-to-fit.</summary>
public static class TextLayout
{
    public sealed record Result(string[] Lines, float[] Widths, float FontSize, float LineHeight);

    /// <summary>Lines as (start, length) ranges of the text, with their widths; reused between layouts.</summary>
    public sealed class Lines
    {
        internal (int start, int length)[] _ranges = new (int, int)[4];
        internal float[] _widths = new float[4];
        public int Count { get; internal set; }
        public float FontSize { get; internal set; }
        public float LineHeight { get; internal set; }
        public (int Start, int Length) Range(int i) => _ranges[i];
        public float Width(int i) => _widths[i];

        internal void Add(int start, int length)
        {
            if (Count == _ranges.Length)
            {
                Array.Resize(ref _ranges, Count * 2);
                Array.Resize(ref _widths, Count * 2);
            }
            _ranges[Count++] = (start, length);
        }
    }

    public static Result Fit(string text, float width, float height, float fontSize, bool wrap, bool bestFit, float minSize, IFontMetrics m, bool bold = false)
    {
        var lines = new Lines();
        Fit(text, width, height, fontSize, wrap, bestFit, minSize, m, bold, lines);
        var strings = new string[lines.Count];
        var widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length) = lines.Range(i);
            strings[i] = text.Substring(start, length);
            widths[i] = lines.Width(i);
        }
        return new Result(strings, widths, lines.FontSize, lines.LineHeight);
    }

    /// <summary>Lays <paramref name="text"/> out into <paramref name="into"/>, allocating nothing once its lists are big enough.</summary>
    public static void Fit(ReadOnlySpan<char> text, float width, float height, float fontSize, bool wrap, bool bestFit, float minSize, IFontMetrics m, bool bold, Lines into)
    {
        float size = MathF.Max(1f, fontSize);
        minSize = MathF.Max(1f, MathF.Min(minSize, size));
        while (true)
        {
            Break(text, width, size, wrap, m, bold, into);
            float lh = m.LineHeight(size);
            float tallest = into.Count * lh;
            float widest = 0f;
            for (int i = 0; i < into.Count; i++)
            {
                var (start, length) = into._ranges[i];
                into._widths[i] = m.Measure(text.Slice(start, length), size, bold);
                widest = MathF.Max(widest, into._widths[i]);
            }
            into.FontSize = size;
            into.LineHeight = lh;
            bool fits = tallest <= height + 0.5f && widest <= width + 0.5f;
            if (fits || !bestFit || size <= minSize) return;
            size = MathF.Max(minSize, size - MathF.Max(1f, size * 0.06f));
        }
    }

    // Paragraphs at line breaks ("\r\n" or "\n"); with wrapping, words are added to a line while the
    // line up to the end of the word still fits. A line is always a range of the original text.
    private static void Break(ReadOnlySpan<char> text, float width, float size, bool wrap, IFontMetrics m, bool bold, Lines into)
    {
        into.Count = 0;
        int p = 0;
        while (true)
        {
            int nl = text[p..].IndexOf('\n');
            int end = nl < 0 ? text.Length : p + nl;
            int paraEnd = end > p && text[end - 1] == '\r' ? end - 1 : end;
            if (!wrap) into.Add(p, paraEnd - p);
            else WrapParagraph(text, p, paraEnd, width, size, m, bold, into);
            if (nl < 0) return;
            p = end + 1;
        }
    }

    private static void WrapParagraph(ReadOnlySpan<char> text, int from, int to, float width, float size, IFontMetrics m, bool bold, Lines into)
    {
        int lineStart = from, lineEnd = -1; // lineEnd < 0: no word on the line yet
        int w = from;
        while (true)
        {
            int sp = text[w..to].IndexOf(' ');
            int wordEnd = sp < 0 ? to : w + sp;
            if (lineEnd < 0) lineEnd = wordEnd;
            else if (m.Measure(text[lineStart..wordEnd], size, bold) <= width) lineEnd = wordEnd;
            else
            {
                into.Add(lineStart, lineEnd - lineStart);
                lineStart = w;
                lineEnd = wordEnd;
            }
            if (sp < 0) break;
            w = wordEnd + 1;
        }
        into.Add(lineStart, lineEnd - lineStart);
    }
}
