/*
 * Checks that a press on an AnimatedButton sets the trigger on the animator found at start, and
 * raises one click after ClickDelay. The Button helper builds the object and steps a frame so the
 * button has started; the tests then press it, step time and read the click count.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Animation;
using ParcelYard.Engine.Hosting;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Tutorial;

public sealed class AnimatedButtonTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private (AnimatedButton Button, Animator? Animator, Func<int> Clicks) Button(bool withAnimator)
    {
        var clicks = 0;
        var (button, animator) = host.Run(() =>
        {
            var go = new GameObject("Next");
            Animator? animator = null;
            if (withAnimator)
            {
                var controller = new AnimatorController();
                // No transition is added that could use up the trigger, so a test can still read
                // it after the press.
                controller.AddTrigger(AnimatedButton.PressedTrigger);
                controller.AddState("Idle", loop: true);
                animator = go.AddComponent<Animator>();
                animator.Controller = controller;
            }

            var button = go.AddComponent<AnimatedButton>();
            button.onClick.AddListener(() => clicks++);
            return (button, animator);
        });
        host.Step();
        // The count is returned as a function because a plain int would stay at the 0 it had here.
        return (button, animator, () => clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_plays_pressed_on_the_animator_found_at_start_and_clicks_a_tenth_later(bool withAnimator)
    {
        var (button, animator, clicks) = Button(withAnimator);

        host.Run(button.Press);
        // Without an animator the left side is false and the trigger is not read, which matches
        // withAnimator being false.
        Assert.Equal(withAnimator, animator is not null && host.Run(() => animator.GetTrigger(AnimatedButton.PressedTrigger)));
        Assert.Equal(0, clicks());

        host.StepSeconds(AnimatedButton.ClickDelay);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_animator_is_the_one_found_at_start_not_one_added_later()
    {
        var (button, _, clicks) = Button(withAnimator: false);
        var late = host.Run(() =>
        {
            var controller = new AnimatorController();
            controller.AddTrigger(AnimatedButton.PressedTrigger);
            controller.AddState("Idle", loop: true);
            var animator = button.GameObject.AddComponent<Animator>();
            animator.Controller = controller;
            return animator;
        });

        host.Run(button.Press);

        Assert.False(host.Run(() => late.GetTrigger(AnimatedButton.PressedTrigger)));
        host.StepSeconds(AnimatedButton.ClickDelay);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_second_press_while_the_click_waits_joins_it()
    {
        var (button, _, clicks) = Button(withAnimator: true);

        host.Run(button.Press);
        // Two frames are about 0.03 s, well inside the wait of a tenth.
        host.Step(2);
        host.Run(button.Press);
        // Long enough for a second click to arrive if the second press had queued its own.
        host.StepSeconds(0.5f);

        Assert.Equal(2, host.Run(() => button.PressCount));
        Assert.Equal(1, clicks());
    }
}
