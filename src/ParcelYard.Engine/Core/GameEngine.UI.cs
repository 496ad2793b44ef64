using ParcelYard.Engine.UI;

namespace ParcelYard.Engine;

public sealed partial class GameEngine
{
    private UiSystem? ui;

    /// <summary>This engine's canvases, event system and text measurer (made on first use).</summary>
    public UiSystem UI => ui ??= new UiSystem(this);
}
