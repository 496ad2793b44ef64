using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Input;
using ParcelYard.Engine.Rendering;
using ParcelYard.Framework;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Progression;

public interface IInputHandler : IServicePreloader
{
    void StartHandling();

    void StopHandling();
}

/// <summary>The merge board's input: its default action map, switched on and off with handling. No action is read yet.</summary>
public sealed class InputHandler : IInputHandler
{
    private readonly ICameraProvider _cameraProvider;
    private readonly IInputService _inputService;
    private readonly IDebugLogger _logger;
    private IDisposable? _subscription;
    private InputActionMap? _inputActionMap;

    public InputHandler(ICameraProvider cameraProvider, IInputService inputService, IDebugLogger logger)
    {
        _cameraProvider = cameraProvider;
        _inputService = inputService;
        _logger = logger;
    }

    public InputActionMap? InputActions => _inputActionMap;

    public Task Warmup()
    {
        _ = _cameraProvider.GetMainCamera();
        _inputActionMap ??= DefaultInputActions.Create(GameEngine.Current);
        return Task.CompletedTask;
    }

    public void StartHandling()
    {
        if (_inputActionMap is null)
        {
            _logger.LogWarning("Input handling started before the warm-up; nothing to enable.", nameof(StartHandling));
            return;
        }

        _inputActionMap.Enable();
    }

    public void StopHandling() => _inputActionMap?.Disable();

    public void Dispose()
    {
        _inputActionMap?.Disable();
        _subscription?.Dispose();
        _subscription = null;
    }
}

/// <summary>
/// Input of a pan-and-zoom building camera. Its handling is not written yet; it keeps the settings and can tell
/// whether the pointer is over the UI, through the event system.
/// </summary>
public sealed class CameraInputHandler : IInputHandler
{
    /// <summary>Pixels the pointer must travel before a press counts as a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly ICameraProvider _cameraProvider;
    private readonly IInputService _inputService;
    private readonly CameraSettings _cameraSettings;
    private Camera? _mainCamera;

    public CameraInputHandler(ICameraProvider cameraProvider, IInputService inputService, ISettingsProvider settingsProvider)
    {
        _cameraProvider = cameraProvider;
        _inputService = inputService;

        // A missing record falls back to the defaults rather than leaving the camera without bounds.
        _cameraSettings = settingsProvider.GetSettings<ICastleSettingsProvider>().GetCameraSettings() ?? new CameraSettings();
    }

    public CameraSettings Settings => _cameraSettings;

    public Task Warmup() => Task.CompletedTask;

    public void StartHandling()
    {
    }

    public void StopHandling()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>Whether a press that started at <paramref name="start"/> has become a drag at <paramref name="current"/>.</summary>
    public static bool IsDrag(Vector2 start, Vector2 current) => Vector2.Distance(start, current) >= DragThreshold;

    internal Camera? MainCamera => _mainCamera;

    internal void ValidateCamera() => _mainCamera ??= _cameraProvider.GetMainCamera();

    /// <summary>Whether any UI element takes the pointer at a window pixel (y down), asked through the event system.</summary>
    internal static bool IsPointerOverUIObject(Vector2 pointerPosition) =>
        GameEngine.CurrentOrNull is { } engine && engine.UI.Events.IsPointerOverUIAt(pointerPosition);
}
