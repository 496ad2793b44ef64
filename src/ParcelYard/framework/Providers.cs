/*
 * Supplies the main camera and the parent transforms for spawned objects. CameraProvider looks the
 * camera up on demand and keeps it while it is alive. ParentsProvider needs Warmup before
 * GetParent: Warmup prepares a lazy map, the first lookup builds it by matching field names to
 * RegistrarTypes names, and a miss logs a warning and returns null. As RegistrarTypes has no
 * members, the map stays empty and each lookup is such a miss.
 */
using System.Reflection;
using ParcelYard.Engine;
using ParcelYard.Engine.Injection;
using ParcelYard.Engine.Rendering;
using ParcelYard.Systems;
using ParcelYard.Utility;

namespace ParcelYard.Framework;

public interface ICameraProvider : IServicePreloader
{
    Camera? GetMainCamera();
}

/// <summary>Kinds of spawned object that get a parent transform; none exist in this yard.</summary>
public enum RegistrarTypes
{
}

public interface IParentProvider : IServicePreloader
{
    Transform? GetParent(RegistrarTypes type);
}

/// <summary>Hands out the scene's main camera.</summary>
public sealed class CameraProvider : Component, ICameraProvider
{
    public Camera? mainCamera;

    public Camera? GetMainCamera()
    {
        // A camera that is no longer alive can still be a non-null reference, so IsAlive decides
        // whether to look again. The result is null when Camera.Main has none to give.
        if (mainCamera is null || !mainCamera.IsAlive)
        {
            mainCamera = Camera.Main;
        }

        return mainCamera;
    }

    public Task Warmup() => Task.CompletedTask;

    public void Dispose()
    {
    }
}

/// <summary>Parents of spawned objects by kind, found by naming convention among its transform slots.</summary>
public class ParentsProvider : Component, IParentProvider
{
    private Lazy<Dictionary<RegistrarTypes, Transform?>>? _parentMap;
    private IDebugLogger? _logger;

    [Inject]
    public void Construct(IDebugLogger logger) => _logger = logger;

    public Transform? GetParent(RegistrarTypes type)
    {
        var map = _parentMap?.Value;
        if (map is not null && map.TryGetValue(type, out var parent) && parent is not null && parent.IsAlive)
        {
            return parent;
        }

        _logger?.LogWarning("Parent not found for RegistrarType: " + type + " Going to default parent", nameof(GetParent));
        return null;
    }

    public Task Warmup()
    {
        _parentMap = new Lazy<Dictionary<RegistrarTypes, Transform?>>(InitializeParentMap);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _parentMap?.Value.Clear();
    }

    private Dictionary<RegistrarTypes, Transform?> InitializeParentMap()
    {
        var map = new Dictionary<RegistrarTypes, Transform?>();
        var kinds = Enum.GetValues<RegistrarTypes>().OrderBy(v => unchecked((uint)(int)v)).ToArray();
        // GetType makes this see the non-public fields of a derived class, though not the private
        // fields of its base classes. GetFields promises no order, so the sort keeps the matching
        // repeatable.
        var fields = GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(Transform))
            .OrderBy(f => f.MetadataToken);
        foreach (var field in fields)
        {
            foreach (var kind in kinds)
            {
                var name = kind.ToString();
                if (field.Name.Contains(name, StringComparison.OrdinalIgnoreCase))
                {
                    // Each field serves the first kind whose name it contains, so _crateRoot would
                    // fit a kind named Crate. Two fields must not match one kind, because Add
                    // throws on a repeated key.
                    map.Add(kind, (Transform?)field.GetValue(this));
                    _logger?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Successfully registered {0} with field {1}", name, field.Name), nameof(InitializeParentMap));
                    break;
                }
            }
        }

        return map;
    }
}
