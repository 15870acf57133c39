namespace Quillrun.Engine.Audio;

/// <summary>
/// Mixes every playing voice (each playing <see cref="AudioSource"/> and each one-shot) into the sound
/// device's mono stream. The backend pulls samples with <see cref="Mix"/>, from any thread; everything
/// the main thread changes goes through the same lock. Clips at another sample rate are resampled, and a
/// limiter keeps the sum inside −1..1 however many voices pile up. Where nothing pulls (headless, or a
/// machine without a sound device) <see cref="Update"/> moves the voices on by real time instead, so a
/// clip still ends when its time is up and tests can see what is playing.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The limiter holds peaks to this level, a little under full scale.</summary>
    public const float Ceiling = 0.98f;

    // After this long without a pull the device is taken to be gone and voices run on the frame clock.
    private const float DeviceSilentAfter = 0.5f;

    private readonly object _gate = new();
    private readonly List<AudioVoice> _voices = new();
    private int _outputSampleRate = AudioClip.DefaultSampleRate;
    private float _masterVolume = 1f;
    private float _envelope;
    private float _release;
    private bool _everPulled;
    private float _sinceLastPull;

    public AudioMixer() => _release = ReleaseFor(_outputSampleRate);

    /// <summary>Samples per second the device takes (the backend sets it when it opens the device).</summary>
    public int OutputSampleRate
    {
        get => _outputSampleRate;
        set
        {
            if (value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"output sample rate {value}");
            lock (_gate)
            {
                _outputSampleRate = value;
                _release = ReleaseFor(value);
            }
        }
    }

    /// <summary>Overall volume, 0..1, applied before the limiter.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            lock (_gate)
                _masterVolume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        }
    }

    /// <summary>Names of the clips sounding now (muted ones included, paused ones not), one per voice.</summary>
    public IReadOnlyList<string> PlayingClips
    {
        get
        {
            lock (_gate)
            {
                var names = new List<string>(_voices.Count);
                foreach (var v in _voices)
                    if (v.Sounding)
                        names.Add(v.Clip.Name);
                return names;
            }
        }
    }

    /// <summary>Voices held, sounding or paused.</summary>
    public int VoiceCount
    {
        get
        {
            lock (_gate)
            {
                var n = 0;
                foreach (var v in _voices)
                    if (!v.Finished)
                        n++;
                return n;
            }
        }
    }

    /// <summary>Plays a clip once, on no source (interface sounds that need no switch of their own).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new AudioVoice(clip, null, oneShot: true) { Scale = Math.Clamp(volume, 0f, 1f) };
        Add(v);
    }

    /// <summary>Silences everything at once.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            foreach (var v in _voices)
                v.Finished = true;
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next mono samples at <see cref="OutputSampleRate"/>.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            _everPulled = true;
            _sinceLastPull = 0f;
            foreach (var v in _voices)
                if (v.Sounding)
                    MixVoice(v, output);
            Limit(output);
        }
    }

    /// <summary>Called once per frame on the main thread, with real (unscaled) seconds.</summary>
    internal void Update(float dt)
    {
        lock (_gate)
        {
            _sinceLastPull += dt;
            if (!_everPulled || _sinceLastPull > DeviceSilentAfter)
            {
                foreach (var v in _voices)
                    if (v.Sounding)
                        v.Skip(dt * (double)v.Clip.SampleRate);
            }
            _voices.RemoveAll(static v => v.Finished);
        }
    }

    internal object Gate => _gate;

    internal void Add(AudioVoice voice)
    {
        lock (_gate)
            _voices.Add(voice);
    }

    private void MixVoice(AudioVoice v, Span<float> output)
    {
        var samples = v.Clip.Samples;
        var n = samples.Length;
        var step = v.Clip.SampleRate / (double)_outputSampleRate;
        var gain = v.Mute ? 0f : v.Volume * v.Scale * _masterVolume;
        if (n == 0 || gain <= 0f)
        {
            // A muted voice still plays on, so unmuting is heard in the right place.
            v.Skip(step * output.Length);
            return;
        }
        var pos = v.Position;
        for (var i = 0; i < output.Length; i++)
        {
            if (pos >= n)
            {
                if (!v.Loop)
                {
                    v.Position = 0;
                    v.Finished = true;
                    return;
                }
                pos %= n;
            }
            // PERF: linear interpolation; plenty for synthesised clips and costs two reads per sample.
            var idx = (int)pos;
            var frac = (float)(pos - idx);
            var a = samples[idx];
            var b = idx + 1 < n ? samples[idx + 1] : v.Loop ? samples[0] : 0f;
            output[i] += (a + (b - a) * frac) * gain;
            pos += step;
        }
        v.Position = pos;
        if (pos >= n)
            v.Skip(0);
    }

    /// <summary>Peak limiter: the envelope jumps to any louder sample at once (so no sample passes the
    /// ceiling) and falls back slowly (so the gain does not flutter audibly with the waveform).</summary>
    private void Limit(Span<float> output)
    {
        var env = _envelope;
        var release = _release;
        for (var i = 0; i < output.Length; i++)
        {
            var x = output[i];
            if (!float.IsFinite(x))
                x = 0f;
            var a = MathF.Abs(x);
            env = a > env ? a : env * release;
            if (env > Ceiling)
                x *= Ceiling / env;
            output[i] = Math.Clamp(x, -1f, 1f);
        }
        _envelope = env;
    }

    private static float ReleaseFor(int sampleRate) => MathF.Exp(-1f / (0.15f * sampleRate));
}
