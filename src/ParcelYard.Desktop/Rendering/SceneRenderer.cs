using System.Numerics;
using ParcelYard.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers through the lit shader. Meshes, shader and material are made once; a frame only
/// walks the engine's objects into the <see cref="RenderList"/> and issues draws, allocating nothing.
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
    private Material material;

    // BeginMode3D wants a camera; its matrices are replaced with the engine's right after.
    private Camera3D placeholderCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

    public SceneRenderer()
    {
        meshes = new PrimitiveMeshes();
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

    /// <summary>Clears to the camera's background and draws the 3D scene, particles included.</summary>
    public void Draw(GameEngine engine)
    {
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

        for (var i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            if (TransparentPass.IsOpaque(item))
            {
                DrawOne(item);
            }
        }

        DrawTransparent();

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
        var color = item.Color;
        var unlit = item.Unlit ? 1f : 0f;
        Raylib.SetShaderValue(shader, objectColorLoc, &color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, unlitLoc, &unlit, ShaderUniformDataType.Float);
        Raylib.DrawMesh(meshes[item.Shape], material, GlSpace.ToRaylib(item.Model));
    }

    public void Dispose()
    {
        meshes.Dispose();

        // The material's shader is ours; unload it once, and the material's map array without it.
        Raylib.UnloadShader(shader);
        Raylib.MemFree(material.Maps);
        material = default;
    }

    public static RlColor ToRaylib(ParcelYard.Engine.Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);
}
