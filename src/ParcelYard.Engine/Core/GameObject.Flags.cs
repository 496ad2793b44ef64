namespace ParcelYard.Engine;

/// <summary>How tools treat an object. The engine has no editor, so the flags are kept as data for whoever reads them.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

public sealed partial class GameObject
{
    public HideFlags HideFlags { get; set; }

    /// <summary>
    /// Destroys the object and its children now, not at the end of the frame: OnDisable and OnDestroy run before this
    /// returns and the object reads as destroyed at once.
    /// </summary>
    public static void DestroyImmediate(GameObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        target.Engine.DestroyObjectNow(target);
    }
}
