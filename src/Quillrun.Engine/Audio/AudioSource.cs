using Quillrun.Engine.Core;

namespace Quillrun.Engine.Audio;

/// <summary>
/// Plays clips on its object: one clip of its own (<see cref="Clip"/>, <see cref="Play"/>, <see cref="Pause"/>,
/// <see cref="Stop"/>) and any number of <see cref="PlayOneShot"/> sounds on top. <see cref="Volume"/> and
/// <see cref="Mute"/> apply to both, live. A muted source keeps playing silently, so switching the sound
/// back on is heard at once. Disabling the source (or its object) stops it; <see cref="PlayOnEnable"/>
/// starts the clip again each time it is enabled.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private AudioVoice? _voice;
    private double _startAt;

    /// <summary>The source's own clip. Changing it stops what the source was playing of the old one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            StopVoice();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            Refresh();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Refresh();
        }
    }

    /// <summary>Whether the own clip starts over when it ends (one-shots never loop).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Refresh();
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start each time the source is enabled. Off by default:
    /// sources built in code usually get their clip after they are added.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the own clip or any one-shot is sounding (muted counts; paused does not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!IsAttachedToMixer)
                return false;
            lock (Mixer.Gate)
            {
                if (_voice is { Sounding: true })
                    return true;
                foreach (var v in _oneShots)
                    if (v.Sounding)
                        return true;
                return false;
            }
        }
    }

    /// <summary>Seconds into the own clip. Setting it seeks (or sets where the next <see cref="Play"/> starts).</summary>
    public new float Time
    {
        get
        {
            if (_voice is null || _clip is null)
                return _clip is null ? 0f : (float)(_startAt / _clip.SampleRate);
            lock (Mixer.Gate)
                return _voice.Finished ? 0f : (float)(_voice.Position / _clip.SampleRate);
        }
        set
        {
            var rate = _clip?.SampleRate ?? AudioClip.DefaultSampleRate;
            var length = _clip?.Samples.Length ?? 0;
            var at = Math.Clamp(value * (double)rate, 0, Math.Max(0, length - 1));
            if (_voice is not null)
            {
                lock (Mixer.Gate)
                {
                    if (!_voice.Finished)
                    {
                        _voice.Position = at;
                        return;
                    }
                }
            }
            _startAt = at;
        }
    }

    private AudioMixer Mixer => Host.Audio;

    // Voices exist only once the source has played, so the mixer is only reached through an attached source.
    private bool IsAttachedToMixer => _voice is not null || _oneShots.Count > 0;

    // ----- lifecycle -----

    internal override void EngineEnable()
    {
        if (PlayOnEnable && _clip is not null)
            Play();
    }

    // The engine this game was written for stops a source when it is disabled, not pauses it.
    internal override void EngineDisable() => Stop();

    internal override void EngineDestroy() => Stop();

    // ----- operations -----

    /// <summary>Plays <see cref="Clip"/> from the start (or from a <see cref="Time"/> set before), restarting it if it was playing.</summary>
    public void Play()
    {
        if (!CanPlay("Play"))
            return;
        StopVoice();
        if (_clip is null)
            return;
        var v = new AudioVoice(_clip, this, oneShot: false) { Position = _startAt };
        _startAt = 0;
        Configure(v);
        _voice = v;
        Mixer.Add(v);
    }

    /// <summary>Plays a clip once on top of whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"audio source on '{this.SafeName()}': PlayOneShot without a clip");
            return;
        }
        if (!CanPlay("PlayOneShot"))
            return;
        var v = new AudioVoice(clip, this, oneShot: true) { Scale = Math.Clamp(volumeScale, 0f, 1f) };
        lock (Mixer.Gate)
        {
            _oneShots.RemoveAll(static x => x.Finished);
            Configure(v);
            _oneShots.Add(v);
        }
        Mixer.Add(v);
    }

    /// <summary>Holds the clip and the one-shots where they are; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _startAt = 0;
        if (!IsAttachedToMixer)
            return;
        lock (Mixer.Gate)
        {
            if (_voice is not null)
                _voice.Finished = true;
            _voice = null;
            foreach (var v in _oneShots)
                v.Finished = true;
            _oneShots.Clear();
        }
    }

    private bool CanPlay(string what)
    {
        if (Live)
            return true;
        Log.Warning($"audio source on '{this.SafeName()}': {what} while disabled or inactive is ignored");
        return false;
    }

    private void StopVoice()
    {
        if (_voice is null)
            return;
        lock (Mixer.Gate)
            _voice.Finished = true;
        _voice = null;
    }

    private void SetPaused(bool paused)
    {
        if (!IsAttachedToMixer)
            return;
        lock (Mixer.Gate)
        {
            if (_voice is not null)
                _voice.Paused = paused;
            foreach (var v in _oneShots)
                v.Paused = paused;
        }
    }

    private void Configure(AudioVoice v)
    {
        v.Volume = _volume;
        v.Mute = _mute;
        v.Loop = !v.OneShot && _loop;
    }

    private void Refresh()
    {
        if (!IsAttachedToMixer)
            return;
        lock (Mixer.Gate)
        {
            if (_voice is not null)
                Configure(_voice);
            foreach (var v in _oneShots)
                Configure(v);
        }
    }
}
