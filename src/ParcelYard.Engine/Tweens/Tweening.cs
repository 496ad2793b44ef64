using System.Numerics;

namespace ParcelYard.Engine.Tweens;

/// <summary>The tweens of the engine current on this thread (<see cref="GameEngine.Current"/>).</summary>
public static class Tweening
{
    private static TweenManager Manager => GameEngine.Current.Tweens;

    public static Sequence Sequence() => Manager.Sequence();

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Manager.To(getter, setter, end, duration);

    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false) => Manager.DelayedCall(delay, callback, ignoreTimeScale);

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> after <paramref name="delay"/> seconds, without a closure.</summary>
    public static Tween DelayedCall<TState>(float delay, TState state, Action<TState> callback, bool ignoreTimeScale = false)
        where TState : class => Manager.DelayedCall(delay, state, callback, ignoreTimeScale);

    /// <summary>Kills the top-level tweens of <paramref name="target"/> (nested ones go with their sequence); answers how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    public static bool IsTweening(object target) => Manager.IsTweening(target);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static int TotalPlaying() => Manager.TotalPlaying();
}
