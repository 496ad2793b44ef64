using System.Numerics;
using ParcelYard.Content;
using ParcelYard.Desktop.Rendering;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Storage;
using ParcelYard.Production;
using ParcelYard.Progression;
using ParcelYard.Systems;

namespace ParcelYard.Desktop.Tests.Rendering;

/// <summary>
/// The real game headless with one building's upgrade resuming near its end, baked every frame as the window bakes
/// it: the merged static geometry must match what is static on every frame across the model swap and the scale-in of
/// the factory the upgrade switches on, with the old model merged before and gone at once, the new one and the
/// factory merged once they stand still.
/// </summary>
public class UpgradeSwapBatchingTests
{
    /// <summary>Left of the resumed upgrade: the old model has long been merged when it ends.</summary>
    private const float Remaining = 2f;

    private const int Frames = 300;

    public static TheoryData<string> Buildings => new() { YardUpgrades.WorkshopName, YardUpgrades.HallName, YardUpgrades.DepotName };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void The_merged_geometry_follows_the_model_swap_and_the_factory_scaling_in(string name)
    {
        var saves = Path.Combine(Path.GetTempPath(), "parcelyard-swap-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(saves);
            using var host = new HeadlessHost(saveFolder: saves, screenWidth: 1280, screenHeight: 720);

            // Saved as starting now by the host's clock: it resumes with exactly its remaining time.
            new KeyValueStore(saves, _ => { }).Save(
                SaveLoadKeys.Upgradable(name),
                new UpgradeableObjectState { CurrentLevel = 1, IsUpgrading = true, UpgradeStartTime = host.Clock.GetUtcNow().UtcDateTime, RemainingTime = Remaining });
            Boot.Start(host.Engine, demo: false);

            var list = new RenderList();
            var batches = new SceneBatches(BusyYardBatchingTests.TestShapes());
            var fresh = new SceneBatches(BusyYardBatchingTests.TestShapes());
            UpgradeableObject? building = null;
            AOrderFactory factory = null!;
            GameObject oldView = null!;
            var oldParts = new HashSet<MeshRenderer>();
            var sceneFrame = -1;
            var swapFrame = -1;
            var factoryParts = new HashSet<MeshRenderer>();
            var scaledFrames = 0;
            for (var frame = 1; frame <= Frames; frame++)
            {
                host.Step();
                list.Collect(host.Engine);
                var rebaked = batches.Bake(list);
                fresh.BakeStatic(list);
                BusyYardBatchingTests.AssertSame(fresh.StaticLit, batches.StaticLit, frame);
                BusyYardBatchingTests.AssertSame(fresh.StaticUnlit, batches.StaticUnlit, frame);

                if (building is null)
                {
                    // The game scene comes up a few frames after the boot.
                    building = TryFind<UpgradeableObject>(host.Engine, b => b.UpgradableObjectName == name);
                    if (building is null)
                    {
                        continue;
                    }

                    sceneFrame = frame;
                    var group = TryFind<AFactories>(host.Engine, g => g.Factories.Count > 1 && g.Factories[0]?.Upgradeable == building);
                    Assert.True(group is not null, "no factory group carries " + name);
                    factory = group.Factories[1]!;
                    Assert.False(factory.GameObject.ActiveInHierarchy, "factory 1 is on before the upgrade finished");
                    oldView = building.upgradableObjectView!;
                    oldParts.UnionWith(oldView.GetComponentsInChildren<MeshRenderer>());
                    Assert.NotEmpty(oldParts);
                    continue;
                }

                if (swapFrame < 0 && building.upgradableObjectView != oldView)
                {
                    swapFrame = frame;

                    // What the factory shows once on; the boxes it goes on to make come and go on their own.
                    factoryParts.UnionWith(factory.GetComponentsInChildren<MeshRenderer>());
                    Assert.True(rebaked, $"frame {frame}: the model swapped and the merged geometry was not rebaked");
                }

                var (oldDrawn, oldStatic) = Drawn(list, r => oldParts.Contains(r));
                if (swapFrame < 0)
                {
                    // Not yet swapped: the old model is drawn, merged once it stood still.
                    Assert.Equal(oldParts.Count, oldDrawn);
                    Assert.True(frame <= sceneFrame + RenderList.FramesToSettle || oldStatic == oldDrawn, $"frame {frame}: only {oldStatic} of {oldDrawn} parts of the old model are merged");
                    continue;
                }

                Assert.True(oldDrawn == 0, $"frame {frame}: {oldDrawn} parts of the old model are still drawn after the swap");
                var (factoryDrawn, factoryStatic) = Drawn(list, factoryParts.Contains);
                Assert.True(factoryDrawn > 0, $"frame {frame}: factory 1 is not drawn after the upgrade");
                if (factory.Transform.LocalScale != Vector3.One)
                {
                    scaledFrames++;
                    Assert.True(factoryStatic == 0, $"frame {frame}: {factoryStatic} parts of factory 1 merged while it scales in");
                }
            }

            Assert.True(building is not null, "the game scene never came up");
            Assert.InRange(swapFrame - sceneFrame, RenderList.FramesToSettle + 10, (int)(Remaining * 60f) + 5);
            Assert.True(scaledFrames > 5, $"factory 1 scaled in over only {scaledFrames} frames");

            // At the end both stand still at full size, merged, the new model with its upgraded walls.
            var newParts = building!.upgradableObjectView!.GetComponentsInChildren<MeshRenderer>();
            Assert.Equal(Vector3.One, factory.Transform.LocalScale);
            var (newDrawn, newStatic) = Drawn(list, r => Array.IndexOf(newParts, r) >= 0);
            Assert.True(newDrawn == newParts.Length && newStatic == newDrawn, $"{newStatic} of {newParts.Length} parts of the new model merged, {newDrawn} drawn");
            var (drawn, merged) = Drawn(list, factoryParts.Contains);
            Assert.True(merged == drawn, $"{merged} of {drawn} parts of factory 1 merged at the end");
            Assert.Equal(building.GetUpgrade(2).Materials![0].Color.ToVector4(), RenderList.ColorOf(newParts[0]));
        }
        finally
        {
            if (Directory.Exists(saves))
            {
                Directory.Delete(saves, recursive: true);
            }
        }
    }

    private static T? TryFind<T>(GameEngine engine, Func<T, bool> match)
        where T : Component
    {
        var objects = engine.AllObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<T>() is { } found && match(found))
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>How many of this frame's items pass <paramref name="test"/>, and how many of those are merged.</summary>
    private static (int Drawn, int Static) Drawn(RenderList list, Func<MeshRenderer, bool> test)
    {
        var drawn = 0;
        var merged = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (test(list[i].Renderer))
            {
                drawn++;
                merged += list[i].Static ? 1 : 0;
            }
        }

        return (drawn, merged);
    }
}
