/*
 * Checks the engine's replaceable sound player, the recorder that tests put in its place, and the
 * limits of PlayOptions. A recorder looks names up in a sound library and keeps each resolved play
 * with its clip, options and frame; some tests install it on the engine, others call it directly.
 * No test needs an audio device, because the engine starts with a player that makes no sound.
 */
using ParcelYard.Engine.Audio;
using ParcelYard.Engine.Hosting;
using ParcelYard.Engine.Logging;

namespace ParcelYard.Engine.Tests.Audio;

[Collection(AllocationCounting.Name)]
public sealed class SoundPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Plays from inside a component's update, so the recorded frame can be compared with the
    /// engine's own frame count.
    /// </summary>
    private sealed class Honker : Component
    {
        public int AtFrame;

        protected internal override void Update()
        {
            if (GameEngine.Current.Time.FrameCount == AtFrame)
            {
                GameEngine.Current.Audio.Play(SoundNames.Truck, new PlayOptions(0.5f, 1.25f));
            }
        }
    }

    [Fact]
    public void The_engine_starts_silent_and_takes_any_player()
    {
        Assert.IsType<NullSoundPlayer>(host.Engine.Audio);
        // Neither call may throw: game code can play sounds, even a null clip, without checking
        // which player is installed.
        host.Engine.Audio.Play(SoundNames.Coin);
        host.Engine.Audio.Play((SoundClip?)null);

        var recorder = new RecordingSoundPlayer(host.Engine);
        host.Engine.Audio = recorder;

        Assert.Same(recorder, host.Engine.Audio);
        Assert.Throws<ArgumentNullException>(() => host.Engine.Audio = null!);
    }

    [Fact]
    public void The_recorder_keeps_name_options_and_frame_of_each_play()
    {
        var recorder = new RecordingSoundPlayer(host.Engine);
        host.Engine.Audio = recorder;
        host.Run(() => new GameObject("van").AddComponent<Honker>().AtFrame = 5);

        // Frames count from 0, so eight steps run frames 0 to 7 and include the honk at 5.
        host.Step(8);
        host.Run(() => host.Engine.Audio.Play(SoundNames.Coin));
        var own = new SoundClip("custom", [0.1f, -0.1f]);
        // The clip is in no library; passing it directly skips the lookup, and the recorder lists
        // it under the clip's own name.
        recorder.Play(own, PlayOptions.Default.WithPitch(2f));

        Assert.Equal(new[] { SoundNames.Truck, SoundNames.Coin, "custom" }, recorder.Names());
        var honk = recorder.Played[0];
        Assert.Equal((5L, 0.5f, 1.25f), (honk.Frame, honk.Options.Volume, honk.Options.Pitch));
        // The same instance, not an equal one: the name must resolve to the clip held by the
        // default library.
        Assert.Same(SoundLibrary.Default.Get(SoundNames.Truck), honk.Clip);
        Assert.Equal(host.Frame, recorder.Played[1].Frame);
        Assert.Equal(PlayOptions.Default, recorder.Played[1].Options);
        Assert.Same(own, recorder.Played[2].Clip);
        Assert.Equal(1, recorder.CountOf(SoundNames.Coin));
    }

    [Fact]
    public void An_unknown_name_is_silent_and_warned_about_once()
    {
        // This recorder is not installed on the engine; it is given the engine and its warnings
        // arrive in the host's log.
        var recorder = new RecordingSoundPlayer(host.Engine);

        recorder.Play("honk_typo");
        recorder.Play("honk_typo");
        recorder.Play("other_typo");
        recorder.Play((SoundClip?)null);

        Assert.Empty(recorder.Played);
        // Single fails on none as well as on two, so the repeated name must warn exactly once,
        // while a different name still gets its own warning.
        Assert.Single(host.Log.Messages(LogLevel.Warning), m => m.Contains("'honk_typo'", StringComparison.Ordinal));
        Assert.Single(host.Log.Messages(LogLevel.Warning), m => m.Contains("'other_typo'", StringComparison.Ordinal));
    }

    [Fact]
    public void Stop_all_and_master_volume_are_seen()
    {
        var recorder = new RecordingSoundPlayer(host.Engine);

        // Calls are counted even with nothing playing.
        recorder.StopAll();
        recorder.StopAll();
        // The volume is clamped to 0 to 1 when set: 1.7 reads back as 1 and -1 as 0.
        recorder.MasterVolume = 1.7f;
        var high = recorder.MasterVolume;
        recorder.MasterVolume = -1f;

        Assert.Equal(2, recorder.StopAllCount);
        Assert.Equal((1f, 0f), (high, recorder.MasterVolume));
    }

    [Fact]
    public void A_recorder_can_use_its_own_library()
    {
        var library = new SoundLibrary([new SoundClip("beep", [0.5f])]);
        var recorder = new RecordingSoundPlayer(library: library);

        recorder.Play("beep");
        // A given library replaces the default one and is not backed by it, so the coin is unknown
        // here and leaves no record.
        recorder.Play(SoundNames.Coin);

        Assert.Equal(new[] { "beep" }, recorder.Names());
        // Names are the lookup keys, so a library refuses two clips with the same one.
        Assert.Throws<ArgumentException>(() => new SoundLibrary([new SoundClip("a", [0f]), new SoundClip("a", [0f])]));
    }

    [Fact]
    public void Playing_a_known_name_allocates_nothing()
    {
        var player = host.Engine.Audio;
        var options = new PlayOptions(0.8f, 1.1f);
        // One play outside the measurement keeps first-call costs out of the count. The player is
        // the silent one the engine starts with, so this covers that player only.
        player.Play(SoundNames.BoxDrop, options);

        var allocated = TestKit.AllocatedBy(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                player.Play(SoundNames.BoxDrop, options);
            }
        });
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Only volume is clamped, to 0 to 1: 2 becomes 1 and -0.5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, 0.5f, 1.5f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(-0.5f, 0.25f, 0f, 0.25f)]
    public void Options_clamp_volume_and_keep_pitch(float volume, float pitch, float expectedVolume, float expectedPitch)
    {
        var options = new PlayOptions(volume, pitch);

        Assert.Equal((expectedVolume, expectedPitch), (options.Volume, options.Pitch));
    }

    /// <summary>
    /// Pitch must be finite and above 0. A volume out of range is clamped, but NaN has no nearest
    /// valid value and is refused.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(1f, float.PositiveInfinity)]
    [InlineData(float.NaN, 1f)]
    public void Options_refuse_impossible_values(float volume, float pitch)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new PlayOptions(volume, pitch));
    }

    [Fact]
    public void Default_options_are_full_volume_at_normal_pitch()
    {
        // The default of a struct runs no constructor and leaves its fields zeroed, so PlayOptions
        // has to make that zeroed value read as volume 1 and pitch 1.
        Assert.Equal((1f, 1f), (default(PlayOptions).Volume, default(PlayOptions).Pitch));
        Assert.Equal(new PlayOptions(), default);
        Assert.Equal(new PlayOptions(1f, 1f), PlayOptions.Default);
    }
}
