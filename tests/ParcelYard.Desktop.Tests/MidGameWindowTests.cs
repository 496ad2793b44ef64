using System.Globalization;
using System.Text.RegularExpressions;
using ParcelYard.Content;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// Replays the recorded joystick of a headless drive into a busy yard (Scripts/midgame.joystick) with the same fixed
/// frames, and keeps the last one: a bill on the pile, a box on the truck, one in the press, a packed one under its arrow.
/// </summary>
public sealed partial class MidGameRunFixture : ProgramRunFixture
{
    public static readonly string Script = Path.Combine(AppContext.BaseDirectory, "Scripts", "midgame.joystick");

    public MidGameRunFixture()
        : base("midgame", "--frames", RecordedFrames().ToString(CultureInfo.InvariantCulture), "--fixed-step", "--joystick-script", Script)
    {
    }

    /// <summary>The frames the recording ran, from its header: the replay ends on the same one.</summary>
    public static int RecordedFrames()
    {
        var match = FramesLine().Match(File.ReadAllText(Script));
        Assert.True(match.Success, Script + " does not say how many frames it was recorded over");
        return int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"headless drive of (\d+) fixed frames")]
    private static partial Regex FramesLine();
}

public class MidGameWindowTests : IClassFixture<MidGameRunFixture>
{
    private readonly MidGameRunFixture run;

    public MidGameWindowTests(MidGameRunFixture run, ITestOutputHelper output)
    {
        this.run = run;
        output.WriteLine("program run kept in " + run.Folder);
    }

    [Fact]
    public void The_replay_runs_to_its_last_frame_and_quits_cleanly()
    {
        run.Run.AssertClean();
        Assert.Contains("Game Initialized", run.Run.StdoutLines);
    }

    [Fact]
    public void The_header_panels_stay_over_the_busy_yard()
    {
        var image = run.Screenshot();
        for (var panel = 0; panel < 2; panel++)
        {
            var rect = HeaderLayout.Panel(image, panel);
            var dark = Fraction(image, rect, p => p.R < 70 && p.G < 70 && p.B < 80);
            Assert.True(dark > 0.45f, $"only {dark:P0} of the panel at {rect} is dark");
        }
    }

    /// <summary>
    /// The replay lands where the recording ended: at the wait spot, with the packing factory up and to the left, the
    /// pile down and to the right. Drift of the player would move all of them, or lose them off the screen.
    /// </summary>
    [Theory]
    [InlineData("packed box", 0.25f, 0.5f, 0.15f, 0.45f, 400)]
    [InlineData("cardboard box", 0.25f, 0.5f, 0.15f, 0.45f, 150)]
    [InlineData("packed arrow", 0.3f, 0.5f, 0.1f, 0.35f, 1000)]
    [InlineData("money arrow", 0.7f, 0.9f, 0.5f, 0.75f, 1000)]
    [InlineData("bill", 0.65f, 0.85f, 0.65f, 0.85f, 200)]
    public void Each_stage_of_the_road_shows_where_the_recording_left_it(string what, float x0, float x1, float y0, float y1, int least)
    {
        var image = run.Screenshot();
        var rect = PixelRect.OfImage(image, x0, x1, y0, y1);
        Func<(byte R, byte G, byte B), bool> test = what switch
        {
            "packed box" => p => p.B > 120 && p.B > p.R * 1.6f && p.G > p.R * 1.2f && p.B > p.G * 1.1f,
            "cardboard box" => IsCardboard,
            "packed arrow" => p => Near(p, YardPalette.PackedArrow, 12),
            "money arrow" => p => Near(p, YardPalette.MoneyArrow, 12),
            _ => p => Near(p, YardPalette.Bill, 40),
        };

        var hits = Count(image, rect, test);
        Assert.True(hits >= least, $"only {hits} pixels of the {what} in {rect} (centre {image[rect.Centre.X, rect.Centre.Y]})");
    }

    /// <summary>
    /// The bill lying on the pile shows whole: the pile's hint stands on the pad's near edge, so none of its white
    /// letters fall on the bill (they used to sit right over it).
    /// </summary>
    [Fact]
    public void The_bill_on_the_pile_is_not_under_the_piles_hint()
    {
        var image = run.Screenshot();
        var pile = PixelRect.OfImage(image, 0.65f, 0.85f, 0.65f, 0.85f);
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, bill = 0;
        for (var y = pile.Top; y < pile.Bottom; y++)
        {
            for (var x = pile.Left; x < pile.Right; x++)
            {
                if (Near(image[x, y], YardPalette.Bill, 40))
                {
                    bill++;
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x + 1), Math.Max(bottom, y + 1));
                }
            }
        }

        Assert.True(bill >= 400, $"only {bill} pixels of the bill in {pile}");
        var around = new PixelRect(left - 6, top - 6, right + 6, bottom + 6);
        var letters = Count(image, around, p => p.R > 235 && p.G > 235 && p.B > 235);
        Assert.True(letters < 20, $"{letters} white pixels of the hint over the bill in {around}");
    }

    /// <summary>Brown: red over green over blue, with more blue than the press's orange trim has.</summary>
    private static bool IsCardboard((byte R, byte G, byte B) p) =>
        p.R is > 70 and < 240 && p.G > p.R * 0.5f && p.G < p.R * 0.8f && p.B < p.G * 0.75f && p.B > p.G * 0.42f;
}
