using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Utility;

namespace ParcelYard.Content;

/// <summary>The game scene: the yard's ground, its light and camera, and the game scope.</summary>
public static class GameYard
{
    public static readonly Color GroundColor = Color.FromHex("#8CC97A");
    public static readonly Color PathColor = Color.FromHex("#D9C9A3");

    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        ground.AddComponent<MeshRenderer>().With(r => { r.Shape = PrimitiveShape.Plane; r.Color = GroundColor; });

        var path = new GameObject("Path");
        path.Transform.Position = new Vector3(0f, 0.01f, 4f);
        path.Transform.LocalScale = new Vector3(2.6f, 1f, 0.5f);
        path.AddComponent<MeshRenderer>().With(r => { r.Shape = PrimitiveShape.Plane; r.Color = PathColor; });

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 18f, -14f);
        cameraObject.Transform.Rotation = MathUtil.Euler(50f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();

        var context = new GameObject("GameContext");
        var parents = context.AddComponent<ParentsProvider>();
        var cameras = context.AddComponent<CameraProvider>();
        cameras.mainCamera = camera;
        var installer = context.AddComponent<GameInstaller>();
        installer.parentsProvider = parents;
        installer.cameraProvider = cameras;
    }
}
