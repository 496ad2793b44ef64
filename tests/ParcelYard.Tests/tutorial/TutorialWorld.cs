/*
 * Builds the scene in which the tutorial tests run: page files in a temporary folder, a headless
 * engine with overlay, camera and targets, and a service over an in-memory store. The constructor
 * writes the pages, builds the objects, points the loader at the folder, steps the host once and
 * creates the service. Tests then act through members that pass their work to Host.Run. The
 * folder, host and store last as long as the world, while Relaunch replaces the service. Dispose
 * ends the host and then removes the folder.
 */
using System.Numerics;
using System.Text.Json;
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Rendering;
using ParcelYard.Engine.UI;
using ParcelYard.Tutorial;

namespace ParcelYard.Tests.Tutorial;

/// <summary>One step of a test page.</summary>
internal sealed record Step(string Target = "", string Text = "text", bool Clickable = false, bool Replacing = false, string Camera = "", float Time = 0f);

/// <summary>
/// The real tutorial overlay on a headless host at 1280x720 with a main camera, a UI button ("TargetButton"), a crate
/// ("Crate") and a spot for the camera ("Spot"), reading its pages from a folder of its own; plus a tutorial service
/// over an in-memory save store.
/// </summary>
internal sealed class TutorialWorld : IDisposable
{
    public TutorialWorld(params (string Name, string Json)[] pages)
    {
        // The new GUID gives each world its own folder, so tests running at the same time can't
        // read or delete each other's pages.
        Folder = Path.Combine(Path.GetTempPath(), "parcelyard-pages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Tutorials"));
        foreach (var (name, json) in pages)
        {
            // Files are written in argument order, so a repeated name ends up with the text given
            // last.
            File.WriteAllText(Path.Combine(Folder, "Tutorials", name + ".json"), json);
        }

        Host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        Host.Run(() =>
        {
            var engine = GameEngine.Current;
            engine.BeginBuild();
            try
            {
                var cameraObject = new GameObject("Main Camera");
                cameraObject.Transform.Position = new Vector3(0f, 10f, -10f);
                cameraObject.Transform.Rotation = MathUtil.Euler(45f, 0f, 0f);
                MainCamera = cameraObject.AddComponent<Camera>();
                Brain = cameraObject.AddComponent<CameraBrain>();
                Brain.DefaultBlend = 0f;
                Overlay = YardTutorial.BuildOverlay(MainCamera);
                // The root is the folder itself, while the pages lie in its Tutorials subfolder.
                Overlay.Loader.resourceRoot = Folder;

                var ui = UiFactory.CreateScreenCanvas("TargetCanvas", 0);
                TargetButton = UiFactory.CreateButton("TargetButton", ui, new Vector2(120f, 80f), Color.White);
                TargetButton.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(500f, 300f);
                // Counts presses that get through to the target button, which lets a test tell
                // whether the overlay blocked them.
                TargetButton.OnClick.AddListener(() => TargetClicks++);

                Crate = new GameObject("Crate");
                Crate.Transform.Position = new Vector3(2f, 0.5f, 2f);
                Crate.AddComponent<MeshRenderer>();

                var spot = new GameObject("Spot");
                spot.Transform.Position = new Vector3(20f, 0f, 30f);
            }
            finally
            {
                // Runs even if the set-up throws, so that BeginBuild never stays without its
                // EndBuild.
                engine.EndBuild();
            }
        });
        Host.Step(1);
        // Save and Logger have initialisers, which run before the constructor body, so both exist
        // by now.
        Service = Host.Run(() => new TutorialService(Save, Logger));
    }

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public YardTutorial.Overlay Overlay { get; private set; } = null!;

    public TutorialController Controller => Overlay.Controller;

    public Camera MainCamera { get; private set; } = null!;

    public CameraBrain Brain { get; private set; } = null!;

    public Button TargetButton { get; private set; } = null!;

    public int TargetClicks { get; private set; }

    public GameObject Crate { get; private set; } = null!;

    public InMemorySaveService Save { get; } = new();

    public RecordingLogger Logger { get; } = new();

    /// <summary>
    /// Relaunch assigns a new instance, so read this property again after it; a reference kept from
    /// before still points to the old service.
    /// </summary>
    public TutorialService Service { get; private set; }

    /// <summary>A page file's text with the given steps, every key written.</summary>
    public static string Page(params Step[] steps)
    {
        var list = new List<Dictionary<string, object>>();
        foreach (var s in steps)
        {
            // The keys mix snake case and camel case and must be spelled just as the loader reads
            // them.
            list.Add(new Dictionary<string, object>
            {
                ["target_obj"] = s.Target,
                ["text"] = s.Text,
                ["isClickable"] = s.Clickable,
                ["isReplacingNextButton"] = s.Replacing,
                ["cameraMoveObj"] = s.Camera,
                ["cameraChangeTime"] = s.Time,
            });
        }

        return JsonSerializer.Serialize(new Dictionary<string, object> { ["tutorial_steps"] = list });
    }

    /// <summary>Every page of the step table, one untargeted step each.</summary>
    public static (string, string)[] TablePages(params string[] except)
    {
        // Listed in step order: the intro is step 1, the upgrade page 5, the power-up page 6 and
        // the trash bin page 7. The service tests rely on these numbers.
        string[] names = [TutorialTexts.INTRO, TutorialTexts.CARRYING_ORDER, TutorialTexts.PACKING_FACTORY, TutorialTexts.DELIVERING_ORDER, TutorialTexts.UPGRADE, TutorialTexts.POWER_UP, TutorialTexts.USE_TRASH_BIN];
        var pages = new List<(string, string)>();
        foreach (var name in names)
        {
            if (Array.IndexOf(except, name) < 0)
            {
                // The page's text is its own name, so the bubble tells which page is on.
                pages.Add((name, Page(new Step(Text: name))));
            }
        }

        return pages.ToArray();
    }

    /// <summary>A new service over the same store, as the next launch builds it.</summary>
    public TutorialService Relaunch() => Service = Host.Run(() => new TutorialService(Save, Logger));

    /// <summary>
    /// Goes straight to the loader and past the service, so it changes the page on display but no
    /// step and no saved value.
    /// </summary>
    public bool Load(string page) => Host.Run(() => Overlay.Loader.Load(page, true));

    public void Next() => Host.Run(() => Controller.Next());

    /// <summary>
    /// Null until a page has been loaded.
    /// </summary>
    public string? Showing => Host.Run(() => Overlay.Loader.loadedTutorialName);

    public string BubbleText => Host.Run(() => Overlay.Popup.contentText!.Text);

    public T Run<T>(Func<T> f) => Host.Run(f);

    /// <summary>
    /// The host goes first, so that it no longer runs when its files are deleted. A folder that
    /// can't be removed is left behind and doesn't fail the test.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
