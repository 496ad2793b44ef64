using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Feedbacks;

/// <summary>
/// Plays an ordered list of feedbacks together, each from its own start delay; awaitable as a whole. Playing
/// again while playing first completes the running play, so punches do not stack on a half-punched scale.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    private readonly List<Feedback> feedbacks = new();
    private Sequence? running;

    /// <summary>The feedbacks, in the order they are laid out (those starting together apply in this order).</summary>
    public List<Feedback> Feedbacks => feedbacks;

    /// <summary>Plays on unscaled time (menus shown while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    public bool IsPlaying => running is { IsActive: true, IsComplete: false };

    /// <summary>Seconds from play until the last enabled feedback has ended.</summary>
    public float TotalDuration
    {
        get
        {
            var total = 0f;
            for (var i = 0; i < feedbacks.Count; i++)
            {
                if (feedbacks[i].Enabled)
                {
                    total = Math.Max(total, feedbacks[i].EndTime);
                }
            }

            return total;
        }
    }

    public FeedbackPlayer Add(Feedback feedback)
    {
        ArgumentNullException.ThrowIfNull(feedback);
        feedbacks.Add(feedback);
        return this;
    }

    public void PlayFeedbacks() => Play();

    /// <summary>
    /// Plays and completes when every feedback has ended; stopping or <paramref name="ct"/> cancels it. Pooled: await
    /// it once (AsTask where a task is needed).
    /// </summary>
    public ValueTask PlayFeedbacksAsync(CancellationToken ct = default) => Play().AwaitCompletion(ct, killOnCancel: true);

    /// <summary>Kills the running play where it is; its awaiters end with cancellation.</summary>
    public void StopFeedbacks()
    {
        var sequence = running;
        running = null;
        sequence?.Kill();
    }

    protected internal override void OnDestroy() => StopFeedbacks();

    private Sequence Play()
    {
        if (running is { IsActive: true } previous)
        {
            previous.Kill(complete: true);
        }

        var sequence = Engine.Tweens.Sequence().SetTarget(this).SetUpdate(IgnoreTimeScale);
        for (var i = 0; i < feedbacks.Count; i++)
        {
            var feedback = feedbacks[i];
            if (feedback.Enabled)
            {
                feedback.Build(sequence, Math.Max(0f, feedback.StartDelay), feedback.Target ?? Transform);
            }
        }

        // Feedbacks that only hold (a callback with a duration) still count towards the end.
        var total = TotalDuration;
        if (sequence.Duration < total)
        {
            sequence.AppendInterval(total - sequence.Duration);
        }

        running = sequence;
        return sequence;
    }
}
