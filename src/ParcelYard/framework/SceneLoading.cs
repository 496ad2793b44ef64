using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Engine.Tweens;
using ParcelYard.Engine.UI;

namespace ParcelYard.Framework;

public enum ScreenType
{
    Transition = 0,
    Main = 1,
}

public interface ILoader
{
    void Load(SceneEnum scene, Action? onLoaded);
}

/// <summary>Loads a scene by build index, skipping the load when it is already active.</summary>
public sealed class SceneLoader : ILoader
{
    /// <summary>Progress at which a load counts as nearly done.</summary>
    public const float ReadyProgress = 0.9f;

    public const int PollMilliseconds = 100;

    private readonly LoadingCurtain _loadingCurtain;

    public SceneLoader(LoadingCurtain loadingCurtain)
    {
        _loadingCurtain = loadingCurtain;
    }

    /// <summary>
    /// Returns without waiting for the load, so completion is known only through onLoaded. If the
    /// scene is already active, onLoaded runs before this method returns.
    /// </summary>
    public void Load(SceneEnum scene, Action? onLoaded) => LoadScene(scene, onLoaded).Forget();

    public async Task LoadScene(SceneEnum scene, Action? onLoaded)
    {
        var engine = GameEngine.Current;
        // The enum value is used directly as the build index, so the two numberings must match.
        if (engine.Scenes.ActiveScene.BuildIndex == (int)scene)
        {
            onLoaded?.Invoke();
            return;
        }

        var operation = engine.Scenes.LoadSceneAsync((int)scene);
        if (operation is null)
        {
            // Nothing was started, so nothing is "loaded": the caller's continuation must not run.
            engine.Log.Error($"Could not start loading scene {scene} (build index {(int)scene}).");
            return;
        }

        // The continuation may run before the load is fully complete, as 0.9 is enough. At 0.5 the
        // loop waits another 100 ms, so reaching 0.9 can be noticed about one poll late.
        while (operation.Progress < ReadyProgress)
        {
            await Frame.Delay(TimeSpan.FromMilliseconds(PollMilliseconds));
        }

        onLoaded?.Invoke();
    }
}

/// <summary>The one cover of the run; both screen types use the transition cover.</summary>
public sealed class LoadingCurtain : Component
{
    public MenuCurtain? menuCurtain;
    public TransitionCurtain? transitionCurtain;

