namespace ParcelYard.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D scene, scaled from the reference resolution to the window.</summary>
    ScreenSpace,

    /// <summary>Placed at the projected point of a world position, scaled with distance.</summary>
    WorldSpace,
}

/// <summary>Where text sits inside its rect.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// Where a fill starts: Left/Right for horizontal, Bottom/Top for vertical; for radial the side of the rect the
/// sweep starts from (Top is twelve o'clock).
/// </summary>
public enum FillOrigin
{
    Left,
    Right,
    Bottom,
    Top,
}
