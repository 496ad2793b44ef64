/*
 * Draws multi-line text inside a UI rect, keeping the split into lines between frames. Painting,
 * the height query and the line list all go through EnsureLayout, which has TextLayout refill one
 * shared list only when an input has changed. Each cached line is a start and length into Text
 * rather than a copy, so the list is meaningful only with the string it was laid out from. The
 * unwrapped width query measures directly and leaves that cache alone.
 */
using System.Numerics;

namespace ParcelYard.Engine.UI;

/// <summary>Text in a rect: aligned nine ways, optionally wrapped on spaces, optionally outlined.</summary>
public sealed class TextLabel : Graphic
{
    /// <summary>
    /// Handed out by Lines without copying; the next relayout clears and refills this same list, so
    /// callers should not hold on to it.
    /// </summary>
    private readonly List<TextLine> lines = new();
    private string? laidText;
    private float laidSize = -1f;
    private float laidWidth = -1f;
    private bool laidBold;
    private bool laidWrap;
    private ITextMeasurer? laidMeasurer;

    public TextLabel()
    {
        // Labels rarely take taps; the panel or button under them does.
        RaycastTarget = false;
    }

    public string Text { get; set; } = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool WordWrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Height the text needs at the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var measurer = Engine.UI.TextMeasurer;
            return EnsureLayout(RectTransform.Rect.Width, measurer).Count * measurer.LineHeight(FontSize);
        }
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Engine.UI.TextMeasurer;
            var span = Text.AsSpan();
            var widest = 0f;
            while (true)
            {
                var newline = span.IndexOf('\n');
                var line = newline < 0 ? span : span[..newline];
                // Measures the line with its spaces but without trailing carriage returns. With
                // the approximate measurer at size 10, "a\nbbb" gives 5.5, then 16.5, so 16.5 is
                // returned.
                widest = MathF.Max(widest, measurer.MeasureWidth(line.TrimEnd('\r'), FontSize, Bold));
                if (newline < 0)
                {
                    return widest;
                }

                span = span[(newline + 1)..];
            }
        }
    }

    /// <summary>Lines at the rect's current width (valid until the text, size or width changes).</summary>
    public IReadOnlyList<TextLine> Lines => EnsureLayout(RectTransform.Rect.Width, Engine.UI.TextMeasurer);

    /// <summary>Sets the rect's height to fit the text at its current width.</summary>
    public void FitHeight()
    {
        var rt = RectTransform;
        var current = rt.Rect.Height;
        var size = rt.SizeDelta;
        // Adding the height difference, rather than assigning the height, works for any anchors
        // because SizeDelta excludes their span. A rect 100 high needing 76.8 has SizeDelta.Y
        // lowered by 23.2.
        rt.SizeDelta = new Vector2(size.X, size.Y + (PreferredHeight - current));
    }

    protected internal override void OnPaint(IUiPainter painter, in UiPaintContext context)
    {
        var color = context.Apply(Color);
        // A fully transparent text colour skips the outline as well.
        if (color.A <= 0f || string.IsNullOrEmpty(Text))
        {
            return;
        }

        var measurer = Engine.UI.TextMeasurer;
        var rect = context.LocalRect;
        var laid = EnsureLayout(rect.Width, measurer);
        var lineHeight = measurer.LineHeight(FontSize);
        var total = laid.Count * lineHeight;
        // The alignment's number encodes a 3 by 3 grid: 5 gives column 2 and row 1, so
        // right-aligned and vertically centred.
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (total * 0.5f),
            _ => rect.YMin + total,
        };
        var pixels = FontSize * context.PixelScale;
        var rotation = context.WindowRotation;
        var outline = OutlineWidth > 0f ? context.Apply(OutlineColor) : Color.Clear;
        var text = Text.AsSpan();
        // Passes 0 to 7 draw shifted outline copies and pass 8 the text itself, last so that it
        // lies on top. Without a visible outline the loop starts at 8.
        for (var pass = outline.A > 0f ? 0 : 8; pass <= 8; pass++)
        {
            var offset = pass < 8 ? OutlineOffset(pass) * OutlineWidth : Vector2.Zero;
            var passColor = pass < 8 ? outline : color;
            for (var i = 0; i < laid.Count; i++)
            {
                var line = laid[i];
                if (line.Length == 0)
                {
                    continue;
                }

                var x = column switch
                {
                    0 => rect.XMin,
                    1 => rect.Center.X - (line.Width * 0.5f),
                    _ => rect.XMax - line.Width,
                };
                // Local y points up, so later lines subtract. Half the line spacing beyond the
                // font size goes above the glyphs: 3.2 for size 32 and line height 38.4.
                var y = top - (i * lineHeight) - ((lineHeight - FontSize) * 0.5f);
                // The offset is added before mapping to the window, so the outline scales and
                // rotates with the label.
                var topLeft = context.ToWindow(new Vector2(x, y) + offset);
                painter.DrawText(text.Slice(line.Start, line.Length), topLeft, pixels, rotation, passColor, Bold);
            }
        }
    }

    private static Vector2 OutlineOffset(int pass) => pass switch
    {
        0 => new Vector2(-1, 0),
        1 => new Vector2(1, 0),
        2 => new Vector2(0, -1),
        3 => new Vector2(0, 1),
        4 => new Vector2(-0.7071f, -0.7071f),
        5 => new Vector2(0.7071f, -0.7071f),
        6 => new Vector2(-0.7071f, 0.7071f),
        _ => new Vector2(0.7071f, 0.7071f),
    };

    private List<TextLine> EnsureLayout(float width, ITextMeasurer measurer)
    {
        var wrapWidth = WordWrap ? width : float.PositiveInfinity;
        // Text is compared by reference, which is cheap; an equal but distinct string merely
        // causes a relayout. Width matters only when wrapping.
        if (ReferenceEquals(laidText, Text) && laidSize == FontSize && laidBold == Bold && laidWrap == WordWrap &&
            ReferenceEquals(laidMeasurer, measurer) && (!WordWrap || laidWidth == width))
        {
            return lines;
        }

        TextLayout.Layout(Text, FontSize, Bold, wrapWidth, measurer, lines);
        laidText = Text;
        laidSize = FontSize;
        laidBold = Bold;
        laidWrap = WordWrap;
        laidWidth = width;
        laidMeasurer = measurer;
        return lines;
    }
}
