using ParcelYard.Content;
using ParcelYard.Production;

namespace ParcelYard.Tests.EndToEnd;

/// <summary>
/// The yard at work: the creation factory full, boxes waiting at the packing factory and one in its machine, a truck
/// on its way with its load. Frames in which every routine is in the middle of a wait allocate nothing.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class BusyYardTests
{
    private const int Guard = 3;

    [Fact]
    public void A_steady_frame_of_the_busy_yard_allocates_nothing()
    {
        using var run = new YardRun(tutorialFinished: true);
        var drive = run.Driver;
        drive.DriveIntoBusyYard();

        // Each frame's bytes and whether the yard was busy and steady after it, until the truck is back.
        AllocationCounting.FillCaches();
        var bytes = new List<long>();
        var steady = new List<bool>();
        for (var frame = 0; frame < 60 * 20 && (drive.DeliveringFactory.IsDelivering || frame < 60); frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            steady.Add(Steady(drive));
        }

        // Counted: frames well inside the steady stretch, a few frames away from the steps that start and end it.
        var counted = 0;
        var allocated = 0L;
        for (var f = Guard; f < bytes.Count - Guard; f++)
        {
            var inside = true;
            for (var g = f - Guard; g <= f + Guard; g++)
            {
                inside &= steady[g];
            }

            if (inside)
            {
                counted++;
                allocated += bytes[f];
            }
        }

        Assert.True(counted >= 90, $"only {counted} frames had every routine in a wait");
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// The creation factory full, a box pressed in the packing machine with another waiting, and a loaded truck away
    /// on its trip: each routine in the middle of a wait.
    /// </summary>
    internal static bool Steady(YardDriver drive) => drive.Host.Run(() =>
    {
        var creation = drive.CreationFactory;
        var delivering = drive.DeliveringFactory;
        var away = delivering.vehicle!.Parent!.LocalPosition.X == YardRoad.TruckDriveDistance
            && delivering.OrdersInDelivering.Count > 0
            && delivering.OrdersInDelivering.All(order => order.IsInPlay && order.OrderState == OrderState.Packed);
        return creation.ActiveOrders.Count == 4 && creation.OrdersInCreation == 0
            && drive.PackingFactory.WaitingOrders.Count > 0 && drive.IsPressing() && away;
    });
}
