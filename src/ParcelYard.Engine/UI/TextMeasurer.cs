namespace ParcelYard.Engine.UI;

/// <summary>Measures text for layout; the desktop measures with its real font, tests use the approximation.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at <paramref name="fontSize"/>, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A deterministic stand-in for a font: every character is <see cref="CharWidth"/> × size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * CharWidth * fontSize;

    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}

/// <summary>One laid-out line: a range of the label's text and its measured width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Splits text into lines: explicit newlines always break, spaces break where the next word would not fit.</summary>
public static class TextLayout
{
    public static void Layout(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var span = text.AsSpan();
        var paragraphStart = 0;
        while (paragraphStart <= span.Length)
        {
            var newline = span[paragraphStart..].IndexOf('\n');
            var paragraphEnd = newline < 0 ? span.Length : paragraphStart + newline;
            var end = paragraphEnd;
            if (end > paragraphStart && span[end - 1] == '\r')
            {
                end--;
            }

            WrapParagraph(span, paragraphStart, end, fontSize, bold, maxWidth, measurer, lines);
            if (newline < 0)
            {
                break;
            }

            paragraphStart = paragraphEnd + 1;
        }
    }

    private static void WrapParagraph(ReadOnlySpan<char> text, int start, int end, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer, List<TextLine> lines)
    {
        if (start >= end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }

        var lineStart = -1;
        var lineEnd = start;
        var lineWidth = 0f;
        var i = start;
        while (i < end)
        {
            while (i < end && text[i] == ' ')
            {
                i++;
            }

            if (i >= end)
            {
                break;
            }

            var wordStart = i;
            while (i < end && text[i] != ' ')
            {
                i++;
            }

            var wordEnd = i;
            if (lineStart < 0)
            {
                lineStart = wordStart;
                lineEnd = wordEnd;
                lineWidth = measurer.MeasureWidth(text[lineStart..lineEnd], fontSize, bold);
                continue;
            }

            var width = measurer.MeasureWidth(text[lineStart..wordEnd], fontSize, bold);
            if (width <= maxWidth)
            {
                lineEnd = wordEnd;
                lineWidth = width;
            }
            else
            {
                lines.Add(new TextLine(lineStart, lineEnd - lineStart, lineWidth));
                lineStart = wordStart;
                lineEnd = wordEnd;
                lineWidth = measurer.MeasureWidth(text[lineStart..lineEnd], fontSize, bold);
            }
        }

        lines.Add(lineStart < 0 ? new TextLine(start, 0, 0f) : new TextLine(lineStart, lineEnd - lineStart, lineWidth));
    }
}
