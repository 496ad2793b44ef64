using ParcelYard.Engine;
using Raylib_cs;

namespace ParcelYard.Desktop;

/// <summary>
/// Plays the engine's sounds through the audio device. A process has one device, so this keeps the one player it
/// installs. Without a device (no sound card, as on CI) the game stays silent with the engine's null player.
/// </summary>
internal static class DesktopAudio
{
    public const string UnavailableMessage = "Audio device unavailable; sounds are off";

    private static DesktopSoundPlayer? player;
    private static bool deviceOpen;
    private static bool attempted;

    /// <summary>Called once after the window opens: opens the device, loads the clips and installs the player.</summary>
    public static void Initialize(GameEngine engine)
    {
        if (attempted)
        {
            if (player is not null)
            {
                engine.Audio = player;
            }

            return;
        }

        attempted = true;
        try
        {
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            engine.Log.Warning(UnavailableMessage + " (" + e.Message + ")");
            return;
        }

        if (!deviceOpen)
        {
            engine.Log.Warning(UnavailableMessage);
            return;
        }

        var previous = engine.Audio;
        player = new DesktopSoundPlayer(previous.Library, engine.Log);
        player.Preload();
        player.MasterVolume = previous.MasterVolume;
        engine.Audio = player;
    }

    /// <summary>Stops and unloads every sound and closes the device.</summary>
    public static void Shutdown()
    {
        player?.Dispose();
        player = null;
        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }

        attempted = false;
    }
}
