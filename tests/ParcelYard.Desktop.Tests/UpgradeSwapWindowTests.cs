using System.Globalization;
using ParcelYard.Content;
using ParcelYard.Engine.Storage;
using ParcelYard.Progression;
using ParcelYard.Systems;
using Xunit.Abstractions;
using static ParcelYard.Desktop.Tests.ScreenRegions;

namespace ParcelYard.Desktop.Tests;

/// <summary>
/// The same walk to behind the Box Workshop three times, its save prepared three ways: the upgrade resuming with
/// 2 s left (it finishes long before the last frame, after the one-storey model had stood still long enough to be
/// merged), resuming with ten minutes left (the frame before it), and the workshop saved at level 2 (the model built
/// at load, never swapped, and factory 1 on from the start). The saved starts lie in the future, so however slow the
/// start, each upgrade resumes with exactly its remaining time.
/// </summary>
public sealed class UpgradeSwapRuns
{
    public const int Frames = 360;

    public const string Script = "workshop-yard.joystick";

    /// <summary>Left of the finishing upgrade: done near frame 120 of 360.</summary>
    public const float FinishingRemaining = 2f;

    public UpgradeSwapRuns()
    {
        var future = DateTime.UtcNow.AddMinutes(30);
        var finishing = Task.Run(() => Run("swap-finishing", new UpgradeableObjectState { CurrentLevel = 1, IsUpgrading = true, UpgradeStartTime = future, RemainingTime = FinishingRemaining }));
        var running = Task.Run(() => Run("swap-running", new UpgradeableObjectState { CurrentLevel = 1, IsUpgrading = true, UpgradeStartTime = future, RemainingTime = 9f }));
        var loaded = Task.Run(() => Run("swap-loaded-upgraded", new UpgradeableObjectState { CurrentLevel = 2 }));
        Finished = finishing.GetAwaiter().GetResult();
        Before = running.GetAwaiter().GetResult();
        Reference = loaded.GetAwaiter().GetResult();
    }

    /// <summary>The upgrade finished during the run: the model swapped and factory 1 scaled in.</summary>
    public ProgramRun Finished { get; }

    /// <summary>The upgrade still running at the last frame.</summary>
    public ProgramRun Before { get; }

    /// <summary>Level 2 from the start.</summary>
    public ProgramRun Reference { get; }

    private static ProgramRun Run(string name, UpgradeableObjectState workshop) => new(
        ProgramRuns.NewFolder(name),
        ["--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--joystick-script", Path.Combine(AppContext.BaseDirectory, "Scripts", Script)],
        store => store.Save(SaveLoadKeys.Upgradable(YardUpgrades.WorkshopName), workshop));
}

/// <summary>
/// A finished upgrade swaps the workshop's model and scales creation factory 1 in, both over geometry the renderer
/// had merged: the frame must show the new model and the factory as a building loaded that way shows them, and
/// nothing of what was merged before.
/// </summary>
public class UpgradeSwapWindowTests : IClassFixture<UpgradeSwapRuns>
{
    private readonly UpgradeSwapRuns runs;

    public UpgradeSwapWindowTests(UpgradeSwapRuns runs, ITestOutputHelper output)
    {
        this.runs = runs;
        output.WriteLine("program runs kept in " + runs.Finished.Folder + ", " + runs.Before.Folder + " and " + runs.Reference.Folder);
    }

    public static TheoryData<string> RunNames => new() { "finished", "before", "reference" };

    /// <summary>The workshop below the player: from under the player's feet to its door.</summary>
    private static PixelRect Workshop(PngImage image) => PixelRect.OfImage(image, 0.34f, 0.56f, 0.53f, 0.9f);

    /// <summary>Where the level-2 flag flies, just below the player's feet, right of the roof's middle.</summary>
    private static PixelRect FlagArea(PngImage image) => PixelRect.OfImage(image, 0.4f, 0.56f, 0.53f, 0.6f);

    /// <summary>Creation factory 1's lot above and right of the player, down to its door (its table's boxes vary).</summary>
    private static PixelRect FactoryLot(PngImage image) => PixelRect.OfImage(image, 0.53f, 0.78f, 0f, 0.3f);

    /// <summary>The house's roof (and the factories'), lit or in shade: a deep blue, unlike the bright sign blue.</summary>
    private static bool IsRoof((byte R, byte G, byte B) p) => p.B > 110 && p.B > p.R + 70 && p.G < 110;

    /// <summary>Any part of a blue building: roof, sign or walls; the lot, path, grass and fence have none.</summary>
    private static bool IsBuilding((byte R, byte G, byte B) p) => p.B > 110 && p.B > p.R + 45 && p.B > p.G + 20;

    /// <summary>The flag's red, in the light or (as here, its face turned from the sun) in shade.</summary>
    private static bool IsFlag((byte R, byte G, byte B) p) => p.R > 110 && p.R > p.G * 2 && p.R > p.B * 2;

