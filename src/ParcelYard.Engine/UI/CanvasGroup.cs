namespace ParcelYard.Engine.UI;

/// <summary>
/// Opacity and input switches for a whole subtree. Alphas multiply down the hierarchy. A subtree under a group that
/// does not block raycasts is invisible to taps (they go to what lies below); under a group that is not interactable
/// the graphics still catch taps, so nothing below gets them, but no button in it reacts.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every enabled group from <paramref name="gameObject"/> up to its canvas is interactable.</summary>
    public static bool IsInteractableChain(GameObject gameObject)
    {
        for (var t = gameObject.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Enabled && !group.Interactable)
            {
                return false;
            }

            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return true;
    }
}
