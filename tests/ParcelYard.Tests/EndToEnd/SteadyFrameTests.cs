/*
 * Boots the yard, switches on the creation factories from index 1 up, waits until each table holds
 * four boxes, then counts the bytes the current thread allocates over 100 frames. The cases differ
 * only in what the player does meanwhile.
 */
using System.Numerics;
using ParcelYard.Content;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>A yard whose every creation factory is on and full allocates nothing per frame, whatever the player does.</summary>
[Collection(AllocationCounting.Name)]
public sealed class SteadyFrameTests
{
    public enum Doing
    {
        Standing,
        Walking,
        StandingFullInABay,
    }

    [Theory]
    [InlineData(Doing.Standing)]
    [InlineData(Doing.Walking)]
    [InlineData(Doing.StandingFullInABay)]
    public void A_steady_frame_allocates_nothing(Doing doing)
    {
        using var run = new YardRun(tutorialFinished: true);
        run.Host.Run(() =>
        {
            for (var i = 1; i < run.Creation.factories.Length; i++)
            {
                run.Creation.ActivateFactory(run.Creation.factories[i]!);
            }
        });

        if (doing == Doing.StandingFullInABay)
        {
            run.WalkTo(YardLayout.Bay(YardLayout.CreationFactory(0)), reach: 0.5f);
            run.StepUntil(() => run.Stack.OrderCount == 4, 60 * 12);
        }

        // Waits after the bay case, because the four boxes picked up there leave a table that must
        // refill first.
        run.StepUntil(() => AllFull(run), 60 * 20);
        if (doing == Doing.Walking)
        {
            // Away from every building, towards the fence it ends up sliding along.
            run.Host.SetJoystick(new Vector2(0.2f, -1f));
        }

        // The stick stays held through these frames and the measured ones, so setting off falls
        // outside the count.
        run.Host.Step(120);
        Assert.True(AllFull(run));

        AllocationCounting.FillCaches();
        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Runs after the subtraction, so the check's own work is not counted.
        Assert.True(AllFull(run));
        Assert.Equal(0L, allocated);
    }

    private static bool AllFull(YardRun run)
    {
        for (var i = 0; i < run.Creation.factories.Length; i++)
        {
            if (run.Factory(i).ActiveOrders.Count < 4)
            {
                return false;
            }
        }

        return true;
    }
}
