using System.Numerics;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Feedbacks;

/// <summary>
/// One effect of a <see cref="FeedbackPlayer"/>: it starts <see cref="StartDelay"/> seconds after the player
/// plays and lasts <see cref="Duration"/> seconds, on <see cref="Target"/> (the player's own transform when unset).
/// Subclasses lay their tweens or callbacks onto the player's sequence in <see cref="Build"/>.
/// </summary>
public abstract class Feedback
{
    public string Label { get; set; } = "";

    public bool Enabled { get; set; } = true;

    public float StartDelay { get; set; }

    public float Duration { get; set; } = 0.2f;

    public Transform? Target { get; set; }

    public Ease Ease { get; set; } = Ease.OutQuad;

    /// <summary>When this feedback has ended, counted from the play.</summary>
    public float EndTime => Math.Max(0f, StartDelay) + Math.Max(0f, Duration);

    /// <summary>Adds this feedback to <paramref name="sequence"/> at <paramref name="at"/> seconds, acting on <paramref name="target"/>.</summary>
    protected internal abstract void Build(Sequence sequence, float at, Transform target);
}

/// <summary>Bounces the target's local scale by <see cref="Punch"/> and back.</summary>
public sealed class PunchScaleFeedback : Feedback
{
    public Vector3 Punch { get; set; } = new(0.2f);

    public int Vibrato { get; set; } = 10;

    public float Elasticity { get; set; } = 1f;

    protected internal override void Build(Sequence sequence, float at, Transform target) =>
        sequence.Insert(at, target.DoPunchScale(Punch, Duration, Vibrato, Elasticity).SetEase(Ease));
}

/// <summary>Bounces the target's local position by <see cref="Punch"/> and back.</summary>
public sealed class PunchPositionFeedback : Feedback
{
    public Vector3 Punch { get; set; } = new(0f, 0.2f, 0f);

    public int Vibrato { get; set; } = 10;

    public float Elasticity { get; set; } = 1f;

    protected internal override void Build(Sequence sequence, float at, Transform target) =>
        sequence.Insert(at, target.DoPunchPosition(Punch, Duration, Vibrato, Elasticity).SetEase(Ease));
}

/// <summary>Shakes the target's local position and returns it to where it was.</summary>
public sealed class ShakePositionFeedback : Feedback
{
    public ShakePositionFeedback()
    {
        Duration = 0.5f;
    }

    public Vector3 Strength { get; set; } = Vector3.One;

    public int Vibrato { get; set; } = 10;

    public float Randomness { get; set; } = 90f;

    public bool FadeOut { get; set; } = true;

    /// <summary>Fixes the shake's directions; unset, each play takes the engine's next shake seed.</summary>
    public int? Seed { get; set; }

    protected internal override void Build(Sequence sequence, float at, Transform target)
    {
        var tween = target.DoShakePosition(Duration, Strength, Vibrato, Randomness, FadeOut).SetEase(Ease);
        if (Seed is { } seed)
        {
            tween.SetSeed(seed);
        }

        sequence.Insert(at, tween);
    }
}

/// <summary>Scales the target to <see cref="To"/>, first snapping to <see cref="From"/> when it is set.</summary>
public sealed class ScaleToFeedback : Feedback
{
    public Vector3? From { get; set; }

    public Vector3 To { get; set; } = Vector3.One;

    protected internal override void Build(Sequence sequence, float at, Transform target)
    {
        var tween = target.DoScale(To, Duration).SetEase(Ease);
        if (From is { } from)
        {
            tween.SetFrom(from);
        }

        sequence.Insert(at, tween);
    }
}

/// <summary>Moves the target's local position to <see cref="To"/> (or by it, when <see cref="Relative"/>).</summary>
public sealed class MoveLocalFeedback : Feedback
{
    public Vector3? From { get; set; }

    public Vector3 To { get; set; }

    public bool Relative { get; set; }

    protected internal override void Build(Sequence sequence, float at, Transform target)
    {
        var tween = target.DoLocalMove(To, Duration).SetEase(Ease).SetRelative(Relative);
        if (From is { } from)
        {
            tween.SetFrom(from);
        }

        sequence.Insert(at, tween);
    }
}

/// <summary>
/// Fades an opacity to <see cref="To"/>: <see cref="AlphaTarget"/>, else <see cref="ColorTarget"/>'s alpha, else the
/// first alpha or colour target found on the target's object.
/// </summary>
public sealed class FadeFeedback : Feedback
{
    public IAlphaTarget? AlphaTarget { get; set; }

    public IColorTarget? ColorTarget { get; set; }

    public float? From { get; set; }

    public float To { get; set; }

    protected internal override void Build(Sequence sequence, float at, Transform target)
    {
        Tween tween;
        var alpha = AlphaTarget ?? (ColorTarget is null ? target.GetComponent<IAlphaTarget>() : null);
        if (alpha is not null)
        {
            tween = alpha.DoFade(To, Duration);
        }
        else if ((ColorTarget ?? target.GetComponent<IColorTarget>()) is { } color)
        {
            tween = color.DoFade(To, Duration);
        }
        else
        {
            target.Engine.Log.Warning($"Fade feedback on '{target.Name}' has nothing to fade.");
            return;
        }

        tween.SetEase(Ease);
        if (From is { } from)
        {
            tween.SetFrom(from);
        }

        sequence.Insert(at, tween);
    }
}

/// <summary>Tweens a colour to <see cref="To"/>: <see cref="ColorTarget"/>, else the first colour target on the target's object.</summary>
public sealed class ColorFeedback : Feedback
{
    public IColorTarget? ColorTarget { get; set; }

    public Color? From { get; set; }

    public Color To { get; set; } = Color.White;

    protected internal override void Build(Sequence sequence, float at, Transform target)
    {
        var color = ColorTarget ?? target.GetComponent<IColorTarget>();
        if (color is null)
        {
            target.Engine.Log.Warning($"Colour feedback on '{target.Name}' has no colour target.");
            return;
        }

        var tween = color.DoColor(To, Duration).SetEase(Ease);
        if (From is { } from)
        {
            tween.SetFrom(from);
        }

        sequence.Insert(at, tween);
    }
}

/// <summary>Switches <see cref="Object"/> (the target's object when unset) on or off.</summary>
public sealed class ActivateFeedback : Feedback
{
    public ActivateFeedback()
    {
        Duration = 0f;
    }

    public GameObject? Object { get; set; }

    public bool Active { get; set; } = true;

    // The object is passed as the callback's state, so a play builds no closure.
    private static readonly Action<GameObject> SwitchOn = static go => Switch(go, true);
    private static readonly Action<GameObject> SwitchOff = static go => Switch(go, false);

    protected internal override void Build(Sequence sequence, float at, Transform target) =>
        sequence.InsertCallback(at, Object ?? target.GameObject, Active ? SwitchOn : SwitchOff);

    private static void Switch(GameObject go, bool active)
    {
        if (go.IsAlive)
        {
            go.SetActive(active);
        }
    }
}

/// <summary>Calls <see cref="Callback"/> at its start time; its duration only holds the player.</summary>
public sealed class CallbackFeedback : Feedback
{
    public CallbackFeedback()
    {
        Duration = 0f;
    }

    public CallbackFeedback(Action callback)
        : this()
    {
        Callback = callback;
    }

    public Action? Callback { get; set; }

    protected internal override void Build(Sequence sequence, float at, Transform target)
    {
        if (Callback is { } callback)
        {
            sequence.InsertCallback(at, callback);
        }
    }
}
