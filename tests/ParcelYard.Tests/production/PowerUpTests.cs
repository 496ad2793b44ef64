/*
 * Runs the speed and capacity power-ups against a RoadWorld and checks how long they last, what
 * they cost and how they end. xUnit makes a new instance of the class for every test, so each one
 * starts with its own world and provider, and Dispose takes both down again. Kind selects a boost
 * through Boost and the setting it changes through Value, which lets one theory cover both. Work
 * goes through world.Run, and world.Seconds moves the time on.
 */
using ParcelYard.Production;
using ParcelYard.Systems;
using R3;

namespace ParcelYard.Tests.Production;

public sealed class PowerUpTests : IDisposable
{
    private readonly RoadWorld world = new();
    private readonly PowerUpProvider provider;

    public PowerUpTests()
    {
        provider = world.Run(() => new PowerUpProvider(world.Hub, world.Logger, world.AppState));
    }

    public enum Kind
    {
        Speed,
        Capacity,
    }

    /// <summary>
    /// The provider goes first, while the world whose hub, logger and app state it was built with
    /// still stands.
    /// </summary>
    public void Dispose()
    {
        provider.Dispose();
        world.Dispose();
    }

    private APowerUp Boost(Kind kind) => kind == Kind.Speed ? provider.SpeedPowerUp : provider.CapacityPowerUp;

    /// <summary>
    /// Speed is read from a multiplier and capacity from an additive, yet both go from 1 to 2 under
    /// a boost, so the same numbers serve both kinds.
    /// </summary>
    private float Value(Kind kind) => kind == Kind.Speed
        ? world.Player.GetPlayerMovementMovementSettings.Multiplier
        : world.Player.GetPlayerInventorySettings.Additive;

    [Theory]
    [InlineData(Kind.Speed)]
    [InlineData(Kind.Capacity)]
    public void A_boost_doubles_for_thirty_seconds_and_a_second_take_changes_nothing(Kind kind)
    {
        var boost = Boost(kind);
        var announced = new List<float>();
        using var subscription = boost.OnPowerUpStarted.Subscribe(announced.Add);
        Assert.Equal(1f, Value(kind));

        world.Run(boost.TakePowerUp);
        Assert.Equal(2f, Value(kind));
        Assert.True(boost.IsInPlay);
        world.Seconds(10f);
        world.Run(boost.TakePowerUp);
        Assert.Equal(new[] { 30f }, announced);

        // Still the first take's end: 30 s after it, not after the second.
        world.Seconds(19.9f);
        // 10 + 19.9 makes 29.9 s since the first take; the next 0.2 s crosses the 30 s mark.
        Assert.Equal(2f, Value(kind));
        world.Seconds(0.2f);
        Assert.Equal(1f, Value(kind));
        Assert.False(boost.IsInPlay);

        world.Run(boost.TakePowerUp);
        Assert.Equal(new[] { 30f, 30f }, announced);
    }

    [Fact]
    public void The_capacity_boost_lets_the_stack_carry_one_more_box()
    {
        var player = world.MakePlayer(new System.Numerics.Vector3(0f, 0f, 0f));
        var stack = player.PlayerInventory!;
        var boxes = Enumerable.Range(0, 6).Select(_ => world.Box()).ToList();
        // Count calls PassOrder on all six boxes and counts those accepted, so boxes[5] is one
        // that was refused.
        var held = world.Run(() => boxes.Count(stack.PassOrder));
        Assert.Equal(4, held);

        world.Run(provider.CapacityPowerUp.TakePowerUp);
        Assert.True(world.Run(() => stack.PassOrder(boxes[5])));
        Assert.Equal(5, stack.OrderCount);
    }

    [Fact]
    public void Quitting_during_boosts_puts_both_values_back_at_once()
    {
        world.Run(() =>
        {
            provider.SpeedPowerUp.TakePowerUp();
            provider.CapacityPowerUp.TakePowerUp();
        });
        world.Seconds(1f);
        // No time passes between the quit and the asserts, so the values must be back by the time
        // RaiseQuit returns.
        world.Engine.RaiseQuit();
        Assert.Equal(1f, Value(Kind.Speed));
        Assert.Equal(1f, Value(Kind.Capacity));
    }

    [Fact]
    public void The_shop_path_refuses_a_running_boost_without_charging()
    {
        world.Currency.AddCurrency(CurrencyType.Diamond, 12f);
        Assert.True(world.Run(() => provider.SpeedPowerUp.TryBuy(world.Currency)));
        Assert.Equal(7f, world.Diamonds);
        Assert.False(world.Run(() => provider.SpeedPowerUp.TryBuy(world.Currency)));
        Assert.Equal(7f, world.Diamonds);

        // 12 - 5 - 3 leaves 4, one short of the price.
        world.Currency.SpendCurrency(CurrencyType.Diamond, 3f);
        Assert.False(world.Run(() => provider.CapacityPowerUp.TryBuy(world.Currency)), "4 diamonds do not pay 5");
        Assert.Equal(4f, world.Diamonds);
        Assert.False(provider.CapacityPowerUp.IsInPlay);
    }

    [Fact]
    public void Disposing_the_provider_drops_both_quit_subscriptions()
    {
        // The fixture's own provider has already subscribed, so only the difference counts.
        var before = world.AppState.OnAppQuit.Count;
        var other = world.Run(() => new PowerUpProvider(world.Hub, world.Logger, world.AppState));
        Assert.Equal(before + 2, world.AppState.OnAppQuit.Count);
        other.Dispose();
        Assert.Equal(before, world.AppState.OnAppQuit.Count);
    }
}
