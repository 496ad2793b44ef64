/*
 * Checks the scene loader's callback timing and the loading curtain's covers in a headless host.
 * The loader fixture registers two bare scenes and records loads and callbacks, so tests can step
 * frames and compare when things happened. The curtain fixture builds the real curtain, whose
 * transition cover switches at once while its menu cover fades over time. Timing is counted in
 * host frames, so the numbers depend on the host's fixed frame step.
 */
using ParcelYard.Content;
using ParcelYard.Engine;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;
using ParcelYard.Engine.UI;
using ParcelYard.Framework;

namespace ParcelYard.Tests.Framework;

/// <summary>Two bare scenes at the game's build indices, the first one active, and a scene loader over them.</summary>
internal sealed class LoaderFixture : IDisposable
{
    /// <summary>
    /// Without the game scene, build index 1 stays unregistered, and a load of it can't start.
    /// </summary>
    public LoaderFixture(bool withGameScene = true)
    {
        Host = new HeadlessHost();
        Host.Engine.Scenes.Register(0, "First", _ => new GameObject("InFirst"));
        if (withGameScene)
        {
            Host.Engine.Scenes.Register(1, "Second", _ => new GameObject("InSecond"));
        }

        Host.Run(() => Host.Engine.Scenes.LoadScene(0));
        // Subscribed after the first scene has loaded, so Loads holds only what a test itself sets
        // off.
        Host.Engine.Scenes.SceneLoaded += scene => Loads.Add(scene.BuildIndex);
        Loader = new SceneLoader(null!);
    }

    public HeadlessHost Host { get; }

    public SceneLoader Loader { get; }

    public List<int> Loads { get; } = new();

    public List<(long Frame, double Time, int ActiveIndex)> Callbacks { get; } = new();

    /// <summary>
    /// The frame, time and active scene are read when the callback runs, not when the property is
    /// read, so they show the state at the moment of the call.
    /// </summary>
    public Action Callback => () => Callbacks.Add((Host.Frame, Host.Engine.Time.Time, Host.Engine.Scenes.ActiveScene.BuildIndex));

    public void Load(SceneEnum scene, Action? onLoaded) => Host.Run(() => Loader.Load(scene, onLoaded));

    public void Dispose() => Host.Dispose();
}

public sealed class SceneLoaderTests
{
    [Fact]
    public void Loading_the_active_scene_calls_back_before_Load_returns_and_loads_nothing()
    {
        using var f = new LoaderFixture();
        f.Load(SceneEnum.BootstrapScene, f.Callback);

        // Checked before any frame is stepped, so the callback must have run inside Load. The ten
        // frames after it show that it isn't repeated and that no load follows.
        Assert.Single(f.Callbacks);
        f.Host.Step(10);
        Assert.Single(f.Callbacks);
        Assert.Empty(f.Loads);
    }

    [Theory]
    // At time scale 1 the first poll, 100 ms after the call, already finds the load at 0.9.
    [InlineData(1f, 6)]
    // At 0.5 the 100 ms of game time take twice as many frames.
    [InlineData(0.5f, 12)]
    // At 8 a poll falls in every frame: frame 1 finds 0.45 and waits again; frame 2 finds exactly 0.9 and calls back,
    // a frame before the new scene activates.
    [InlineData(8f, 2)]
    public void The_callback_comes_at_the_first_100_ms_poll_of_scaled_time_that_finds_the_load_at_0_9(float timeScale, int frame)
    {
        using var f = new LoaderFixture();
        f.Host.Engine.Time.TimeScale = timeScale;

        f.Load(SceneEnum.GameScene, f.Callback);
        var steps = f.Host.StepUntil(() => f.Callbacks.Count > 0, 60);
        // The callback can come before the new scene activates, so more frames are needed before
        // the load shows up in Loads. They would also reveal a second callback.
        f.Host.Step(20);

        // A frame is 1/60 s, so 100 ms take 6 frames at scale 1 and 12 at 0.5. At 8 one frame
        // covers about 133 ms, more than a whole poll interval.
        Assert.Equal(frame, steps);
        var call = Assert.Single(f.Callbacks);
        Assert.Equal(new[] { 1 }, f.Loads);
        if (timeScale == 8f)
        {
            // Scene 0 is still active here, so code in the callback can't rely on the new scene
            // being in place.
            Assert.Equal(0, call.ActiveIndex);
        }
    }

    [Fact]
    public void A_load_without_a_callback_still_loads()
    {
        using var f = new LoaderFixture();
        f.Load(SceneEnum.GameScene, null);
        f.Host.Step(20);

        Assert.Equal(new[] { 1 }, f.Loads);
        Assert.Empty(f.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_load_that_cannot_start_logs_an_error_and_never_calls_back()
    {
        using var f = new LoaderFixture(withGameScene: false);
        f.Load(SceneEnum.GameScene, f.Callback);
        // At 60 frames a second this is 2 s, time enough for twenty polls, so a late callback
        // would be seen.
        f.Host.Step(120);

        Assert.Empty(f.Callbacks);
        Assert.Empty(f.Loads);
        // The message must name the SceneEnum value. It can't come from the registered names,
        // which are First and Second.
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("GameScene", StringComparison.Ordinal));
    }
}

/// <summary>The game's loading curtain, built as the root scope's object builds it.</summary>
internal sealed class CurtainFixture : IDisposable
{
    public CurtainFixture()
    {
        Host = new HeadlessHost();
        Host.Run(() => Curtain = LoadingCurtains.Build(new GameObject("Root").Transform));
    }

