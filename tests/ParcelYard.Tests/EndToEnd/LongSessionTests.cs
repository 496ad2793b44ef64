using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Tests.UI;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>An hour of play by a bot: the books balance, the memory stays flat, no box is lost.</summary>
public sealed class LongSessionTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float SessionSeconds = 3600f;

    [Fact]
    public void An_hour_of_road_upgrades_and_boosts_keeps_the_books_balanced_and_the_memory_flat()
    {
        using var run = new YardRun(tutorialFinished: true);
        PowerUpByTapTests.WaitForTheCurtain(run);
        var bot = new YardBot(run.Game, run.Driver);
        var start = run.Host.Frame;
        long warm = 0;
        while ((run.Host.Frame - start) * HeadlessHost.FrameStep < SessionSeconds)
        {
            try
            {
                bot.PlayRound();
            }
            catch (TimeoutException e)
            {
                throw new TimeoutException(bot.Describe() + ": " + e.Message, e);
            }

            if (warm == 0 && (run.Host.Frame - start) * HeadlessHost.FrameStep > 600f)
            {
                warm = Settled();
            }

            // Balanced at the end of every round, so that a fault shows near where it happened.
            Assert.Equal(bot.StartMoney + (10f * bot.BillsCollected) - bot.MoneyPaid, run.Game.Money);
            Assert.Equal(bot.StartDiamonds + bot.DiamondsGiven - bot.DiamondsPaid, bot.Diamonds);
            Assert.Equal(bot.BoxesMade, bot.BoxesAlive + bot.BoxesDelivered + bot.BoxesTrashed);
            Assert.True(bot.BoxesAlive == bot.BoxesHeld, bot.DescribeAlive() + " | " + run.Driver.Describe());
        }

        var end = Settled();
        Assert.DoesNotContain(run.Host.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Equal(50f, bot.StartMoney);
        Assert.Equal(3, bot.UpgradesBought);
        Assert.True(bot.BoostsBought >= 4, bot.BoostsBought + " boosts bought");
        Assert.Equal(bot.Trips, bot.BillsCollected);
        Assert.Equal(bot.BoxesDelivered / 3, bot.DiamondsGiven);

        // A box leaves only on a truck or into the bin: the bot's wide turns at the boosted pace cross the bin's disc.
        Assert.All(bot.Trashed, where => Assert.EndsWith("Created under TrashTarget", where));
        output.WriteLine(bot.Describe() + $"; {(run.Host.Frame - start) * HeadlessHost.FrameStep:0} s played, memory {warm / 1024} KiB after the warm-up, {end / 1024} KiB at the end");
        Assert.True(end - warm < 4L * 1024 * 1024, $"managed memory grew by {(end - warm) / 1024} KiB from the warm-up to the end");
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
