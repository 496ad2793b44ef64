/*
 * Plays the game scene through YardRun and checks three things about it: which instances the scope
 * serves, that no two trigger zones overlap, and the heights at which boxes rest. Each test makes
 * its own run and disposes it at the end, so no state passes between them. Scene objects are
 * looked up and changed inside Host.Run, while StepSeconds and the driver's waits move the game on
 * between those calls. Expected heights come from the layout constants or from the live shelf, not
 * from literals.
 */
using ParcelYard.Engine;
using ParcelYard.Engine.Physics;
using ParcelYard.Production;
using ParcelYard.Tests.EndToEnd;
using ParcelYard.UI;

namespace ParcelYard.Tests.Content;

/// <summary>The game scene as authored: its scope's rows for the road, and a layout whose zones keep apart.</summary>
public sealed class YardLayoutTests
{
    [Fact]
    public void The_game_scope_serves_the_road_and_the_scene_canvas_one_instance_each()
    {
        using var run = new YardRun();
        var scope = run.Game.GameScope;
        run.Host.Run(() =>
        {
            Assert.Same(GameObject.FindObjectOfType<PackingFactories>(), scope.Resolve<PackingFactories>());
            Assert.Same(GameObject.FindObjectOfType<DeliveringFactories>(), scope.Resolve<DeliveringFactories>());
            Assert.Same(GameObject.FindObjectOfType<ObjectPools>(), scope.Resolve<ObjectPools>());
            Assert.Same(GameObject.FindObjectOfType<MoneyGiver>(), scope.Resolve<MoneyGiver>());
            Assert.Same(GameObject.FindObjectOfType<DiamondGiver>(), scope.Resolve<DiamondGiver>());
            var canvas = GameObject.FindObjectOfType<GameCanvas>();
            // The interface and the class must lead to the same canvas as the one in the scene; a
            // second instance behind either would still resolve, but fail here.
            Assert.Same(canvas, scope.Resolve<ICanvas>());
            Assert.Same(canvas, scope.Resolve<GameCanvas>());
            Assert.Same(scope.Resolve<IPowerUpProvider>(), scope.Resolve<PowerUpProvider>());
        });
    }

    [Fact]
    public void No_two_zones_of_the_yard_overlap_with_every_factory_switched_on()
    {
        using var run = new YardRun();
        var zones = run.Host.Run(() =>
        {
            var drive = run.Driver;
            foreach (AFactories group in new AFactories[] { drive.Creation, drive.Packing, drive.Delivering })
            {
                foreach (var factory in group.factories)
                {
                    // The pattern passes over null entries as well as factories that are already
                    // active.
                    if (factory is { IsActive: false })
                    {
                        group.ActivateFactory(factory);
                    }
                }
            }

            // Collected after the loop, so the triggers of the factories just switched on are
            // looked for too.
            return GameObject.FindObjectsOfType<Collider>().Where(c => c.IsTrigger).ToArray();
        });
        run.Host.StepSeconds(1f);

        // Creation bays, packing and delivering pads (two of each kind of factory), the pile, the bin and the three buildings' upgrade pads.
        Assert.Equal(2 + 4 + 2 + 1 + 1 + 3, zones.Length);
        // The count of 13 is asserted first because a short or empty array would pass the pair
        // check without proving anything.
        var overlapping = new List<string>();
        run.Host.Run(() =>
        {
            for (var i = 0; i < zones.Length; i++)
            {
                // Starting at i + 1 takes each pair once and never sets a zone against itself: 13
                // zones give 78 pairs.
                for (var j = i + 1; j < zones.Length; j++)
                {
                    if (zones[i].Bounds.Intersects(zones[j].Bounds))
                    {
                        // Pairs are gathered instead of asserted one by one, so a failure lists
                        // every overlap by name.
                        overlapping.Add(Path(zones[i]) + " / " + Path(zones[j]));
                    }
                }
            }
        });

        Assert.Empty(overlapping);
    }

    [Fact]
    public void Boxes_rest_on_the_creation_table_the_packing_tray_and_the_players_shelf_by_their_bottom()
    {
        using var run = new YardRun();
        var drive = run.Driver;
        var creation = drive.CreationFactory;
        var step = ParcelYard.Content.YardSettings.OrderMovement.stackOffset;
        drive.WaitUntil(() => creation.ActiveOrders.Count == 4, 60 * 12, "a full table");
        run.Host.Run(() =>
        {
            for (var i = 0; i < 4; i++)
            {
                var box = creation.ActiveOrders[i];
                // Box 0 sits at the table's top and box 3 three stack offsets above it.
                Assert.Equal(ParcelYard.Content.YardLayout.TableSize.Y + (step * i), box.Transform.Position.Y, 3);
                // The mesh's lowest point must equal the box's own position; a box with its origin
                // in the middle would sink by half its height.
                Assert.Equal(box.Transform.Position.Y, box.GetComponentInChildren<ParcelYard.Engine.Rendering.MeshRenderer>()!.Bounds.Min.Y, 3);
            }
        });

        drive.FillUpAtCreation();
        run.Host.StepSeconds(1f);
        var shelf = run.Host.Run(() => drive.Stack.orderTarget!.Position.Y);
        // Compared with the live height of the stack's target, to two decimals rather than three.
        run.Host.Run(() => Assert.Equal(shelf, drive.Stack.Orders[0].Transform.Position.Y, 2));

        drive.DropAtPacking();
        run.Host.StepSeconds(0.5f);
        var packing = drive.PackingFactory;
        run.Host.Run(() => Assert.Equal(ParcelYard.Content.YardRoad.TrayHeight, packing.WaitingOrders[0].Transform.Position.Y, 3));
    }

    private static string Path(Component c) => (c.Transform.Parent is { } p ? p.GameObject.Name + "/" : "") + c.GameObject.Name;
}
