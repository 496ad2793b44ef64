/*
 * Checks LevelService's starting values, its running experience total and what a level-up changes.
 * The tests watch it through subscriptions and current values, and use a HeadlessHost where the
 * log has to be read.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;
using R3;

namespace ParcelYard.Tests.Progression;

public sealed class LevelServiceTests
{
    [Fact]
    public void The_level_starts_at_1_with_no_experience_and_subscribers_see_it_at_once()
    {
        using var levels = new LevelService();
        var seen = new List<int>();
        using var subscription = levels.CurrentLevel.Subscribe(seen.Add);

        Assert.True(levels.Warmup().IsCompletedSuccessfully);
        // Exactly one value arrives, on subscription; warming up does not send the level again.
        Assert.Equal(new[] { 1 }, seen);
        Assert.Equal(0, levels.CurrentExperience.CurrentValue);
    }

    [Fact]
    public void Experience_adds_up_and_a_level_up_raises_the_level_starts_experience_again_and_fires_the_finish()
    {
        using var host = new HeadlessHost();
        using var levels = new LevelService();
        var finished = 0;
        using var subscription = levels.LevelFinishCommand.Subscribe(_ => finished++);

        host.Run(() =>
        {
            levels.AddExperience(4);
            levels.AddExperience(6);
            levels.AddExperience(-3); // refused
        });
        // 4 + 6 gives 10, and the refused -3 leaves the total alone.
        Assert.Equal(10, levels.CurrentExperience.CurrentValue);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("negative experience", StringComparison.Ordinal));

        levels.LevelUp();
        levels.LevelUp();

        // Two level-ups take level 1 to 3. The 10 experience is dropped, not carried over, and the
        // finish fires once per call.
        Assert.Equal(3, levels.CurrentLevel.CurrentValue);
        Assert.Equal(0, levels.CurrentExperience.CurrentValue);
        Assert.Equal(2, finished);
    }
}