    public HeadlessHost Host { get; }

    public LoadingCurtain Curtain { get; private set; } = null!;

    public GameObject Cover => Curtain.transitionCurtain!.GameObject;

    public MenuCurtain Menu => Curtain.menuCurtain!;

    /// <summary>
    /// These five images fade with the menu cover, so the tests check the alpha of each of them.
    /// </summary>
    public Image[] MenuImages => new[] { Menu.backgroundImage!, Menu.clouds!, Menu.castle!, Menu.foreGround!, Menu.ground! };

    public Task Show(ScreenType type) => Host.Run(() => Curtain.Show(type));

    /// <summary>Shows the cover; the transition cover has no fade, so this completes within the call.</summary>
    public void ShowNow(ScreenType type)
    {
        var shown = Show(type);
        Assert.True(shown.IsCompletedSuccessfully);
    }

    public void Dispose() => Host.Dispose();
}

public sealed class LoadingCurtainTests
{
    [Fact]
    public void Both_covers_start_hidden()
    {
        using var f = new CurtainFixture();
        Assert.False(f.Cover.ActiveSelf);
        Assert.False(f.Menu.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(ScreenType.Main)]
    [InlineData(ScreenType.Transition)]
    public void Either_screen_type_shows_the_one_transition_cover_at_once(ScreenType type)
    {
        using var f = new CurtainFixture();
        var shown = f.Show(type);

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.True(f.Cover.ActiveSelf);
        Assert.False(f.Menu.GameObject.ActiveSelf);
        // No running tween means that the cover was switched on directly, for both screen types.
        Assert.Equal(0, f.Host.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Show_is_idempotent_and_HideAll_hides_the_cover()
    {
        using var f = new CurtainFixture();
        f.ShowNow(ScreenType.Main);
        f.ShowNow(ScreenType.Transition);
        Assert.True(f.Cover.ActiveSelf);

        f.Host.Run(() => f.Curtain.HideAll());
        Assert.False(f.Cover.ActiveSelf);
        Assert.False(f.Menu.GameObject.ActiveSelf);

        // Hiding must leave the cover usable, so it is shown once more.
        f.ShowNow(ScreenType.Main);
        Assert.True(f.Cover.ActiveSelf);
    }

    [Fact]
    public void HideAll_with_both_covers_hidden_changes_nothing_and_starts_no_tween()
    {
        using var f = new CurtainFixture();
        f.Host.Run(() => f.Curtain.HideAll());
        f.Host.Step();

        Assert.False(f.Cover.ActiveSelf);
        Assert.False(f.Menu.GameObject.ActiveSelf);
        // A fade started on a hidden menu cover would show up here as an active tween.
        Assert.Equal(0, f.Host.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public async Task An_unknown_screen_type_raises_naming_type_and_shows_nothing()
    {
        using var f = new CurtainFixture();
        // The value 2 is cast because no screen type is defined for it. Show may raise directly or
        // through its task, and this assertion accepts either.
        var error = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => f.Show((ScreenType)2));
        Assert.Equal("type", error.ParamName);
        Assert.Equal((ScreenType)2, error.ActualValue);
        Assert.False(f.Cover.ActiveSelf);

        // Hide has to raise within the call itself, since this assertion doesn't await anything.
        var hideError = Assert.Throws<ArgumentOutOfRangeException>(() => f.Host.Run(() => f.Curtain.Hide((ScreenType)2)));
        Assert.Equal("type", hideError.ParamName);
    }

    [Fact]
    public void The_title_cover_shown_then_hidden_ends_transparent_and_inactive()
    {
        using var f = new CurtainFixture();
        var castle = f.Menu.castle!.RectTransform;
        // Noted before showing, because the drop moves the castle and must bring it back to this
        // height.
        var authored = castle.AnchoredPosition;

        var show = f.Host.Run(() => f.Menu.Show());
        Assert.True(f.Menu.GameObject.ActiveSelf);
        // 0.5 s of background, then the castle's drop ends 1.9 s later; the routine resumes on the next frame.
        f.Host.StepSeconds(2.35f);
        Assert.False(show.IsCompleted);
        f.Host.StepUntil(() => show.IsCompleted, 5);
        Assert.True(show.IsCompletedSuccessfully);
        Assert.All(f.MenuImages, image => Assert.Equal(1f, image.Color.A, 3));
        Assert.Equal(authored.Y, castle.AnchoredPosition.Y, 3);

        f.Host.Run(() => f.Menu.Hide());
        // The fade-out must be over within 0.6 s, and the object goes inactive once its images are
        // transparent.
        f.Host.StepSeconds(0.6f);
        Assert.All(f.MenuImages, image => Assert.Equal(0f, image.Color.A, 3));
        Assert.False(f.Menu.GameObject.ActiveSelf);
    }
}
