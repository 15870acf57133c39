using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quillrun.Engine.Backends.Raylib;

/// <summary>
/// One mono float stream fed from the engine's mixer on the main thread. Where there is no sound device
/// (CI, Xvfb) it stays unavailable and every call is a no-op, so the game runs silently. The device is
/// opened on a worker (a sound server may take tens of milliseconds to answer): the first frames go on
/// meanwhile, silently, and the stream is fed from the first frame after it is open.
/// </summary>
internal sealed partial class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>Frames per half of the stream's double buffer: about 46 ms, so a slow frame or two do
    /// not starve the device, at a latency short enough for button clicks.</summary>
    internal const int ChunkFrames = 2048;

    private readonly float[] _chunk = new float[ChunkFrames];
    private AudioStream _stream;
    private bool _deviceOpen;
    private volatile bool _available;
    private Task _opening = Task.CompletedTask;

    public bool Available => _available;

    /// <summary>Chunks handed to the device so far (diagnostics: a stalled count means a stalled stream).</summary>
    public long ChunksFed { get; private set; }
    public int SampleRate => AudioClip.DefaultSampleRate;

    /// <summary>Starts opening the device; returns at once.</summary>
    public void Open() => _opening = Task.Run(OpenDevice);

    /// <summary>Waits until the device is open (or known to be missing).</summary>
    internal void WaitOpen() => _opening.Wait();

    private void OpenDevice()
    {
        try
        {
            QuietAlsa();
            Rl.InitAudioDevice();
            // Raylib complains when asked to close a device that never opened.
            _deviceOpen = Rl.IsAudioDeviceReady();
            if (!_deviceOpen)
            {
                Log.Info("no sound device: running silently");
                return;
            }
            Rl.SetAudioStreamBufferSizeDefault(ChunkFrames * 2);
            _stream = Rl.LoadAudioStream((uint)SampleRate, 32, 1);
            if (!Rl.IsAudioStreamValid(_stream))
            {
                Log.Warning("the sound device would not take a stream: running silently");
                return;
            }
            Rl.PlayAudioStream(_stream);
            _available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"sound is unavailable: {e.Message}");
        }
    }

    /// <summary>Refills whichever halves of the stream the device has played.</summary>
    public unsafe void Feed(AudioMixer mixer)
    {
        if (!Available)
            return;
        for (var i = 0; i < 2 && Rl.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_chunk);
            fixed (float* p = _chunk)
                Rl.UpdateAudioStream(_stream, p, ChunkFrames);
            ChunksFed++;
        }
    }

    /// <summary>
    /// ALSA prints a screen of errors to stderr while the sound library probes for a card that is not
    /// there (every CI machine); the outcome is already logged above, so its own chatter is muted.
    /// </summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to mute.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public void Dispose()
    {
        WaitOpen();
        if (_available)
        {
            Rl.StopAudioStream(_stream);
            Rl.UnloadAudioStream(_stream);
            _available = false;
        }
        if (_deviceOpen)
        {
            Rl.CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
