/*
 * Holds a board's size and look as plain data, and fades a coloured overlay over a single cell.
 * Awake creates the overlay from its template under the cell, finds its renderer and starts it
 * clear. Highlight and Unhighlight then only choose a target colour for FadeTo, which tweens that
 * renderer. Without a living renderer, before Awake or after the overlay is destroyed, a fade
 * request does nothing.
 */
using System.Numerics;
using ParcelYard.Engine;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Progression;

/// <summary>One board's size and look.</summary>
public sealed class GridSetting
{
    public int level;
    public GridPosition gridSize;
    public float gridCellSize = 1f;
    public Prefab<GridCell>? gridCellPrefab;
    public Material? textureA;
    public Material? textureB;
}

/// <summary>A board cell with a coloured overlay that fades to green, red or clear.</summary>
public sealed class GridCell : Component
{
    public const float OverlayHeight = 0.51f;

    public Prefab? overlayPrefab;
    public Color validColor = new(0f, 1f, 0f, 1f);
    public Color invalidColor = new(1f, 0f, 0f, 1f);
    public float fadeDuration = 0.2f;

    private GameObject? _overlayInstance;
    private MeshRenderer? _overlayRenderer;
    private Color _currentColor = Color.Clear;

    public MeshRenderer? OverlayRenderer => _overlayRenderer;

    public void Highlight(bool isValidPlacement) => FadeTo(isValidPlacement ? validColor : invalidColor);

    public void Unhighlight() => FadeTo(Color.Clear);

    protected override void Awake()
    {
        if (overlayPrefab is null)
        {
            Engine.Log.Warning("[GridCell] " + Name + " has no overlay template; it cannot highlight.");
            return;
        }

        // The offset is added to the cell's own position, so a cell at height 2 gets its overlay
        // at 2.51.
        _overlayInstance = overlayPrefab.Instantiate(Transform.Position + (Vector3.UnitY * OverlayHeight), Quaternion.Identity, Transform);
        // The renderer may sit on the template's root or on a child; the root is tried first.
        _overlayRenderer = _overlayInstance.GetComponent<MeshRenderer>() ?? _overlayInstance.Transform.GetComponentInChildren<MeshRenderer>();
        _currentColor = Color.Clear;
        if (_overlayRenderer is not null)
        {
            // The overlay's own colour is the one that fades; it is drawn with the see-through pass.
            _overlayRenderer.Materials = Array.Empty<Material>();
            _overlayRenderer.Color = _currentColor;
        }

        _overlayInstance.SetActive(true);
    }

    private void FadeTo(Color target)
    {
        if (_overlayRenderer is not { IsAlive: true } overlay)
        {
            return;
        }

        // Ends a fade still running, so that two tweens never write the same colour when
        // highlights change within the fade time.
        overlay.DoKill();
        _currentColor = target;
        overlay.DoColor(target, fadeDuration);
    }
}
