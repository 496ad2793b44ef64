/*
 * Measures that running tweens, and tweens that finish and leave the engine's list, allocate
 * nothing. Each test builds its objects and tweens inside host.Run, steps a few frames to get past
 * start-up, and only then wraps further steps in TestKit.AllocatedBy. A final count of live tweens
 * proves that the measured frames had the intended work in them.
 */
using System.Numerics;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Engine.Tests.Tweens;

[Collection(AllocationCounting.Name)]
public sealed class TweenAllocationTests
{
    /// <summary>
    /// A static lambda captures nothing, so this one delegate can be called on each loop of the
    /// sequence without creating another.
    /// </summary>
    private static readonly Action Noop = static () => { };

    [Fact]
    public void A_steady_frame_of_200_looping_objects_allocates_nothing()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                var t = new GameObject("box " + i).Transform;
                t.Position = new Vector3(i, 0, 0);
                t.DoMove(new Vector3(i, 2, 1), 0.5f + (i % 7 * 0.1f)).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                t.DoRotate(new Vector3(0, 90, 0), 0.75f).SetLoops(-1, LoopType.Yoyo).SetDelay(i % 5 * 0.1f);
            }

            // The other kinds too: a looping sequence with a callback, a shake, a punch, a jump and a fade.
            var extra = new GameObject("extra").Transform;
            Tweening.Sequence()
                .Append(extra.DoLocalMoveY(1f, 0.2f))
                .Join(extra.DoPunchScale(new Vector3(0.3f), 0.2f))
                .AppendCallback(Noop)
                .Append(extra.DoShakeRotation(0.3f, 10f))
                .Append(extra.DoLocalJump(new Vector3(1, 0, 0), 1f, 2, 0.3f))
                .SetLoops(-1, LoopType.Restart);
            var shaker = new GameObject("shaker").Transform;
            shaker.DoShakePosition(0.4f).SetLoops(-1, LoopType.Yoyo);
            var color = shaker.GameObject.AddComponent<ParcelYard.Engine.Rendering.MeshRenderer>();
            color.DoFade(0f, 0.3f).SetLoops(-1, LoopType.Yoyo);
            color.DoColor(Color.Red, 0.7f).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
        });

        // 120 frames are two seconds, enough for the longest start delay of 0.4 s and a full 1.1 s
        // pass of the slowest move.
        host.Step(120);
        var allocated = TestKit.AllocatedBy(() => host.Step(100));

        Assert.Equal(0L, allocated);
        // Two tweens on each of 200 boxes make 400; the sequence, which counts as one, the
        // position shake, the fade and the colour change add four.
        Assert.Equal(404, host.Run(Tweening.TotalPlaying));
    }

    [Fact]
    public void Finished_tweens_leave_the_list_without_allocating()
    {
        using var host = new HeadlessHost();
        var boxes = host.Run(() =>
        {
            var list = new List<Transform>();
            for (var i = 0; i < 50; i++)
            {
                list.Add(new GameObject("box").Transform);
            }

            return list;
        });
        host.Run(() =>
        {
            for (var i = 0; i < boxes.Count; i++)
            {
                // The moves last 0.1 to 0.59 s, at most 36 frames, while the scales last 5 s and
                // outlive the test.
                boxes[i].DoMoveX(1f, 0.1f + (i * 0.01f));
                boxes[i].DoScale(2f, 5f);
            }
        });
        // Two frames start the tweens but end none, so all 50 moves finish inside the 60 measured
        // frames.
        host.Step(2);
        Assert.Equal(0L, TestKit.AllocatedBy(() => host.Step(60)));
        // Only the 50 scale tweens remain of the 100 started, so the finished moves have left the
        // list.
        Assert.Equal(50, host.Engine.Tweens.ActiveCount);
    }
}
