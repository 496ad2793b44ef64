using System.Numerics;
using ParcelYard.Composition;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Production;
using ParcelYard.Systems;

namespace ParcelYard.Content;

/// <summary>
/// The game scene: the yard's ground and paths, its light and follow camera, the player, the buildings and the game
/// scope that wires them. Each part of the yard has its own builder; a new kind of building adds its builder call in
/// <see cref="Build"/> and its row to the scope.
/// </summary>
public static class GameYard
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(52f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.85f;

        BuildGround();
        var joystick = YardPlayer.BuildJoystick();
        var player = YardPlayer.Build(null, YardLayout.PlayerSpawn);
        player.joystick = joystick;
        var camera = BuildCamera(player.Transform);

        var creation = YardCreation.Build(null);
        var trash = YardTrash.Build(null, YardLayout.TrashBin, YardTags.Player);

        // The same tag instance the player carries, so every zone of the road recognises it.
        var road = YardRoad.Build(YardTags.Player);
        var canvas = YardRoad.BuildGameCanvas();
        var buildings = YardUpgrades.Build(creation, road.PackingFactories, road.DeliveringFactories, YardTags.Player);
        var joystickHome = YardTutorial.MarkJoystick(joystick);
        YardTutorial.NameSpeedButton(canvas);
        YardTutorial.Connect(YardTutorial.BuildOverlay(camera), joystickHome, player.Transform);
        var tutorials = YardTutorial.BuildTriggers(player, creation, road.PackingFactories, road.DeliveringFactories, buildings);

        // The developer's save panel; it switches itself off and only the scope's injection reaches it.
        new GameObject("SaveTest").AddComponent<SaveTest>();

        var context = new GameObject("GameContext");
        var parents = context.AddComponent<ParentsProvider>();
        var cameras = context.AddComponent<CameraProvider>();
        cameras.mainCamera = camera;
        var installer = context.AddComponent<GameInstaller>();
        installer.parentsProvider = parents;
        installer.cameraProvider = cameras;
        installer.playerView = player;
        installer.gameCanvas = canvas;
        installer.creatingFactories = creation;
        installer.packingFactories = road.PackingFactories;
        installer.deliveringFactories = road.DeliveringFactories;
        installer.objectPools = road.ObjectPools;
        installer.trashBin = trash;
        installer.moneyGiver = road.MoneyGiver;
        installer.diamondGiver = road.DiamondGiver;
        installer.worldUpgradeablesProvider = buildings;
        installer.sceneTutorials = tutorials;
    }

    /// <summary>The main camera, high behind the player and following it.</summary>
    public static Camera BuildCamera(Transform player)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = player.Position + YardLayout.CameraOffset;
        go.Transform.Rotation = MathUtil.Euler(YardLayout.CameraPitch, 0f, 0f);
        var camera = go.AddComponent<Camera>();
        var follow = go.AddComponent<FollowCamera>();

        // The brain hands the camera to a tutorial page's virtual camera and back, blending both ways.
        go.AddComponent<CameraBrain>().DefaultBlend = YardTutorial.CameraBlendSeconds;
        follow.Target = player;
        follow.Offset = YardLayout.CameraOffset;
        follow.Pitch = YardLayout.CameraPitch;
        follow.Smoothing = YardLayout.CameraSmoothing;
        return camera;
    }

    /// <summary>A wide field, the fenced lawn of the yard, sandy roads along the loading bays and lanes between the columns.</summary>
    public static void BuildGround()
    {
        var root = YardShapes.Node("Ground", null, Vector3.Zero).Transform;
        YardShapes.Shape("Field", root, PrimitiveShape.Plane, YardPalette.Field, new Vector3(0f, -0.01f, 10f), new Vector3(160f, 1f, 160f));
        var centre = YardLayout.YardCentre;
        var half = YardLayout.YardHalfSize;
        YardShapes.Shape("Lawn", root, PrimitiveShape.Plane, YardPalette.Lawn, centre, new Vector3(half.X * 2f, 1f, half.Y * 2f));

        // A road along each row's loading bays, and lanes between the columns down to the spawn plaza.
        for (var row = 0; row < YardLayout.FactoriesPerKind; row++)
        {
            var z = YardLayout.FrontRowZ + (YardLayout.RowSpacing * row) + YardLayout.BayOffset.Z - 0.4f;
            Road("Road", root, new Vector3(0f, 0f, z), new Vector2((half.X * 2f) - 3f, 4.6f));
        }

        var laneLength = YardLayout.FrontRowZ + YardLayout.BayOffset.Z - 2.7f - (centre.Z - half.Y + 1.5f);
        var laneZ = centre.Z - half.Y + 1.5f + (laneLength * 0.5f);
        Road("Lane", root, new Vector3(-4.5f, 0f, laneZ), new Vector2(2.2f, laneLength));
        Road("Lane", root, new Vector3(4.5f, 0f, laneZ), new Vector2(2.2f, laneLength));

        // The trucks' lanes, from each delivering lot out through the east fence's gates.
        for (var row = 0; row < YardLayout.FactoriesPerKind; row++)
        {
            var start = YardLayout.DeliveringFactory(row) + YardRoad.TruckOffset;
            var end = centre.X + half.X + 12f;
            Road("TruckLane", root, new Vector3((start.X + end) * 0.5f, 0f, start.Z), new Vector2(end - start.X, 2.4f));
        }

        YardShapes.Shape("PlazaEdge", root, PrimitiveShape.Cylinder, YardPalette.PlazaEdge, YardLayout.PlayerSpawn + new Vector3(0f, YardShapes.MarkingHeight * 0.6f, 0f), new Vector3(3f, 0.02f, 3f));
        YardShapes.Shape("Plaza", root, PrimitiveShape.Cylinder, YardPalette.Plaza, YardLayout.PlayerSpawn + new Vector3(0f, YardShapes.MarkingHeight * 0.9f, 0f), new Vector3(2.6f, 0.02f, 2.6f));

        BuildFence(root, centre, half);
        BuildTrees(root, centre, half);
    }

    private static void Road(string name, Transform root, Vector3 position, Vector2 size)
    {
        YardShapes.Marking(name + "Edge", root, YardPalette.PathEdge, position, size + new Vector2(0.3f, 0.3f), YardShapes.MarkingHeight * 0.4f);
        YardShapes.Marking(name, root, YardPalette.Path, position, size, YardShapes.MarkingHeight * 0.5f);
    }

    /// <summary>A low white fence round the lawn, solid, with posts every few units and a gate in the east side for each truck.</summary>
    private static void BuildFence(Transform root, Vector3 centre, Vector2 half)
    {
        var fence = YardShapes.Node("Fence", root, Vector3.Zero).Transform;
        const float height = 0.7f;
        const float gate = 3f;
        Rail(fence, centre + new Vector3(0f, 0f, half.Y), new Vector3(half.X * 2f, height, 0.12f));
        Rail(fence, centre + new Vector3(0f, 0f, -half.Y), new Vector3(half.X * 2f, height, 0.12f));
        Rail(fence, centre + new Vector3(-half.X, 0f, 0f), new Vector3(0.12f, height, half.Y * 2f));

        // The east side in pieces between the gates.
        var from = centre.Z - half.Y;
        for (var row = 0; row <= YardLayout.FactoriesPerKind; row++)
        {
            var to = row < YardLayout.FactoriesPerKind ? YardLayout.DeliveringFactory(row).Z + YardRoad.TruckOffset.Z - (gate * 0.5f) : centre.Z + half.Y;
            Rail(fence, new Vector3(centre.X + half.X, 0f, (from + to) * 0.5f), new Vector3(0.12f, height, to - from));
            Post(fence, new Vector3(centre.X + half.X, 0f, to));
            from = to + gate;
            if (row < YardLayout.FactoriesPerKind)
            {
                Post(fence, new Vector3(centre.X + half.X, 0f, from));
            }
        }

        const float step = 2f;
        for (var x = -half.X; x <= half.X + 0.01f; x += step)
        {
            Post(fence, centre + new Vector3(x, 0f, half.Y));
            Post(fence, centre + new Vector3(x, 0f, -half.Y));
        }

        for (var z = -half.Y + step; z < half.Y - 0.01f; z += step)
        {
            Post(fence, centre + new Vector3(-half.X, 0f, z));
        }
    }

    private static void Rail(Transform parent, Vector3 position, Vector3 size)
    {
        YardShapes.Block("Rail", parent, YardPalette.Fence, position + new Vector3(0f, size.Y * 0.75f, 0f), new Vector3(size.X, 0.1f, size.Z));
        YardShapes.Block("Rail", parent, YardPalette.Fence, position + new Vector3(0f, size.Y * 0.4f, 0f), new Vector3(size.X, 0.1f, size.Z));
        var wall = YardShapes.Node("FenceWall", parent, position);
        YardShapes.Solid(wall, new Vector3(size.X, 2f, size.Z), new Vector3(0f, 1f, 0f));
    }

    private static void Post(Transform parent, Vector3 position) =>
        YardShapes.Block("Post", parent, YardPalette.FencePost, position + new Vector3(0f, 0.45f, 0f), new Vector3(0.16f, 0.9f, 0.16f));

    private static void BuildTrees(Transform root, Vector3 centre, Vector2 half)
    {
        var trees = YardShapes.Node("Trees", root, Vector3.Zero).Transform;
        ReadOnlySpan<Vector3> spots =
        [
            new(-2.2f, 0f, -2.4f), new(-0.4f, 0f, -0.6f), new(2.3f, 0f, -1.8f), new(0.9f, 0f, 1.4f),
            new(-2.8f, 0f, 0.9f), new(3.0f, 0f, 0.6f), new(-1.5f, 0f, 2.6f), new(1.8f, 0f, -3.0f),
        ];
        for (var i = 0; i < spots.Length; i++)
        {
            // Outside the fence, along its left, right and far sides.
            var side = i % 3;
            var p = spots[i];
            var position = side switch
            {
                0 => centre + new Vector3(-half.X - 2.5f + p.X * 0.3f, 0f, p.Z * 3.5f),
                1 => centre + new Vector3(half.X + 2.5f + p.X * 0.3f, 0f, p.Z * 3.5f),
                _ => centre + new Vector3(p.X * 5.5f, 0f, half.Y + 2.5f + p.Z * 0.3f),
            };
            YardShapes.Tree(trees, position, 1f + (0.12f * (i % 4)));
        }
    }
}
