using ParcelYard.Engine.Assets;

namespace ParcelYard.Engine;

/// <summary>The engine's asset catalogue and its seedable random source.</summary>
public sealed partial class GameEngine
{
    private AssetCatalogue? assets;
    private RandomSource? random;

    /// <summary>The addressable assets of this run; the game registers its templates here before loading them.</summary>
    public AssetCatalogue Assets => assets ??= new AssetCatalogue(Scheduler);

    /// <summary>The engine's uniform random source; tests seed it to get a known sequence.</summary>
    public RandomSource Random => random ??= new RandomSource();

    internal void DestroyObjectNow(GameObject gameObject) => lifecycle.DestroyImmediate(gameObject);
}
