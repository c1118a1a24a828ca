using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>
/// Plays the engine's audio model through raylib's audio device: the sounding voices are mixed here into one
/// mono float stream, refilled on the main thread whenever raylib has used up a buffer. Positions come from the
/// model (see <see cref="AudioMixer"/>), so what is heard matches what the simulation thinks is playing.
/// </summary>
internal static class RaylibAudioOutput
{
    private const int SampleRate = AudioClip.DefaultSampleRate;

    // About 23 ms a buffer; raylib keeps two, so a frame of up to ~45 ms never starves the device.
    private const int BufferFrames = 1024;

    private static readonly float[] Buffer = new float[BufferFrames];
    private static readonly AudioMixer Mixer = new(SampleRate);
    private static AudioStream stream;
    private static bool attempted;
    private static bool open;

    /// <summary>Opens the audio device after the window exists; without one the game runs silent. True when sound is heard.</summary>
    public static bool Open(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);

        // One attempt (and one warning) per session; Close starts a new one.
        if (attempted)
        {
            return open;
        }

        attempted = true;

        // Without a sound card the audio libraries' own complaints would bury the one warning below.
        AlsaErrorSilencer.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Warning("No audio device: the game runs silent.");
            return false;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            engine.Log.Warning("No audio device: the game runs silent.");
            return false;
        }

        open = true;

        // Prime both buffers with silence so playback starts at once and the first refill is on time.
        Array.Clear(Buffer);
        Submit();
        Submit();
        Raylib.PlayAudioStream(stream);
        return true;
    }

    /// <summary>Called once per rendered frame, after the ticks of that frame.</summary>
    public static void Update(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!open)
        {
            return;
        }

        var audio = engine.GetSubsystem<AudioSystem>();

        // Both buffers may have drained after a long frame.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            Mixer.Mix(audio, Buffer);
            Submit();
        }
    }

    public static void Close()
    {
        attempted = false;
        if (!open)
        {
            return;
        }

        open = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    private static unsafe void Submit()
    {
        fixed (float* p = Buffer)
        {
            Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }
}
