namespace ParcelYard.Engine.UI;

/// <summary>
/// While active and enabled, every joystick answers zero axes whatever drives it (a drag, the keys or scripted axes),
/// and a drag under way is dropped: a modal dim holds the player still until it goes away.
/// </summary>
public sealed class MoveBlocker : Component
{
    private bool registered;

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            Engine.UI.AddMoveBlocker(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (registered)
        {
            registered = false;
            Engine.UI.RemoveMoveBlocker(this);
        }
    }
}