    public async Task Show(ScreenType type)
    {
        switch (type)
        {
            case ScreenType.Transition:
            case ScreenType.Main:
                // The transitionCurtain field must be set for Show and Hide; HideAll and Awake
                // accept a missing one.
                await transitionCurtain!.Show();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    public void Hide(ScreenType type)
    {
        switch (type)
        {
            case ScreenType.Transition:
            case ScreenType.Main:
                transitionCurtain!.Hide();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    public void HideAll()
    {
        transitionCurtain?.Hide();
        menuCurtain?.Hide();
    }

    protected override void Awake()
    {
        transitionCurtain?.GameObject.SetActive(false);
    }
}

/// <summary>A plain full-screen cover switched on and off, with no fade.</summary>
public sealed class TransitionCurtain : Component
{
    public GameObject? transitionCurtain;
    private bool _isActive;

    public bool IsShown => _isActive;

    public Task Show()
    {
        // Calls are not counted: after two Shows, one Hide takes the cover away.
        if (!_isActive)
        {
            _isActive = true;
            transitionCurtain?.SetActive(true);
        }

        return Task.CompletedTask;
    }

    public void Hide()
    {
        if (_isActive)
        {
            _isActive = false;
            transitionCurtain?.SetActive(false);
        }
    }
}

/// <summary>The animated title cover. Built and wired, and, as in the shipped flow, never shown.</summary>
public sealed class MenuCurtain : Component
{
    public Image? backgroundImage;
    public Image? clouds;
    public Image? castle;
    public Image? foreGround;
    public Image? ground;
    public TextLabel? titleText;
    public float fadeDuration = 0.5f;
    public float staggerDelay = 0.3f;
    public float castleAnimationDuration = 1f;

    private bool _isActive;

    // Sequences for the show and the hide; the curtain runs its tweens one by one, so nothing builds or reads them yet.
#pragma warning disable CS0414
    private Sequence? _showSequence = null;
    private Sequence? _hideSequence = null;
#pragma warning restore CS0414

    public bool IsActive => _isActive;

    public void ResetVisualStates()
    {
        SetAlpha(backgroundImage, 0f);
        SetAlpha(clouds, 0f);
        SetAlpha(castle, 0f);
        SetAlpha(foreGround, 0f);
        SetAlpha(ground, 0f);
    }

    public async Task Show()
    {
        if (_isActive)
        {
            return;
        }

        // Set before the first await, so a second Show during the animation returns at once.
        _isActive = true;
        // Made transparent before activation, so old alpha values are not visible when the object
        // comes on.
        ResetVisualStates();
        GameObject.SetActive(true);
        if (backgroundImage is not null)
        {
            await backgroundImage.DoFade(1f, fadeDuration).AwaitCompletion();
        }

        // These tweens start together once the background is done. With the defaults, counted from
        // that moment, ground and foreground fade from 0.3 to 0.8, clouds from 0.6 to 1.1 and the
        // castle from 0.9 to 1.4, while the castle's drop ends last, at 1.9.
        var tweens = new List<Task>(5);
        if (ground is not null)
        {
            tweens.Add(ground.DoFade(1f, fadeDuration).SetDelay(staggerDelay).AwaitCompletion().AsTask());
        }

        if (foreGround is not null)
        {
            tweens.Add(foreGround.DoFade(1f, fadeDuration).SetDelay(staggerDelay).AwaitCompletion().AsTask());
        }

        if (clouds is not null)
        {
            tweens.Add(clouds.DoFade(1f, fadeDuration).SetDelay(2f * staggerDelay).AwaitCompletion().AsTask());
        }

        if (castle is not null)
        {
            var rect = castle.RectTransform;
            // The authored position is the end point: a castle placed at Y 100 starts at 120 and
            // bounces back to 100, with X unchanged.
            var authored = rect.AnchoredPosition;
            rect.AnchoredPosition = authored + new System.Numerics.Vector2(0f, 20f);
            tweens.Add(Tweening.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new System.Numerics.Vector2(authored.X, y), authored.Y, castleAnimationDuration)
                .SetEase(Ease.OutBounce).SetDelay(3f * staggerDelay).SetTarget(rect).AwaitCompletion().AsTask());
            tweens.Add(castle.DoFade(1f, fadeDuration).SetDelay(3f * staggerDelay).AwaitCompletion().AsTask());
        }

        await AwaitEach(tweens);
    }

    public void Hide()
    {
        if (!_isActive)
        {
            return;
        }

        // Cleared before the fade-out starts, so IsActive is already false while the images are
        // still fading.
        _isActive = false;
        HideSequence().Forget();
    }

    private async Task HideSequence()
    {
        var tweens = new List<Task>(5);
        foreach (var image in new[] { backgroundImage, ground, foreGround, clouds, castle })
        {
            if (image is not null)
            {
                tweens.Add(image.DoFade(0f, fadeDuration).AwaitCompletion().AsTask());
            }
        }

        await AwaitEach(tweens);
        // Switched off last, since doing it earlier would hide the fade.
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Waits for tweens that run together. Each await resumes on the frame scheduler; Task.WhenAll would resume on
    /// the thread pool first and come back an unknown number of frames later.
    /// </summary>
    private static async Task AwaitEach(List<Task> tweens)
    {
        // The tweens are already running, so waiting for them in turn takes as long as the longest
        // one, not their sum.
        foreach (var tween in tweens)
        {
            await tween;
        }
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image is not null)
        {
            image.Color = image.Color.WithAlpha(alpha);
        }
    }
}

/// <summary>Keeps its object alive across single-mode scene loads.</summary>
public sealed class PersistentObject : Component
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
