using ParcelYard.Engine;
using ParcelYard.Engine.Tweens;

namespace ParcelYard.Systems;

/// <summary>A named effect and the template it spawns.</summary>
public interface IPrefabData
{
    string Name { get; }

    Prefab? PrefabReference { get; }
}

/// <summary>One visual effect: its name, its template and how long it lasts. Nothing in the yard spawns one yet.</summary>
public abstract class VFXComponent : IPrefabData
{
    /// <summary>The name of this VFX component.</summary>
    public string vfxName = "BaseVFX";

    /// <summary>The asset reference for the VFX.</summary>
    public Prefab? vfxAsset;

    /// <summary>Duration before the VFX is despawned or completed.</summary>
    public float vfxDuration = 1f;

    public string Name => vfxName;

    public Prefab? PrefabReference => vfxAsset;

    public float Duration => vfxDuration;
}

public sealed class CastVFXComponent : VFXComponent
{
}

public sealed class ExplosionVFXComponent : VFXComponent
{
}

public sealed class ImpactVFXComponent : VFXComponent
{
}

public sealed class TrailVFXComponent : VFXComponent
{
}

public sealed class MissileVFXComponent : VFXComponent
{
    public Ease MissileEase { get; set; } = Ease.OutQuad;

    public float MissileDuration { get; set; } = 0.75f;

    /// <summary>Whether a template is set; it does not check what the template builds.</summary>
    public bool MissileEffectIsNotNull() => vfxAsset is not null;
}

/// <summary>One effect of each kind; the display conditions say which slots an editor would hide.</summary>
public sealed class VFXConfig
{
    public TrailVFXComponent? trailVFX;
    public ImpactVFXComponent? impactVFX;
    public ExplosionVFXComponent? explosionVFX;
    public MissileVFXComponent? missileVFX;
    public CastVFXComponent? castVFX;

    /// <summary>Toggle this to show or hide VFX components that are not assigned.</summary>
    public bool showAllVFX = true;

    private readonly Queue<GameObject> _instantiatedObjects = new();

    public TrailVFXComponent? TrailVFX { get => trailVFX; set => trailVFX = value; }

    public ImpactVFXComponent? ImpactVFX { get => impactVFX; set => impactVFX = value; }

    public ExplosionVFXComponent? ExplosionVFX { get => explosionVFX; set => explosionVFX = value; }

    public MissileVFXComponent? MissileVFX { get => missileVFX; set => missileVFX = value; }

    public CastVFXComponent? CastVFX { get => castVFX; set => castVFX = value; }

    internal int InstantiatedCount => _instantiatedObjects.Count;

    public bool ShouldHideTrailVFX() => Hide(trailVFX);

    public bool ShouldHideImpactVFX() => Hide(impactVFX);

    public bool ShouldHideExplosionVFX() => Hide(explosionVFX);

    public bool ShouldHideMissileVFX() => Hide(missileVFX);

    public bool ShouldHideCastVFX() => Hide(castVFX);

    private bool Hide(VFXComponent? slot) => !showAllVFX && slot is null;
}