    [Theory]
    [MemberData(nameof(RunNames))]
    public void Each_run_walks_behind_the_workshop_and_quits_cleanly(string name)
    {
        Of(name).Result.AssertClean();
    }

    [Fact]
    public void The_finished_upgrade_raises_the_workshop_a_storey_with_its_flag()
    {
        var after = runs.Finished.Screenshot();
        var before = runs.Before.Screenshot();

        var flagAfter = Count(after, FlagArea(after), IsFlag);
        var flagBefore = Count(before, FlagArea(before), IsFlag);
        Assert.True(flagAfter > 800, $"only {flagAfter} pixels of the flag in {FlagArea(after)}");
        Assert.True(flagBefore < 40, $"{flagBefore} flag-red pixels over the one-storey workshop");

        // The taller house's roof is nearer the camera, so it starts higher on the screen.
        var roofAfter = RoofTop(after);
        var roofBefore = RoofTop(before);
        Assert.True(roofAfter + 15 < roofBefore, $"the roof starts at row {roofAfter} after the upgrade and at {roofBefore} before");
    }

    /// <summary>
    /// Had the merged one-storey model outlived the swap, its roof rim and sign would poke out of the new walls and its
    /// walls would fight the new ones for depth: the swapped workshop must look as the one loaded at level 2 does, and
    /// the measure must tell the two models apart.
    /// </summary>
    [Fact]
    public void Nothing_of_the_merged_one_storey_model_is_left_over_the_swapped_workshop()
    {
        var after = runs.Finished.Screenshot();
        var reference = runs.Reference.Screenshot();
        var before = runs.Before.Screenshot();
        var area = Workshop(after);

        var stale = Differing(after, reference, area);
        var changed = Differing(before, reference, area);
        Assert.True(stale < 0.005f, $"{stale:P2} of {area} differs from the workshop loaded at level 2");
        Assert.True(changed > 0.1f, $"only {changed:P2} of {area} tells the one-storey workshop from the two-storey one");
    }

    /// <summary>Before, the lot is empty ground; after, the factory stands on it as big as one switched on at load.</summary>
    [Fact]
    public void Creation_factory_1_stands_at_full_size_on_the_lot_it_was_absent_from()
    {
        var after = runs.Finished.Screenshot();
        var before = runs.Before.Screenshot();
        var reference = runs.Reference.Screenshot();
        var lot = FactoryLot(after);

        var buildingBefore = Count(before, lot, IsBuilding);
        var buildingAfter = Count(after, lot, IsBuilding);
        Assert.True(buildingBefore < 100, $"{buildingBefore} pixels of a building on the empty lot {lot}");
        Assert.True(buildingAfter > lot.Width * lot.Height / 4, $"only {buildingAfter} pixels of the factory in {lot}");

        var size = Extent(after, lot, IsBuilding);
        var full = Extent(reference, lot, IsBuilding);
        Assert.True(Math.Abs(size.Width - full.Width) <= 2 && Math.Abs(size.Height - full.Height) <= 2, $"the factory covers {size}, at full size it covers {full}");
        var differing = Differing(after, reference, lot);
        Assert.True(differing < 0.005f, $"{differing:P2} of {lot} differs from factory 1 switched on at load");
    }

    private ProgramRun Of(string name) => name switch
    {
        "finished" => runs.Finished,
        "before" => runs.Before,
        _ => runs.Reference,
    };

    /// <summary>The first row, from the player's feet down, where the roof fills most of a band left of the flag.</summary>
    private static int RoofTop(PngImage image)
    {
        var band = PixelRect.OfImage(image, 0.38f, 0.45f, 0.45f, 0.9f);
        for (var y = band.Top; y < band.Bottom; y++)
        {
            if (Count(image, band with { Top = y, Bottom = y + 1 }, IsRoof) > band.Width * 3 / 4)
            {
                return y;
            }
        }

        Assert.Fail("no roof in " + band);
        return -1;
    }

    /// <summary>Share of the pixels of <paramref name="rect"/> that differ clearly between two frames.</summary>
    private static float Differing(PngImage a, PngImage b, PixelRect rect)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            for (var x = rect.Left; x < rect.Right; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24)
                {
                    differing++;
                }
            }
        }

        return (float)differing / (rect.Width * rect.Height);
    }

    /// <summary>The bounds of the matching pixels.</summary>
    private static PixelRect Extent(PngImage image, PixelRect rect, Func<(byte R, byte G, byte B), bool> test)
    {
        int left = int.MaxValue, top = int.MaxValue, right = int.MinValue, bottom = int.MinValue;
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            for (var x = rect.Left; x < rect.Right; x++)
            {
                if (test(image[x, y]))
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x + 1), Math.Max(bottom, y + 1));
                }
            }
        }

        Assert.True(left != int.MaxValue, "nothing matches in " + rect);
        return new PixelRect(left, top, right, bottom);
    }
}
