using ParcelYard.Engine.Storage;

namespace ParcelYard.Engine;

public sealed partial class GameEngine
{
    private KeyValueStore? saveStore;

    /// <summary>
    /// The save store over "save.json" in <see cref="SaveFolder"/>, created on first use. It reads the file on its
    /// first operation, so callers need not initialise it first.
    /// </summary>
    public KeyValueStore SaveStore
    {
        get
        {
            if (saveStore is null)
            {
                Interlocked.CompareExchange(ref saveStore, new KeyValueStore(this), null);
            }

            return saveStore;
        }
    }
}
