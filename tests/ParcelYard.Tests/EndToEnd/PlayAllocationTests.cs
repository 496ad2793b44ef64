using ParcelYard.Production;
using ParcelYard.Tests.UI;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// No frame of play allocates, steady or not: once every routine of the road has run, ten minutes of the bot's play
/// (boxes made, carried, packed and delivered, trips, bills paid and collected, diamonds, boosts bought and run out)
/// allocate nothing on the game thread.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class PlayAllocationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int TenMinutes = 60 * 60 * 10;

    [Fact]
    public void Ten_minutes_of_the_road_after_a_warm_up_allocate_nothing()
    {
        using var run = new YardRun(tutorialFinished: true);
        PowerUpByTapTests.WaitForTheCurtain(run);
        var drive = run.Driver;
        var bot = new YardBot(run.Game, drive);
        var boosts = run.Game.ResolveInGame<IPowerUpProvider>();
        var speedRanOut = false;
        var capacityRanOut = false;
        bool speed = false, capacity = false;
        bot.AlsoEachFrame = () =>
        {
            var speedNow = boosts.SpeedPowerUp.IsInPlay;
            var capacityNow = boosts.CapacityPowerUp.IsInPlay;
            speedRanOut |= speed && !speedNow;
            capacityRanOut |= capacity && !capacityNow;
            speed = speedNow;
            capacity = capacityNow;
        };

        // The warm-up: every building upgraded (the purchases write the save, so they stay out of the measured
        // stretch), both boosts bought and run out, and so every routine of the road played more than once.
        var warmUp = 0;
        while (!(bot.UpgradesBought == 3 && AllUpgraded(bot) && speedRanOut && capacityRanOut && bot.Trips >= 10))
        {
            bot.BuyCapacityFirst = speedRanOut && !capacityRanOut;
            bot.PlayRound();
            Assert.True(++warmUp < 100, $"the warm-up did not end: {bot.Describe()}; all upgraded {AllUpgraded(bot)}, speed ran out {speedRanOut}, capacity ran out {capacityRanOut}, levels {string.Join(",", bot.Buildings.Select(b => b.CurrentLevel.CurrentValue + "/" + b.IsUpgrading.CurrentValue))}");
        }

        var journal = new FrameJournal(run.Game, drive);
        drive.FrameCounted = (frame, bytes) =>
        {
            journal.Counted(frame, bytes);
            if (journal.Frames == TenMinutes)
            {
                drive.CountingBytes = false;
            }
        };
        var before = (bot.Trips, bot.BoxesMade, bot.BoxesDelivered, bot.BoxesTrashed, bot.BillsCollected, bot.DiamondsGiven, bot.BoostsBought);
        AllocationCounting.FillCaches();
        drive.CountingBytes = true;
        while (journal.Frames < TenMinutes)
        {
            // Both boosts in turn.
            bot.BuyCapacityFirst = !bot.BuyCapacityFirst;
            bot.PlayRound();
        }

        drive.CountingBytes = false;
        var played = $"{bot.Trips - before.Trips} trips, {bot.BoxesMade - before.BoxesMade} boxes made, {bot.BoxesDelivered - before.BoxesDelivered} delivered, {bot.BoxesTrashed - before.BoxesTrashed} trashed, " +
            $"{bot.BillsCollected - before.BillsCollected} bills collected, {bot.DiamondsGiven - before.DiamondsGiven} diamonds, {bot.BoostsBought - before.BoostsBought} boosts";
        output.WriteLine(played);
        output.WriteLine(journal.Report());
        Assert.Equal(TenMinutes, journal.Frames);

        // The stretch played the whole road, so that nothing allocating is nothing happening.
        Assert.True(bot.Trips - before.Trips >= 10 && bot.BillsCollected - before.BillsCollected >= 10, played);
        Assert.True(bot.DiamondsGiven > before.DiamondsGiven && bot.BoostsBought - before.BoostsBought >= 2, played);
        Assert.True(journal.Bytes == 0, played + "\n" + journal.Report());
    }

    private static bool AllUpgraded(YardBot bot)
    {
        foreach (var building in bot.Buildings)
        {
            if (building.IsUpgrading.CurrentValue || building.CurrentLevel.CurrentValue < 2)
            {
                return false;
            }
        }

        return true;
    }
}
