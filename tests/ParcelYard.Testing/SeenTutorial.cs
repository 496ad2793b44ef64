using ParcelYard.Engine.Storage;
using ParcelYard.Systems;

namespace ParcelYard.Testing;

/// <summary>
/// What a player who has seen every tutorial page leaves in the save: the finished flag, a step past the table and the
/// hints' marks. Runs that are not about the tutorial start from it, so no page dims the yard or holds the player.
/// </summary>
public static class SeenTutorial
{
    /// <summary>Writes the marks into the save of <paramref name="folder"/>, unless it already says anything of the tutorial.</summary>
    public static void Mark(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new KeyValueStore(folder, _ => { });
        if (store.HasKey(SaveLoadKeys.IS_TUTORIAL_FINISHED))
        {
            return;
        }

        store.Save(SaveLoadKeys.IS_TUTORIAL_FINISHED, true);
        store.Save(SaveLoadKeys.TUTORIAL_STEP_KEY, 8);
        foreach (var step in new[] { 5, 6, 999 })
        {
            store.Save(SaveLoadKeys.TUTORIAL_STEP_SHOWN + "_" + step, 1);
        }
    }
}
