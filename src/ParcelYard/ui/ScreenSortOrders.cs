namespace ParcelYard.UI;

/// <summary>The screen canvases' draw and tap order, set on purpose rather than left to the order they are built in.</summary>
public static class ScreenSortOrders
{
    /// <summary>The joystick's drag area: under everything, it only takes what no other UI took.</summary>
    public const int Joystick = 10;

    /// <summary>The game canvas: the header's counters and power-up buttons.</summary>
    public const int Header = 20;

    /// <summary>The popup group: its dim and popups over the header.</summary>
    public const int Popups = 30;
}
