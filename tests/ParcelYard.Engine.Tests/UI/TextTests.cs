/*
 * Pins how a text label breaks lines, measures itself and places its glyphs, using a fixed
 * approximation of character sizes so that the results can be counted by hand. MakeLabel builds a
 * label of a known size on a screen canvas; the tests then change its text, width, wrapping or
 * alignment and read the measurements back. The alignment test goes one step further and paints
 * through a recording painter, so it checks the final window position and pixel size.
 */
using System.Numerics;
using ParcelYard.Engine.UI;

namespace ParcelYard.Engine.Tests.UI;

public sealed class TextTests : UiTestBase
{
    // Font size 20 in the approximation: 11 units a character, 24 a line; a 200-unit rect holds 18 characters.
    [Theory]
    [InlineData("", 0)]
    [InlineData("Hello", 1)]
    [InlineData("exactly eighteen c", 1)]
    [InlineData("exactly eighteen ch", 2)]
    [InlineData("Take the boxes to the packing factory", 3)]
    [InlineData("one\ntwo\n\nfour", 4)]
    [InlineData("averyveryverylongwordthatcannotbreak here", 2)]
    public void Preferred_height_counts_wrapped_lines(string text, int lines)
    {
        var label = MakeLabel(text, 200);

        Host.Run(() =>
        {
            // Wrapping happens at spaces: "exactly eighteen c" is 18 * 11 = 198 wide and fits in
            // 200, while one more character makes 209 and moves the last word down. An empty text
            // has no lines and so no height, but an empty line between two newlines counts.
            Assert.Equal(lines * 24f, label.PreferredHeight, 3);
            foreach (var line in label.Lines)
            {
                // A line may be wider than the rect only when it is a single word with no space to
                // break at.
                Assert.True(line.Width <= 200f || !text[line.Start..(line.Start + line.Length)].Contains(' '));
            }
        });
    }

    [Fact]
    public void Height_follows_width_and_text_changes_and_fits_the_rect()
    {
        var label = MakeLabel("Take the boxes to the packing factory", 200);

        Host.Run(() =>
        {
            var narrow = label.PreferredHeight;
            // All 37 characters need 407 units, so the text drops from three lines to one.
            label.RectTransform.SizeDelta = new Vector2(1000, 10);
            Assert.True(label.PreferredHeight < narrow);
            label.Text += " and come back for more";
            label.RectTransform.SizeDelta = new Vector2(200, 10);
            // Back at 200 wide, the longer text takes four lines against the three measured first.
            // A height cached from before either change would fail here.
            Assert.True(label.PreferredHeight > narrow);

            // The rect is only 10 high until this call, so the match below comes from FitHeight.
            label.FitHeight();
            Assert.Equal(label.PreferredHeight, label.RectTransform.Rect.Height, 3);
        });
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        var label = MakeLabel("a long line that would wrap\nsecond", 100);
        Host.Run(() =>
        {
            label.WordWrap = false;
            Assert.Equal(2, label.Lines.Count);
            // The first line has 27 characters and is the widest; its 297 units exceed the
            // 100-unit rect without being broken.
            Assert.Equal(27 * 11f, label.PreferredWidth, 3);
        });
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 2f)]
    [InlineData(TextAlignment.Center, 145f, 90f)]
    [InlineData(TextAlignment.BottomRight, 290f, 178f)]
    public void Alignment_places_the_line_in_the_rect(TextAlignment alignment, float dx, float dy)
    {
        // A 400x200 rect at the centre; "abcdefghij" is 110 wide and a line is 24 high with the glyphs 2 below its top.
        var label = MakeLabel("abcdefghij", 400, 200);
        Host.Run(() => label.Alignment = alignment);
        var painter = new RecordingPainter();

        Host.Run(() => Host.Engine.UI.Paint(painter));

        var text = Assert.Single(painter.Texts);
        Assert.Equal("abcdefghij", text.Text);
        // Canvas heights grow upwards, so a 400x200 rect at the centre has its top left at (-200,
        // 100). For Center the line is then (400 - 110) / 2 = 145 in and (200 - 24) / 2 + 2 = 90
        // down.
        var rectTopLeft = Window(-200, 100);
        Assert.Equal(rectTopLeft.X + dx, text.TopLeft.X, 2);
        Assert.Equal(rectTopLeft.Y + dy, text.TopLeft.Y, 2);
        Assert.Equal(20f, text.Pixels, 3);
    }

    private TextLabel MakeLabel(string text, float width, float height = 50f)
    {
        var canvas = ScreenCanvas();
        return Host.Run(() =>
        {
            var label = UiFactory.CreateLabel("Label", canvas, text, 20f, TextAlignment.TopLeft);
            // Both anchors sit on the same point, so the anchor span is 0 and SizeDelta is the
            // label's real size.
            label.RectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
            label.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            label.RectTransform.SizeDelta = new Vector2(width, height);
            return label;
        });
    }
}
