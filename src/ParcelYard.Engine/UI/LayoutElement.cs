namespace ParcelYard.Engine.UI;

/// <summary>
/// Per-object layout hints. This engine has no automatic layout groups, so the values are kept for code that
/// arranges children itself; <see cref="IgnoreLayout"/> tells such code to leave the object where it is.
/// </summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}
