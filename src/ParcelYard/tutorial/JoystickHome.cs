using ParcelYard.Engine;
using ParcelYard.Engine.UI;

namespace ParcelYard.Tutorial;

/// <summary>
/// The still rect where the joystick rests, a page's highlight target. The stick hides while nobody drags it; while a
/// page lights its home, it shows there at rest, so the highlight shows what to drag.
/// </summary>
public sealed class JoystickHome : Component
{
    public Joystick? joystick;
    public TutorialController? controller;

    private bool shown;
    private bool authoredHideWhenIdle;

    /// <summary>True while a playing page has this home as its target.</summary>
    public bool IsLit => controller is { IsAlive: true } c && c.tutorialState == TutorialController.State.Playing && ReferenceEquals(c.currentTarget, GameObject);

    protected override void Update()
    {
        var lit = IsLit;
        if (lit == shown || joystick is not { IsAlive: true } stick)
        {
            return;
        }

        shown = lit;
        if (lit)
        {
            // Put back what the stick was authored with once the page moves on.
            authoredHideWhenIdle = stick.HideWhenIdle;
            stick.HideWhenIdle = false;
        }
        else
        {
            stick.HideWhenIdle = authoredHideWhenIdle;
        }
    }
}
