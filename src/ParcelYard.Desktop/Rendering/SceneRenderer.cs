using System.Numerics;
using ParcelYard.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers through the lit shader. Meshes, shader and material are made once; a frame only
/// walks the engine's objects into the <see cref="RenderList"/> and issues draws, allocating nothing.
/// Opaque shapes are baked into world-space meshes with vertex colours, lit and unlit apart: the static ones (see
/// <see cref="RenderList"/>) only when that set changes, the moving ones every frame, which on a software renderer is
/// far cheaper than a draw call per shape. See-through shapes keep a draw each, after the opaque ones.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly RlColor NoCameraBackground = new(24, 26, 30, 255);

    private readonly RenderList list = new();
    private readonly TransparentPass transparent = new();
    private readonly PrimitiveMeshes meshes;
    private readonly Shader shader;
    private readonly int objectColorLoc;
    private readonly int unlitLoc;
    private readonly int lightDirectionLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly int viewPositionLoc;
    private readonly SceneBatches batches;
    private readonly GpuBatch staticLitGpu = new();
    private readonly GpuBatch staticUnlitGpu = new();
    private readonly GpuBatch movingLitGpu = new();
    private readonly GpuBatch movingUnlitGpu = new();
    private Material material;

    // BeginMode3D wants a camera; its matrices are replaced with the engine's right after.
    private Camera3D placeholderCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

    public SceneRenderer()
    {
        meshes = new PrimitiveMeshes();
        batches = new SceneBatches(meshes.Geometries);
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        objectColorLoc = Raylib.GetShaderLocation(shader, "objectColor");
        unlitLoc = Raylib.GetShaderLocation(shader, "unlit");
        lightDirectionLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        viewPositionLoc = Raylib.GetShaderLocation(shader, "viewPosition");
        if (objectColorLoc < 0)
        {
            Console.Error.WriteLine("warning: the scene shader did not compile; shapes will be drawn flat white.");
        }

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Draw calls the last <see cref="Draw"/> issued for the scene (meshes and particle batches).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Clears to the camera's background and draws the 3D scene, particles included.</summary>
    public void Draw(GameEngine engine)
    {
        DrawCalls = 0;
        list.Collect(engine);
        if (!list.HasCamera)
        {
            Raylib.ClearBackground(NoCameraBackground);
            return;
        }

        Raylib.ClearBackground(ToRaylib(list.Background));
        Raylib.BeginMode3D(placeholderCamera);
        Rlgl.SetMatrixProjection(GlSpace.ProjectionToRaylib(list.Projection));
        Rlgl.SetMatrixModelView(GlSpace.ToRaylib(list.View));
        Rlgl.SetCullFace(GlSpace.SceneCullFace);

        SetVec3(lightDirectionLoc, list.LightDirection);
        SetVec3(lightColorLoc, list.LightColor);
        SetVec3(ambientLoc, list.Ambient);
        SetVec3(viewPositionLoc, list.CameraPosition);

        if (batches.Bake(list))
        {
            staticLitGpu.Upload(batches.StaticLit);
            staticUnlitGpu.Upload(batches.StaticUnlit);
        }

        movingLitGpu.Upload(batches.MovingLit);
        movingUnlitGpu.Upload(batches.MovingUnlit);

        SetObject(Vector4.One, unlit: false);
        DrawCalls += staticLitGpu.Draw(material) + movingLitGpu.Draw(material);
        SetObject(Vector4.One, unlit: true);
        DrawCalls += staticUnlitGpu.Draw(material) + movingUnlitGpu.Draw(material);

        DrawTransparent();

        if (HasParticles(engine))
        {
            DrawCalls++;
        }

        DesktopParticles.Draw3D(engine);

        // Flush what particles queued while the scene's winding is still in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(GlSpace.DefaultCullFace);
        Raylib.EndMode3D();
    }

    /// <summary>See-through items after the opaque ones, far to near, without writing depth.</summary>
    private void DrawTransparent()
    {
        transparent.Collect(list);
        if (transparent.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        for (var i = 0; i < transparent.Count; i++)
        {
            DrawOne(list[transparent[i]]);
        }

        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(in DrawItem item)
    {
        SetObject(item.Color, item.Unlit);
        Raylib.DrawMesh(meshes[item.Shape], material, GlSpace.ToRaylib(item.Model));
        DrawCalls++;
    }

    public void Dispose()
    {
        staticLitGpu.Dispose();
        staticUnlitGpu.Dispose();
        movingLitGpu.Dispose();
        movingUnlitGpu.Dispose();
        meshes.Dispose();

        // The material's shader is ours; unload it once, and the material's map array without it.
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
        material = default;
    }

    public static RlColor ToRaylib(ParcelYard.Engine.Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static bool HasParticles(GameEngine engine)
    {
        var systems = engine.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            if (systems[i].IsActiveAndEnabled && systems[i].ParticleCount > 0)
            {
                return true;
            }
        }

        return false;
    }

    private void SetObject(Vector4 color, bool unlit)
    {
        var flag = unlit ? 1f : 0f;
        Raylib.SetShaderValue(shader, objectColorLoc, &color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, unlitLoc, &flag, ShaderUniformDataType.Float);
    }

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);
}
