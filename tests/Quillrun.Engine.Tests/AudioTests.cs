/*
 * Checks audio sources and the mixer behind them: playback state, volume, limiting, resampling and
 * mixing from another thread. A test makes tones with Tone, plays them on sources in a TestHost,
 * then moves time on and looks at the sources or the mixed samples. Time moves in two ways:
 * MixAudio pulls samples as a sound device would, and frames advance playback when nothing is
 * pulling. Tests that never mix therefore rely on the frame clock alone, while those that inspect
 * samples can do without frames.
 */
using Microsoft.Extensions.Logging;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Tests;

public class AudioTests
{
    private const float Step = 1f / 60f;

    /// <summary>A sine at <paramref name="amplitude"/> lasting <paramref name="seconds"/>.</summary>
    private static AudioClip Tone(string name, float seconds, float amplitude = 0.5f, int rate = AudioClip.DefaultSampleRate)
    {
        // The length is truncated to whole samples, so 0.5 s at 44100 gives 22050. The pitch is
        // 440 Hz at whatever rate is passed, as the rate divides inside the sine.
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = amplitude * MathF.Sin(2 * MathF.PI * 440f * i / rate);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// Each call makes a new host with one source, which the caller must dispose.
    /// </summary>
    private static (TestHost Game, AudioSource Source) Setup(AudioClip? clip = null)
    {
        var game = new TestHost();
        var source = game.NewObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return (game, source);
    }

    /// <summary>
    /// Largest distance from zero, so troughs count as much as crests. It throws on an empty array.
    /// </summary>
    private static float Peak(float[] samples) => samples.Max(MathF.Abs);

    [Fact]
    public void Play_pause_unpause_and_stop_drive_is_playing_and_time()
    {
        var (game, source) = Setup(Tone("BGMMap", 5f));
        using var _ = game;
        Assert.False(source.IsPlaying);

        source.Play();
        game.StepFrames(60, Step);
        Assert.True(source.IsPlaying);
        Assert.True(game.IsClipPlaying("BGMMap"));
        Assert.Equal(1f, source.Time, 2);

        source.Pause();
        // The second that passes here must not show in Time: it still reads 1 after the pause, and
        // the 30 frames after UnPause bring it to 1.5.
        game.StepFrames(60, Step);
        Assert.False(source.IsPlaying);
        Assert.Empty(game.PlayingClipNames);
        Assert.Equal(1f, source.Time, 2);

        source.UnPause();
        game.StepFrames(30, Step);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.5f, source.Time, 2);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Unlike UnPause, Play after Stop begins again from 0.
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_clip_ends_after_its_length_unless_it_loops()
    {
        using var game = new TestHost();
        var once = game.NewObject("once").AddComponent<AudioSource>();
        var looped = game.NewObject("looped").AddComponent<AudioSource>();
        once.Clip = Tone("win", 0.5f);
        looped.Clip = Tone("BGMCatch", 0.5f);
        looped.Loop = true;
        once.Play();
        looped.Play();

        game.StepFrames(24, Step); // 0.4 s
        Assert.True(once.IsPlaying);
        // 24 + 9 frames make 0.55 s, past the 0.5 s length, so the plain source has ended and only
        // the looping one is still listed.
        game.StepFrames(9, Step); // 0.55 s
        Assert.False(once.IsPlaying);
        Assert.Equal(new[] { "BGMCatch" }, game.PlayingClipNames);

        // About 3.55 s in all, or seven loops and a bit. Time must wrap to stay within the clip
        // instead of growing.
        game.Step(3f);
        Assert.True(looped.IsPlaying);
        Assert.InRange(looped.Time, 0f, 0.5f);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_and_ends_on_its_own()
    {
        var (game, source) = Setup(Tone("FightBG", 10f));
        using var _ = game;
        source.Play();
        // The one-shot gets its own voice with its own volume, so it neither replaces nor restarts
        // the source's clip.
        source.PlayOneShot(Tone("click", 0.2f), 0.5f);

        game.Frame();
        Assert.Equal(new[] { "FightBG", "click" }, game.PlayingClipNames.Order().ToArray());
        // Outlasts the 0.2 s click but not the 10 s clip.
        game.Step(0.3f);
        Assert.Equal(new[] { "FightBG" }, game.PlayingClipNames);

        // Stopped music with a jingle played once: the source reads as playing until the jingle ends.
        source.Stop();
        source.PlayOneShot(Tone("FightWin", 0.5f));
        game.Frame();
        Assert.True(source.IsPlaying);
        Assert.Equal(new[] { "FightWin" }, game.PlayingClipNames);
        game.Step(0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Muted_sources_are_silent_but_still_playing_and_unmute_in_place()
    {
        var (game, source) = Setup(Tone("BGMMap", 5f));
        using var _ = game;
        source.Mute = true;
        source.Loop = true;
        source.Play();
        game.Frame();

        // A muted source still has to fill the mix with exact zeros, while its playing state and
        // clip name stay as they were.
        Assert.All(game.MixAudio(2048), x => Assert.Equal(0f, x));
        Assert.True(source.IsPlaying);
        Assert.True(game.IsClipPlaying("BGMMap"));
        // Taken after the silent mix, so the comparison below shows playback moving on from here
        // and not starting over.
        var before = source.Time;

        source.Mute = false;
        var sound = game.MixAudio(2048);
        Assert.InRange(Peak(sound), 0.45f, 0.55f);
        Assert.True(source.Time > before);
    }

    [Fact]
    public void Volume_and_master_volume_scale_the_mix()
    {
        var (game, source) = Setup(Tone("tick", 1f, amplitude: 0.8f));
        using var _ = game;
        source.Volume = 0.5f;
        source.Play();
        // 0.8 × 0.5 = 0.4 at full master volume; halving the master then gives 0.2. 4096 samples
        // hold dozens of periods of the tone, so the peak is sure to be sampled closely.
        Assert.InRange(Peak(game.MixAudio(4096)), 0.39f, 0.41f);
        game.Host.Audio.MasterVolume = 0.5f;
        Assert.InRange(Peak(game.MixAudio(4096)), 0.19f, 0.21f);
    }

    [Fact]
    public void The_limiter_keeps_a_pile_of_loud_voices_inside_full_scale_and_leaves_quiet_sound_alone()
    {
        using var game = new TestHost();
        var loud = Tone("loud", 2f, amplitude: 1f);
        // Flips between 1 and -1 every 50 samples, a period of 100, close to that of the sine. The
        // voices start nearly in step and their crests add up.
        var square = new AudioClip("square", Enumerable.Range(0, 44100).Select(i => (i / 50) % 2 == 0 ? 1f : -1f).ToArray());
        // Six sines and six squares at full amplitude would sum to nearly 12 without a limiter.
        for (var i = 0; i < 12; i++)
        {
            var s = game.NewObject($"s{i}").AddComponent<AudioSource>();
            s.Clip = i % 2 == 0 ? loud : square;
            s.Play();
        }
        var mixed = game.MixAudio(44100);
        Assert.All(mixed, x => Assert.InRange(x, -1f, 1f));
        Assert.True(Peak(mixed) > 0.9f); // limited, not silenced

        using var quietGame = new TestHost();
        var quiet = quietGame.NewObject("q").AddComponent<AudioSource>();
        quiet.Clip = Tone("quiet", 1f, amplitude: 0.3f);
        quiet.Play();
        var clean = quietGame.MixAudio(1000);
        // One quiet voice must come out sample for sample to six decimals, so the limiter may not
        // scale, delay or colour sound that already fits.
        for (var i = 0; i < clean.Length; i++)
            Assert.Equal(quiet.Clip.Samples[i] * 1f, clean[i], 6);
    }

    [Theory]
    [InlineData(22050, 44100)]
    [InlineData(44100, 48000)]
    [InlineData(48000, 44100)]
    public void Clips_at_another_rate_are_resampled_to_the_output_rate(int clipRate, int outputRate)
    {
        using var game = new TestHost();
        // Set before the source plays, so the whole clip is mixed at this rate.
        game.Host.Audio.OutputSampleRate = outputRate;
        // A slow ramp: resampled, output sample i must read the clip at i × clipRate / outputRate.
        var ramp = new AudioClip("ramp", Enumerable.Range(0, clipRate / 10).Select(i => i / (float)clipRate).ToArray(), clipRate);
        // Each ramp sample holds its own time in seconds, so a correct output sample equals its
        // own time at the output rate, whichever pair of rates is used.
        var source = game.NewObject("s").AddComponent<AudioSource>();
        source.Clip = ramp;
        source.Play();

        var outLength = outputRate / 10;
        // Stops two samples short of the clip's 0.1 s, so the source must still be playing; the 8
        // samples pulled afterwards carry it past the end.
        var mixed = game.MixAudio(outLength - 2);
        // For 22050 to 44100, output sample 970 reads clip position 485: 485 / 22050 and 970 /
        // 44100 are both about 0.022. Checking every 97th sample covers the ramp from end to end.
        for (var i = 0; i < mixed.Length; i += 97)
            Assert.Equal(i / (float)outputRate, mixed[i], 4);
        Assert.True(source.IsPlaying);
        game.MixAudio(8);
        Assert.False(source.IsPlaying); // the 0.1 s clip took 0.1 s of output
    }

    [Fact]
    public void While_the_device_pulls_it_sets_the_pace_and_when_it_falls_silent_the_frames_take_over()
    {
        var (game, source) = Setup(Tone("lose", 0.5f));
        using var _ = game;
        source.Play();
        // The frames alone would outlast the 0.5 s clip. It must still be playing afterwards,
        // since only the samples pulled count while a device is pulling.
        for (var i = 0; i < 45; i++) // 0.75 s of frames, but the device takes only 0.2 s
        {
            game.MixAudio(200);
            game.Frame(Step);
        }
        Assert.True(source.IsPlaying);
        // At 44100 samples a second the clip has 22050 samples; 45 × 200 + 14000 = 23000 goes past
        // its end.
        game.MixAudio(14000);
        Assert.False(source.IsPlaying);

        source.Play();
        game.MixAudio(200);
        // 1.2 s leaves about 0.7 s beyond the clip's length for the mixer to notice that the pulls
        // have ceased.
        game.Step(1.2f); // no pulls any more: after a moment the frame clock plays it out
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_and_play_on_enable_starts_again()
    {
        var (game, source) = Setup(Tone("BGMOutDoor", 5f));
        using var _ = game;
        source.Play();
        game.Frame();

        // Deactivating the object stops its source just as disabling the component does, at once
        // and without a frame.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(game.PlayingClipNames);
        source.SceneObject.SetActive(true);
        game.Frame();
        Assert.False(source.IsPlaying); // stopped, not paused

        source.PlayOnEnable = true;
        // PlayOnEnable acts on the change from disabled to enabled, so the source has to be
        // switched off first. It then plays from 0 without a call to Play.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Playing_a_disabled_source_does_nothing_but_warn_and_a_destroyed_source_goes_silent()
    {
        var (game, source) = Setup(Tone("twice", 5f));
        using var _ = game;
        source.Enabled = false;
        source.Play();
        // One-shots are refused on a disabled source as well, so they cannot slip past the check
        // that Play makes.
        source.PlayOneShot(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.True(game.Log.Contains(LogLevel.Warning, "disabled or inactive"));

        source.Enabled = true;
        source.Play();
        game.Host.Destroy(source.SceneObject);
        game.Frame();
        Assert.Empty(game.PlayingClipNames);
        // The voice itself must be gone, not merely missing from the list of names.
        Assert.Equal(0, game.Host.Audio.VoiceCount);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var (game, source) = Setup(Tone("BGMMap", 5f));
        using var _ = game;
        source.Play();
        // Assigning a clip only stops the old one; the new one waits for its own Play.
        source.Clip = Tone("BGMCatch", 5f);
        Assert.False(source.IsPlaying);
        source.Play();
        game.Frame();
        Assert.Equal(new[] { "BGMCatch" }, game.PlayingClipNames);
    }

    [Fact]
    public void Mixing_on_another_thread_while_the_game_plays_and_stops_sources_is_safe()
    {
        using var game = new TestHost();
        // At 0.05 s, about three frames, clips also run out by themselves between the calls, so
        // voices end on their own as well as by Stop.
        var clips = Enumerable.Range(0, 4).Select(i => Tone($"c{i}", 0.05f)).ToArray();
        var sources = Enumerable.Range(0, 8).Select(i => game.NewObject($"s{i}").AddComponent<AudioSource>()).ToArray();
        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        var pulls = 0;
        // Plays the part of the sound device: it mixes without pause while the test thread changes
        // the same sources.
        var device = new Thread(() =>
        {
            var buffer = new float[512];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    game.Host.Audio.Mix(buffer);
                    // The negated range test also catches NaN, which is in no range; a plain "x <
                    // -1 or x > 1" would let it through.
                    foreach (var x in buffer)
                        if (!(x is >= -1f and <= 1f))
                            throw new InvalidOperationException($"sample {x}");
                    Interlocked.Increment(ref pulls);
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a plain thread would end the whole test process, so it
                // is kept here and checked on the test thread after Join.
                failure = e;
            }
        });
        device.Start();
        // The frames below take a few milliseconds: on a busy machine the device thread might not run at all
        // while they do, so they start once it mixes, and at the end it mixes again before it stops.
        Assert.True(RealTime.WaitUntil(() => Volatile.Read(ref pulls) > 0, TimeSpan.FromSeconds(10)), "the device thread mixes");
        for (var frame = 0; frame < 400; frame++)
        {
            // 8 sources and 5 operations share no factor, so every source meets every operation
            // once in 40 frames, ten times over the run.
            var s = sources[frame % sources.Length];
            switch (frame % 5)
            {
                case 0: s.Clip = clips[frame % clips.Length]; s.Play(); break;
                case 1: s.PlayOneShot(clips[(frame + 1) % clips.Length], 0.7f); break;
                case 2: s.Pause(); break;
                case 3: s.UnPause(); s.Volume = (frame % 7) / 7f; break;
                case 4: s.Stop(); break;
            }
            game.Frame();
            // Reads the list of playing clips only to have that read compete with the mixing too.
            _ = game.PlayingClipNames;
        }
        // Counted after the last frame, so the pulls that follow show the mixer still works on the
        // state the frames left behind.
        var pulled = Volatile.Read(ref pulls);
        // A failure ends the wait early, as the device thread would make no more pulls. The result
        // is not checked here because the assertions below report either outcome.
        RealTime.WaitUntil(() => Volatile.Read(ref pulls) > pulled + 2 || failure is not null, TimeSpan.FromSeconds(10));
        stop.Cancel();
        // Once the thread has ended, failure and pulls can be read plainly, and the host is not
        // disposed while a mix is still running.
        device.Join();
        // Checked before the count, so an exception on the device thread is reported as itself and
        // not as too few pulls.
        Assert.Null(failure);
        Assert.True(pulls > pulled + 2, "the device thread went on mixing the sources the frames left");
    }
}
