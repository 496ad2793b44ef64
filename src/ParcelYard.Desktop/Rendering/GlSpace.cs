using System.Numerics;

namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// The one place where the engine's space meets OpenGL's. The engine is left-handed with row vectors and clip depth
/// 0..1; raylib keeps column-vector matrices (a System.Numerics matrix as raylib reads it is the transpose) and GL
/// wants clip depth -1..1. Screen x and y agree, so the picture itself needs no mirror; but a mesh whose triangles wind
/// counter-clockwise in a right-handed world winds clockwise here, so the scene is drawn with front faces culled.
/// </summary>
internal static class GlSpace
{
    /// <summary>Maps clip depth 0..1 to -1..1 (z' = 2z - w), row-vector form.</summary>
    public static readonly Matrix4x4 DepthToGl = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>An engine (row-vector) matrix as raylib and rlgl take it.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineMatrix) => Matrix4x4.Transpose(engineMatrix);

    /// <summary>The engine's camera projection (depth 0..1) as a GL projection for rlgl.</summary>
    public static Matrix4x4 ProjectionToRaylib(in Matrix4x4 engineProjection) => Matrix4x4.Transpose(engineProjection * DepthToGl);

    /// <summary>rlgl's cull-face mode for the engine's winding (RL_CULL_FACE_FRONT).</summary>
    public const int SceneCullFace = 0;

    /// <summary>rlgl's usual cull-face mode (RL_CULL_FACE_BACK), restored after the 3D block.</summary>
    public const int DefaultCullFace = 1;
}
