/*
 * Checks that PickupService refuses to act without a board and that RewardService copes with a
 * missing reward list. The first test counts callbacks and logged warnings; the second changes the
 * list on a LevelsHub between two services.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Tests.Progression;

public sealed class PickupAndRewardTests
{
    [Fact]
    public void Without_a_board_pickup_and_place_refuse_with_a_warning_and_raise_nothing()
    {
        using var host = new HeadlessHost();
        var pickup = new PickupService();
        var raised = 0;
        pickup.OnObjectPickedUp = () => raised++;
        pickup.OnObjectPlaced = () => raised++;
        var piece = host.Run(() => new GameObject("piece").AddComponent<GridObject>());

        host.Run(() =>
        {
            pickup.Pickup(piece);
            pickup.Place(piece, new GridPosition(1, 1));
            pickup.UpdateHeldObjectPosition(piece, Vector3.One); // not held: ignored
        });

        Assert.Equal(0, raised);
        Assert.Null(pickup.HeldObject);
        // Pickup and Place give one warning each; the position update for a piece that is not held
        // adds none.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("needs a board", StringComparison.Ordinal)));
        // The ignored update asked for (1, 1, 1), so a piece still at zero proves it was not
        // moved.
        Assert.Equal(Vector3.Zero, piece.Transform.Position);
    }

    [Fact]
    public void The_reward_service_reads_the_reward_list_and_a_missing_list_is_empty()
    {
        var log = new RecordingLogger();
        var hub = new LevelsHub { Rewards = new List<RewardSetting> { new() { rewardAmount = 4 } } };
        var rewards = new RewardService(new CurrencyService(log), hub);
        Assert.Equal(4, Assert.Single(rewards.RewardSettings).GetReward());

        hub.Rewards = null;
        // A second service is built after the list is cleared, so the result does not depend on
        // when the first one read it.
        Assert.Empty(new RewardService(new CurrencyService(log), hub).RewardSettings);
    }
}
