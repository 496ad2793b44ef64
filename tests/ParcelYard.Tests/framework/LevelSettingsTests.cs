/*
 * Checks the targets and goals that a level settings provider gives for board and castle levels.
 * Tests ask through a rig, which wires a provider and its randomizer to an in-memory save store. A
 * level with a usable authored entry is answered from the lists, and the rest come from the
 * randomizer, which stores what it makes. Assertions therefore look at both the answer and the
 * store's values and write counts. The last test does the same across two boots of the whole game
 * on one save folder.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Framework;

using ParcelYard.Tests.Progression;

namespace ParcelYard.Tests.Framework;

/// <summary>A level settings provider with its randomizer, over a save store in memory.</summary>
internal sealed class LevelSettingsRig : IDisposable
{
    /// <summary>
    /// A negative target adds a null entry, so [5, -1, 7] gives the provider three entries with a
    /// hole at index 1. A missing array leaves that list empty, which sends its levels to the
    /// randomizer.
    /// </summary>
    public LevelSettingsRig(int[]? boardTargets = null, int[]? castleTargets = null, MemorySave? save = null)
    {
        // Save must be set before the lambda runs, because Construct reads it there. Passing a
        // store in lets a test fill it with records beforehand.
        Save = save ?? new MemorySave();
        (Provider, Randomizer) = Host.Run(() =>
        {
            var go = new GameObject("Settings");
            var randomizer = go.AddComponent<LevelSettingsRandomizer>();
            randomizer.Construct(Save);
            var provider = go.AddComponent<LevelSettingsProvider>();
            provider.randomizer = randomizer;
            foreach (var target in boardTargets ?? [])
            {
                provider.levelSettings.Add(target < 0 ? null : new GameLevelSettings { targetLevelProgression = target });
            }

            foreach (var target in castleTargets ?? [])
            {
                provider.castleLevelSettings.Add(target < 0 ? null : new CastleLevelSettings { castleTargetLevelProgression = target });
            }

            return (provider, randomizer);
        });
    }

    public HeadlessHost Host { get; } = new();

    public MemorySave Save { get; }

    public LevelSettingsProvider Provider { get; }

    public LevelSettingsRandomizer Randomizer { get; }

    public T Run<T>(Func<LevelSettingsProvider, T> ask) => Host.Run(() => ask(Provider));

    public void Dispose() => Host.Dispose();
}

public sealed class LevelSettingsTests
{
    /// <summary>
    /// The rig turns this negative number into a null list entry, so it never reaches the provider
    /// as a target.
    /// </summary>
    private const int Empty = -1;

    public static TheoryData<int[], int, int> BoardLevels => new()
    {
        // Levels below 1 count as level 1; entry L-1 serves level L.
        { [5, 6, 7], 0, 5 },
        { [5, 6, 7], 1, 5 },
        { [5, 6, 7], 3, 7 },
        // An empty entry in the list serves the last entry's target.
        { [5, Empty, 7], 2, 7 },
    };

    [Theory]
    [MemberData(nameof(BoardLevels))]
    public void Board_levels_read_their_authored_entry(int[] targets, int level, int expected)
    {
        using var rig = new LevelSettingsRig(targets);

        Assert.Equal(expected, rig.Run(p => p.GetTargetProgressionFor(level)));
        // An authored level must be answered without writing a record, even where the hole falls
        // back to the last entry.
        Assert.Empty(rig.Save.Values);
    }

    [Fact]
    public void A_board_level_beyond_the_list_is_made_once_and_stored()
    {
        using var rig = new LevelSettingsRig([5, 6, 7]);

        Assert.Equal(1, rig.Run(p => p.GetTargetProgressionFor(4)));
        Assert.Equal(1, rig.Run(p => p.GetTargetProgressionFor(4)));

        var stored = Assert.IsType<LevelSettingsDto>(rig.Save.Values["RandomLevels_4"]);
        Assert.Equal(1, stored.TargetProgression);
        // Both answers would be 1 even if the level were made twice, so the write count is what
        // proves that the second call read the record.
        Assert.Equal(1, rig.Save.Writes["RandomLevels_4"]);
    }

    [Fact]
    public void A_restored_board_level_keeps_the_target_of_its_stored_record()
    {
        var save = new MemorySave();
        // The target 4 differs from the 1 that a newly made level gets, so it can come only from
        // this record. This call is itself the one write counted below.
        save.Save("RandomLevels_9", new LevelSettingsDto { TargetProgression = 4, Goals = new List<LevelGoalDto>() });
        using var rig = new LevelSettingsRig([5], save: save);

        Assert.Equal(4, rig.Run(p => p.GetTargetProgressionFor(9)));
        Assert.Equal(1, save.Writes["RandomLevels_9"]); // not rewritten
    }

    [Fact]
    public void An_empty_last_board_entry_counts_as_missing()
    {
        // Level 2 points at the hole, and the last entry, which would normally fill in, is that
        // same hole. The level is then made with target 1 and stored, as if it lay beyond the
        // list.
        using var rig = new LevelSettingsRig([5, Empty]);

        Assert.Equal(1, rig.Run(p => p.GetTargetProgressionFor(2)));
        Assert.True(rig.Save.HasKey("RandomLevels_2"));
    }

    [Fact]
    public void Goals_are_an_empty_list_for_every_level_and_a_level_beyond_the_list_is_still_stored()
    {
        using var rig = new LevelSettingsRig([5]);

        Assert.Empty(rig.Run(p => p.GetGoalsFor(1)));
        // Asking for goals alone must create the record for level 3. Level 1 has an authored entry
        // and must leave no record.
        Assert.Empty(rig.Run(p => p.GetGoalsFor(3)));
        Assert.True(rig.Save.HasKey("RandomLevels_3"));
        Assert.False(rig.Save.HasKey("RandomLevels_1"));
    }

    [Theory]
    [InlineData(new[] { 10, 20 }, 2, 20)]
    [InlineData(new[] { 10, 20 }, 0, 10)]
    public void Castle_levels_read_their_authored_entry(int[] targets, int level, int expected)
    {
        using var rig = new LevelSettingsRig(castleTargets: targets);

        Assert.Equal(expected, rig.Run(p => p.GetCastleTargetProgressionFor(level)));
        Assert.Empty(rig.Save.Values);
    }

    [Theory]
    [InlineData(new[] { 10, 20 }, 5)] // beyond the list
    [InlineData(new[] { 10, Empty }, 2)] // an empty entry, even the last, counts as missing
    public void A_castle_level_without_an_entry_draws_once_and_keeps_the_value(int[] targets, int level)
    {
        using var rig = new LevelSettingsRig(castleTargets: targets);

        var first = rig.Run(p => p.GetCastleTargetProgressionFor(level));
        // The drawn number isn't predictable, so the first answer is checked against its range,
        // and the later ones against the first.
        Assert.InRange(first, 1, 99);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(first, rig.Run(p => p.GetCastleTargetProgressionFor(level)));
        }

        // Castle levels store the bare number under their own key prefix, while board levels store
        // a LevelSettingsDto.
        Assert.Equal(first, rig.Save.Values["RandomTarget_" + level]);
        Assert.Equal(1, rig.Save.Writes["RandomTarget_" + level]);
    }

    /// <summary>
    /// Bounds 50 and 10 are swapped to 10 and 50, and the highest accepted draw is 49 because the
    /// upper bound is excluded. Equal bounds of 7 must still give 7, although excluding the upper
    /// bound would leave nothing to draw.
    /// </summary>
    [Theory]
    [InlineData(50, 10, 10, 49)] // reversed: swapped, with a warning
    [InlineData(7, 7, 7, 7)] // one value
    public void A_reversed_or_single_value_range_draws_without_throwing(int min, int max, int low, int high)
    {
        using var rig = new LevelSettingsRig();
        rig.Randomizer.setting.MinRandomValue = min;
        rig.Randomizer.setting.MaxRandomValue = max;

        // The rig has no castle entries, so each of the twenty levels makes its own draw from the
        // changed range.
        for (var level = 1; level <= 20; level++)
        {
            Assert.InRange(rig.Run(p => p.GetCastleTargetProgressionFor(level)), low, high);
        }

        // The warning must appear for 50 and 10 and be absent for 7 and 7, so both outcomes are
        // checked by one comparison.
        Assert.Equal(min > max, rig.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("reversed", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_randomizer_s_records_survive_a_relaunch_of_the_game()
    {
        using var folder = new SaveFolder();
        int castle;
        using (var game = new GameBoot(folder.Path))
        {
            game.RunToGameLoop();
            var provider = game.Resolve<ISettingsProvider>().GetSettings<ILevelSettingsProvider>();
            castle = game.Host.Run(() => provider.GetCastleTargetProgressionFor(3));
            // The answer is dropped on purpose: the call is made for the record of level 2 that it
            // leaves behind.
            game.Host.Run(() => provider.GetTargetProgressionFor(2));

            // As an earlier run might have stored it: the record, not the default, decides the restored target.
            game.SaveService.Save("RandomLevels_5", new LevelSettingsDto { TargetProgression = 6, Goals = new List<LevelGoalDto>() });
            game.Quit();
        }

        // The first game has quit and been disposed by now, so the second one can know these
        // values only from the folder.
        using var again = new GameBoot(folder.Path);
        again.RunToGameLoop();
        var restored = again.Resolve<ISettingsProvider>().GetSettings<ILevelSettingsProvider>();

        Assert.Equal(castle, again.Host.Run(() => restored.GetCastleTargetProgressionFor(3)));
        Assert.True(again.SaveService.HasKey("RandomLevels_2"));
        Assert.Equal(1, again.Host.Run(() => restored.GetTargetProgressionFor(2)));
        Assert.Equal(6, again.Host.Run(() => restored.GetTargetProgressionFor(5)));
    }
}
