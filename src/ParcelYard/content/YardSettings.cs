using ParcelYard.Production;

namespace ParcelYard.Content;

/// <summary>The production line's authored tuning: carrying, walking, factory timers and the boxes' movement.</summary>
public static class YardSettings
{
    /// <summary>Boxes the player carries outside a capacity boost.</summary>
    public const int CarryCapacity = 4;

    /// <summary>The capacity boost's multiplier: the carried stack's bonus while the boost runs (one box more at 2).</summary>
    public const int CapacityBoostMultiplier = 2;

    /// <summary>Boxes the player carries while a capacity boost runs.</summary>
    public const int BoostedCarryCapacity = CarryCapacity + CapacityBoostMultiplier - 1;

    /// <summary>Boxes a creation factory keeps waiting on its pickup stack.</summary>
    public const int CreationCapacity = 4;

    /// <summary>Boxes a packing factory holds: waiting, in the machine and packed.</summary>
    public const int PackingCapacity = 4;

    /// <summary>Boxes a delivering factory takes on one trip.</summary>
    public const int DeliveringCapacity = 4;

    /// <summary>Shared by every box, so the stacks they build line up.</summary>
    public static readonly OrderMovementConfig OrderMovement = new()
    {
        moveDuration = 0.15f,
        moveInFactoryDuration = 1f,
        stackOffset = 0.3f,
        jumpHeight = 1.2f,
    };

    public static void AuthorPlayer(PlayerSettingsProvider provider)
    {
        provider.playerInventorySettings = new PlayerInventorySettings { maxOrders = CarryCapacity };
        provider.playerMovementMovementSettings = new PlayerMovementSettings { moveSpeed = 5f, rotationSpeed = 360f };
    }

    public static void AuthorPowerUps(PowerUpSettingsProvider provider) => provider.capacityPowerUpSettings.multiplier = CapacityBoostMultiplier;

    public static void AuthorFactories(OrderFactorySettingsProvider provider)
    {
        provider.orderFactorySettings = new OrderFactorySettings { maxOrder = CreationCapacity, spawnTime = 2 };
        provider.orderPackingSettings = new OrderPackingSettings { maxOrder = PackingCapacity, packTime = 4 };
        provider.orderDeliveringSettings = new OrderDeliveringSettings { maxOrder = DeliveringCapacity, deliverTime = 4 };
    }
}
