using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using ParcelYard.Engine;
using ParcelYard.Engine.Assets;

namespace ParcelYard.Tutorial;

/// <summary>One step of a page, read from its JSON by these exact key names.</summary>
public struct TutorialStep
{
    public string target_obj;
    public string text;
    public bool isClickable;
    public bool isReplacingNextButton;
    public string cameraMoveObj;
    public float cameraChangeTime;

    public TutorialStep()
    {
        target_obj = "";
        text = "";
        cameraMoveObj = "";
    }
}

/// <summary>A page: its steps in the order they play.</summary>
public sealed class Tutorial
{
    public TutorialStep[]? tutorial_steps;
}

public sealed class TutorialSession
{
    public TutorialStep[]? steps;
}

/// <summary>
/// The tutorial's notifications. The handlers live with the engine that is current, so two games in one process
/// (parallel tests) never hear each other's pages.
/// </summary>
public static class TutorialEvents
{
    public static event Action? OnTutorialComplete
    {
        add => TutorialScene.Current.Complete += value;
        remove => TutorialScene.Current.Complete -= value;
    }

    public static event Action<int, int>? OnTutorialProgress
    {
        add => TutorialScene.Current.Progress += value;
        remove => TutorialScene.Current.Progress -= value;
    }

    public static event Action<string, System.Numerics.Vector3>? OnTutorialFocus
    {
        add => TutorialScene.Current.Focus += value;
        remove => TutorialScene.Current.Focus -= value;
    }

    public static event Action? OnTutorialLoaded
    {
        add => TutorialScene.Current.Loaded += value;
        remove => TutorialScene.Current.Loaded -= value;
    }

    public static event Action? OnTutorialReady
    {
        add => TutorialScene.Current.Ready += value;
        remove => TutorialScene.Current.Ready -= value;
    }

    internal static void RaiseComplete() => TutorialScene.Current.Complete?.Invoke();

    internal static void RaiseProgress(int currentStep, int totalSteps) => TutorialScene.Current.Progress?.Invoke(currentStep, totalSteps);

    internal static void RaiseFocus(string objectName, System.Numerics.Vector3 centre) => TutorialScene.Current.Focus?.Invoke(objectName, centre);

    internal static void RaiseLoaded() => TutorialScene.Current.Loaded?.Invoke();

    internal static void RaiseReady() => TutorialScene.Current.Ready?.Invoke();
}

/// <summary>What the tutorial keeps per engine: the scene's loader and controller and the event handlers.</summary>
internal sealed class TutorialScene
{
    private static readonly ConditionalWeakTable<GameEngine, TutorialScene> PerEngine = new();
    private static readonly TutorialScene Detached = new();

    public TutorialLoader? Loader;
    public TutorialController? Controller;
    public Action? Complete;
    public Action<int, int>? Progress;
    public Action<string, System.Numerics.Vector3>? Focus;
    public Action? Loaded;
    public Action? Ready;

    public static TutorialScene Current => GameEngine.CurrentOrNull is { } engine ? PerEngine.GetOrCreateValue(engine) : Detached;

    public static TutorialScene Of(GameEngine engine) => PerEngine.GetOrCreateValue(engine);
}

/// <summary>
/// Reads a page by name from the text resource "Tutorials/" + name and announces it. A page that is missing, is not
/// valid JSON or has no steps array is an error in the log and is not announced: the page showing stays.
/// </summary>
public class TutorialLoader : Component
{
    public const string ResourceFolder = "Tutorials/";

    /// <summary>The folder the pages are read from; none means the game's shipped resources.</summary>
    public string? resourceRoot;

    public TutorialController? tc;
    public bool tutorialLoaded;
    public Tutorial? currentTutorial;
    public string? loadedTutorialName;

    /// <summary>The loader of the current game's scene (the newest one created).</summary>
    public static TutorialLoader? instance
    {
        get => TutorialScene.Current.Loader is { IsAlive: true } loader ? loader : null;
        internal set => TutorialScene.Current.Loader = value;
    }

    /// <summary>Reads, parses and announces a page; false when it could not be read (nothing changes then).</summary>
    public virtual bool Load(string name, bool sendLoadedEvent)
    {
        if (tc is not null && tc.debug)
        {
            Engine.Log.Info("Load " + name);
        }

        var tutorial = LoadOffline(name, resourceRoot);
        if (tutorial is null)
        {
            return false;
        }

        currentTutorial = tutorial;
        loadedTutorialName = name;
        ProcessTutorial(sendLoadedEvent);
        return true;
    }

    /// <summary>Reads and parses a page from the shipped resources; null (logged) when it cannot be read.</summary>
    public static Tutorial? LoadOffline(string name) => LoadOffline(name, null);

    public static Tutorial? LoadOffline(string name, string? root)
    {
        var log = GameEngine.CurrentOrNull?.Log;
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal))
        {
            log?.Error("[TutorialLoader] Refused tutorial page name '" + name + "'");
            return null;
        }

        var folder = root ?? TextResources.DefaultRoot;
        string? file;
        try
        {
            file = TextResources.Find(ResourceFolder + name, folder);
        }
        catch (ArgumentException e)
        {
            log?.Error("[TutorialLoader] Refused tutorial page name '" + name + "': " + e.Message);
            return null;
        }

        if (file is null)
        {
            log?.Error("[TutorialLoader] Tutorial page '" + name + "' not found in " + Path.Combine(folder, "Tutorials"));
            return null;
        }

        try
        {
            var tutorial = JsonUtility.FromJson<Tutorial>(File.ReadAllText(file));
            if (tutorial?.tutorial_steps is null)
            {
                log?.Error("[TutorialLoader] Tutorial page '" + name + "' has no \"tutorial_steps\" array");
                return null;
            }

            for (var i = 0; i < tutorial.tutorial_steps.Length; i++)
            {
                ref var step = ref tutorial.tutorial_steps[i];
                step.target_obj ??= "";
                step.text ??= "";
                step.cameraMoveObj ??= "";
            }

            return tutorial;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            log?.Error("[TutorialLoader] Tutorial page '" + name + "' cannot be read: " + e.Message);
            return null;
        }
    }

    public virtual void ProcessTutorial(bool sendLoadedEvent)
    {
        if (currentTutorial is null)
        {
            return;
        }

        tutorialLoaded = true;
        if (sendLoadedEvent)
        {
            TutorialEvents.RaiseLoaded();
        }

        TutorialEvents.RaiseReady();
    }

    protected override void Awake()
    {
        TutorialScene.Of(Engine).Loader = this;
        tc = GetComponent<TutorialController>();
        tutorialLoaded = false;
    }
}
