using ParcelYard.Engine.Rendering;

namespace ParcelYard.Engine;

public sealed partial class GameEngine
{
    private VirtualCameraRegistry? virtualCameras;

    /// <summary>Live virtual cameras, for the camera brain.</summary>
    internal VirtualCameraRegistry VirtualCameras => virtualCameras ??= new VirtualCameraRegistry();
}
