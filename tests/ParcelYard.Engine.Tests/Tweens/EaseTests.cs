/*
 * Checks the easing curves on two levels: as plain functions through Easing.Evaluate, and as the
 * shape a running tween takes in a headless engine. AllEases feeds two of the theories from the
 * enum itself, while the known values and the overshoot use hand-picked members. Only the tween
 * test builds a host, because the others need no frames.
 */
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

public sealed class EaseTests
{
    /// <summary>
    /// Reading the enum means a newly added ease is covered by both theories without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_exactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Out-of-range time is pinned, not extrapolated.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN has to give the start of the curve, otherwise it would spread into the tweened
        // value.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));

        // Close to the ends the curve is close to the ends (no jump from a wrong branch).
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void Curves_have_their_known_values(Ease ease, float t, float expected)
    {
        // InBounce mirrors OutBounce, so at the midpoint it is 1 - 0.765625 = 0.234375.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Out_back_and_elastic_overshoot_the_end(Ease ease)
    {
        var max = 0f;
        for (var i = 1; i < 100; i++)
        {
            max = Math.Max(max, Easing.Evaluate(ease, i / 100f));
        }

        Assert.True(max > 1.01f, $"{ease} peaked at {max}");
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_tween_follows_its_ease_and_lands_on_the_end(Ease ease)
    {
        using var host = new HeadlessHost();
        var value = 0f;
        host.Run(() => Tweening.To(() => value, v => value = v, 10f, 1f).SetEase(ease));
        host.Step(21);
        Assert.Equal(10f * Easing.Evaluate(ease, 21 * HeadlessHost.FrameStep), value, 3);
        // 21 + 39 steps make up the full second, and the end is then compared without a tolerance.
        host.Step(39);
        Assert.Equal(10f, value);
    }
}
