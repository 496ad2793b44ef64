/*
 * Checks that Task.WhenAll over two tween waits resumes engine code on the engine's thread, one
 * frame after the longer tween ends. The local routine Run starts inside host.Run, waits for moves
 * of 0.5 s and 1 s, and then notes frame and thread for the asserts.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

public sealed class TweenWhenAllTests
{
    [Fact]
    public void Awaiting_all_of_several_tweens_resumes_on_the_main_thread_the_frame_after_the_last_ends()
    {
        using var host = new HeadlessHost();
        long resumedFrame = -1;
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedThread = -1;
        host.Run(() =>
        {
            var a = new GameObject("a").Transform;
            var b = new GameObject("b").Transform;
            Run().Forget();

            async Task Run()
            {
                // WhenAll takes tasks, so the ValueTask of each wait is turned into one.
                await Task.WhenAll(
                    a.DoMove(new Vector3(1, 0, 0), 0.5f).AwaitCompletion().AsTask(),
                    b.DoMove(new Vector3(0, 1, 0), 1f).AwaitCompletion().AsTask());
                resumedFrame = GameEngine.Current.Time.FrameCount;
                resumedThread = Environment.CurrentManagedThreadId;
            }
        });

        // The longer tween ends on frame 60 (1 s at 60 fps); the awaiting code runs in the next frame's pump.
        host.Step(60);
        Assert.Equal(-1, resumedFrame);
        host.Step(1);
        // Frames count from 0, so the sixty-first step is frame 60.
        Assert.Equal(60, resumedFrame);
        Assert.Equal(mainThread, resumedThread);
    }
}
