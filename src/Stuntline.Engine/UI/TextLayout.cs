/*
 * Turns a label's text into positioned glyphs, line boxes, an overall size and a caret. Update
 * compares its inputs with the stored keys, fills the run list, then calls Build, repeatedly when
 * the text must shrink, and finally Place once. Build leaves every line starting at X 0 with Y 0,
 * and Place adds the alignment offsets to those same glyphs, so Place needs a fresh Build before
 * it. The glyph, advance and line buffers are reused and overwritten by the next layout.
 */
namespace Stuntline.Engine;

/// <summary>
/// The laid-out characters of one label, in reference units relative to its rectangle. It is
/// computed again only when the text, the style or the rectangle's size changes, so drawing a
/// label that did not change costs no layout and no allocation.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Halvings of the scale range. Twelve narrow it to 1/4096 of its start, so a search from 0.25
    /// to 1 ends within about 0.0002.
    /// </summary>
    private const int ShrinkSteps = 12;

    /// <summary>
    /// Filled once per layout at unscaled sizes; Build applies the scale, so shrinking needs no
    /// second parse.
    /// </summary>
    private readonly List<RichTextRun> runs = new();
    private TextGlyph[] glyphs = new TextGlyph[32];
    /// <summary>
    /// Parallel to glyphs: advances[i] belongs to glyphs[i], and Add grows both together.
    /// </summary>
    private float[] advances = new float[32];
    private Line[] lines = new Line[4];
    private int lineCount;

    private string? keyText;
    private bool keyRich;
    private bool keyBold;
    private bool keyWrap;
    private bool keyShrink;
    /// <summary>
    /// NaN equals nothing, so the first Update can't match the keys and must lay out.
    /// </summary>
    private float keyWidth = float.NaN;
    private float keyHeight;
    private float keySize;
    private float keyMinSize;
    private float keySpacing;
    private TextAlign keyAlign;
    private ITextMeasurer? keyMeasurer;

    public int Count { get; private set; }

    /// <summary>
    /// A view of the reused buffer, so read it before the next Update, which may overwrite or
    /// replace the array.
    /// </summary>
    public ReadOnlySpan<TextGlyph> Glyphs => glyphs.AsSpan(0, Count);

    public int LineCount => lineCount;

    /// <summary>Factor applied to every font size by shrink-to-fit (1 when the text fits as it is).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Widest line, without trailing blanks.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>Where a caret after the last character goes: top of its line box and its size.</summary>
    public float CaretX { get; private set; }

    public float CaretY { get; private set; }

    public float CaretSize { get; private set; }

    /// <summary>Counts layouts, so tests can see when one was reused.</summary>
    public int Version { get; private set; }

    public void Update(UIText label, float width, float height, ITextMeasurer measurer)
    {
        // Every label property that the layout reads must be in this key, or a change to it would
        // leave stale glyphs. The measurer is compared by reference.
        if (string.Equals(keyText, label.Text, StringComparison.Ordinal) && keyRich == label.RichText && keyBold == label.Bold
            && keyWrap == label.WordWrap && keyShrink == label.ShrinkToFit && keyWidth == width && keyHeight == height
            && keySize == label.FontSize && keyMinSize == label.MinFontSize && keySpacing == label.LineSpacing
            && keyAlign == label.Alignment && ReferenceEquals(keyMeasurer, measurer))
        {
            return;
        }

        keyText = label.Text;
        keyRich = label.RichText;
        keyBold = label.Bold;
        keyWrap = label.WordWrap;
        keyShrink = label.ShrinkToFit;
        keyWidth = width;
        keyHeight = height;
        keySize = label.FontSize;
        keyMinSize = label.MinFontSize;
        keySpacing = label.LineSpacing;
        keyAlign = label.Alignment;
        keyMeasurer = measurer;
        Version++;

        string text = label.Text;
        float baseSize = Math.Max(0f, label.FontSize);
        if (label.RichText)
        {
            RichTextParser.Parse(text, baseSize, label.Bold, runs);
        }
        else
        {
            runs.Clear();
            if (text.Length > 0)
            {
                runs.Add(new RichTextRun(0, text.Length, null, label.Bold, baseSize));
            }
        }

        // Zero, negative or NaN spacing falls back to 1.2 times the font size.
        float spacing = label.LineSpacing > 0 ? label.LineSpacing : 1.2f;
        float scale = 1f;
        Build(text, baseSize, 1f, width, label.WordWrap, spacing, measurer);
        if (label.ShrinkToFit && baseSize > 0 && !Fits(width, height))
        {
            // The smallest scale allowed: font size 40 with minimum 10 gives 0.25. A minimum above
            // the font size is capped to 1, so text is never enlarged.
            float lo = Math.Min(1f, Math.Max(0f, label.MinFontSize) / baseSize);
            float hi = 1f;
            Build(text, baseSize, lo, width, label.WordWrap, spacing, measurer);
            if (Fits(width, height))
            {
                // Bisection in which lo is a scale that fitted. If even the minimum did not fit,
                // the search is skipped and the text overflows at that minimum.
                for (int step = 0; step < ShrinkSteps; step++)
                {
                    float mid = (lo + hi) * 0.5f;
                    Build(text, baseSize, mid, width, label.WordWrap, spacing, measurer);
                    if (Fits(width, height))
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }
            }

            scale = lo;
            // The last trial may have been a scale that did not fit, so the buffers are rebuilt at
            // the chosen one.
            Build(text, baseSize, scale, width, label.WordWrap, spacing, measurer);
        }

        Scale = scale;
        Place(width, height, label.Alignment, spacing, baseSize * scale, measurer.Ascent);
    }

    /// <summary>
    /// Judges the latest Build; the small tolerance keeps rounding errors from causing a shrink.
    /// </summary>
    private bool Fits(float width, float height) => Height <= height + 0.01f && Width <= width + 0.01f;

    /// <summary>
    /// Breaks the runs into lines at one scale. Advances grow with size, so wrapping can differ
    /// between scales and each trial measures again.
    /// </summary>
    private void Build(string text, float baseSize, float scale, float maxWidth, bool wrap, float spacing, ITextMeasurer measurer)
    {
        Count = 0;
        lineCount = 0;
        float pen = 0;
        int lineStart = 0;
        int lastSpace = -1;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = run.Size * scale;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                {
                    cp = char.ConvertToUtf32(text[i], text[i + 1]);
                    i++;
                }

                if (cp == '\n')
                {
                    // A line break adds no glyph. An empty line has no glyph to take its height
                    // from, so the base size is passed in.
                    CloseLine(lineStart, Count, pen, baseSize * scale);
                    lineStart = Count;
                    pen = 0;
                    lastSpace = -1;
                    continue;
                }

                if (cp == '\r')
                {
                    continue;
                }

                if (cp == '\t')
                {
                    cp = ' ';
                }

                bool isSpace = cp == ' ';
                float adv = measurer.Advance(cp, run.Bold) * size;
                // Blanks never start a wrap and may hang past the edge. Requiring a glyph on the
                // line lets one wider than the limit stay there instead of producing empty lines.
                if (wrap && !isSpace && Count > lineStart && pen + adv > maxWidth + 0.01f)
                {
                    if (lastSpace >= lineStart && lastSpace + 1 < Count)
                    {
                        // Break after the last blank: the word in progress moves down.
                        int from = lastSpace + 1;
                        // With width 50 and advances of 10, "ab cdef" overflows at e: the line
                        // closes after the blank, c and d shift left by 30 to X 0 and 10, and the
                        // pen drops from 50 to 20.
                        float shift = glyphs[from].X;
                        CloseLine(lineStart, from, shift, baseSize * scale);
                        for (int g = from; g < Count; g++)
                        {
                            glyphs[g] = glyphs[g] with { X = glyphs[g].X - shift };
                        }

                        lineStart = from;
                        pen -= shift;
                    }
                    else
                    {
                        // The line ends at a blank, or one word is longer than the line (broken inside).
                        CloseLine(lineStart, Count, pen, baseSize * scale);
                        lineStart = Count;
                        pen = 0;
                    }

                    lastSpace = -1;
                }

                Add(new TextGlyph(cp, pen, 0, size, run.Bold, run.Color), adv);
                if (isSpace)
                {
                    lastSpace = Count - 1;
                }

                pen += adv;
            }
        }

        // Closes the last line even for empty text, so there is at least one line to place the
        // caret on.
        CloseLine(lineStart, Count, pen, baseSize * scale);
        float width = 0;
        float height = 0;
        for (int l = 0; l < lineCount; l++)
        {
            width = Math.Max(width, lines[l].Width);
            height += lines[l].MaxSize * spacing;
        }

        Width = width;
        Height = height;
    }

    private void Add(TextGlyph glyph, float advance)
    {
        if (Count == glyphs.Length)
        {
            Array.Resize(ref glyphs, glyphs.Length * 2);
            Array.Resize(ref advances, advances.Length * 2);
        }

        glyphs[Count] = glyph;
        advances[Count] = advance;
        Count++;
    }

    /// <summary>
    /// Records glyphs [start, end). Width stops at the last non-blank glyph, while pen keeps
    /// trailing blanks for the caret.
    /// </summary>
    private void CloseLine(int start, int end, float pen, float emptySize)
    {
        float maxSize = 0;
        float width = 0;
        for (int g = start; g < end; g++)
        {
            maxSize = Math.Max(maxSize, glyphs[g].Size);
            if (glyphs[g].Codepoint != ' ')
            {
                width = glyphs[g].X + advances[g];
            }
        }

        if (lineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }

        lines[lineCount++] = new Line(start, end, width, pen, end > start ? maxSize : emptySize);
    }

    private void Place(float width, float height, TextAlign align, float spacing, float caretSize, float ascent)
    {
        // Relies on TextAlign being declared row by row in threes: Bottom is 7, so column 1 and
        // row 2. Each step moves the text by half the free space.
        int col = (int)align % 3;
        int row = (int)align / 3;
        float top = (height - Height) * row * 0.5f;
        float y = top;
        for (int l = 0; l < lineCount; l++)
        {
            var line = lines[l];
            float lineHeight = line.MaxSize * spacing;
            float dx = (width - line.Width) * col * 0.5f;
            // Mixed sizes share a baseline. With sizes 20 and 10, spacing 1.2 and ascent 0.8, it
            // lies 18 below the line's top, putting the glyph boxes at 2 and 10.
            float baseline = y + ((lineHeight - line.MaxSize) * 0.5f) + (line.MaxSize * ascent);
            for (int g = line.Start; g < line.End; g++)
            {
                var glyph = glyphs[g];
                glyphs[g] = glyph with { X = glyph.X + dx, Y = baseline - (glyph.Size * ascent) };
            }

            if (l == lineCount - 1)
            {
                CaretSize = caretSize;
                // Uses the pen, not the width, so the caret moves on after a trailing blank.
                CaretX = line.Pen + dx;
                CaretY = baseline - (caretSize * ascent);
            }

            y += lineHeight;
        }
    }

    /// <summary>
    /// Start and End index the glyph buffer, End exclusive; MaxSize is the largest glyph size,
    /// before line spacing.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width, float Pen, float MaxSize);
}
