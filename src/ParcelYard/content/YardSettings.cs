using ParcelYard.Production;

namespace ParcelYard.Content;

/// <summary>The production line's authored tuning: carrying, walking, factory timers and the boxes' movement.</summary>
public static class YardSettings
{
    /// <summary>Boxes the player carries outside a capacity boost.</summary>
    public const int CarryCapacity = 4;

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

    public static void AuthorFactories(OrderFactorySettingsProvider provider)
    {
        provider.orderFactorySettings = new OrderFactorySettings { maxOrder = 4, spawnTime = 2 };
        provider.orderPackingSettings = new OrderPackingSettings { maxOrder = 4, packTime = 4 };
        provider.orderDeliveringSettings = new OrderDeliveringSettings { maxOrder = 4, deliverTime = 4 };
    }
}
