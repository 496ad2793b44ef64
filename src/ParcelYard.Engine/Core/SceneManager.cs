namespace ParcelYard.Engine;

/// <summary>Builds the objects of a scene into it. Scenes are authored in code, one builder per build index.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>A running single-mode scene load. Progress climbs to 0.9, then the scene activates and it reaches 1.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex)
    {
        BuildIndex = buildIndex;
    }

    public int BuildIndex { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLoading { get; set; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scenes by build index, the active scene, and the scene that holds objects kept across loads.</summary>
public sealed class SceneManager
{
    /// <summary>Frames a load spends before it reports 0.9.</summary>
    public const int LoadFrames = 2;

    private readonly GameEngine engine;
    private readonly Dictionary<int, (string Name, SceneBuilder Build)> registry = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoadOperation> running = new();
    private Scene? building;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene(-1, "Untitled") { IsLoaded = true };
        DontDestroyScene = new Scene(-2, "DontDestroyOnLoad") { IsLoaded = true };
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene DontDestroyScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public int SceneCountInBuildSettings => registry.Count == 0 ? 0 : registry.Keys.Max() + 1;

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    public void Register(int buildIndex, string name, SceneBuilder build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (buildIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "Build indices start at 0.");
        }

        registry[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    /// <summary>Starts a single-mode load; null when no scene has that build index (an error is logged).</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!registry.ContainsKey(buildIndex))
        {
            engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings.");
            return null;
        }

        var operation = new SceneLoadOperation(buildIndex);
        running.Add(operation);
        return operation;
    }

    /// <summary>Replaces the open scenes with the given one at once.</summary>
    public Scene LoadScene(int buildIndex)
    {
        if (!registry.ContainsKey(buildIndex))
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index.");
        }

        return Activate(buildIndex);
    }

    /// <summary>Advances running loads; called once a frame by the engine.</summary>
    internal void Update()
    {
        for (var i = 0; i < running.Count; i++)
        {
            var operation = running[i];
            operation.FramesLoading++;
            if (operation.FramesLoading < LoadFrames)
            {
                operation.Progress = 0.9f * operation.FramesLoading / LoadFrames;
                continue;
            }

            operation.Progress = 0.9f;
            if (!operation.AllowSceneActivation || operation.FramesLoading == LoadFrames)
            {
                // One frame at 0.9 before activation, as a real load shows.
                continue;
            }

            running.RemoveAt(i);
            i--;
            Activate(operation.BuildIndex);
            operation.Progress = 1f;
            operation.IsDone = true;
            try
            {
                operation.RaiseCompleted();
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, "Scene load completion");
            }
        }
    }

    internal void Clear()
    {
        foreach (var scene in loaded.ToArray())
        {
            engine.DestroySceneObjectsNow(scene);
        }

        engine.DestroySceneObjectsNow(DontDestroyScene);
    }

    private Scene Activate(int buildIndex)
    {
        var (name, build) = registry[buildIndex];
        var unloading = loaded.ToArray();
        var scene = new Scene(buildIndex, name);
        loaded.Clear();
        loaded.Add(scene);

        // Active before the old scenes go, so objects made while they unload land in the scene that stays.
        ActiveScene = scene;
        foreach (var old in unloading)
        {
            engine.DestroySceneObjectsNow(old);
            old.IsLoaded = false;
            Raise(SceneUnloaded, old, "SceneUnloaded");
        }

        var previous = building;
        building = scene;
        engine.BeginBuild();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, $"Building scene '{name}'");
        }
        finally
        {
            building = previous;
            scene.IsLoaded = true;
            engine.EndBuild();
        }

        Raise(SceneLoaded, scene, "SceneLoaded");
        return scene;
    }

    private void Raise(Action<Scene>? handler, Scene scene, string name)
    {
        try
        {
            handler?.Invoke(scene);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, $"{name} of '{scene.Name}'");
        }
    }
}
