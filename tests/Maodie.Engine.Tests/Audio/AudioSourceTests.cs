/*
 * Follows an audio source through play, pause, stop, looping and switching off, by its own state
 * and by the calls it makes on a device. Each test gets a new speaker object and frames of 0.1 s,
 * and positions come from frames times length. Most tests leave the host's audio device as it is;
 * where the calls matter, a RecordingDevice is put into Host.Audio before the clip is set. It and
 * its voices write to one list, which keeps their calls in order.
 */
using Maodie.Engine.Audio;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Audio;

/// <summary>Audio source state over the silent device, and what a device is asked to do.</summary>
public sealed class AudioSourceTests : EngineTest
{
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        Host.FrameSeconds = 0.1;
        source = World.Create("speaker").AddComponent<AudioSource>();
    }

    /// <summary>A mono clip of the given length at 1000 Hz.</summary>
    private static AudioClip Clip(float seconds, string name = "clip") => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_with_game_time_stopped()
    {
        // With game time stopped, a source that ran on the game clock would stay at 0 and never
        // finish.
        Host.Clock.TimeScale = 0f;
        source.clip = Clip(0.5f);

        source.Play();
        Host.Step(4);
        Assert.True(source.isPlaying);
        AssertNear(0.4f, source.time);

        // The fifth frame reaches 0.5 s, the clip's full length. Ending by itself also rewinds the
        // position to 0.
        Host.Step();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Theory]
    [InlineData("60 fps", 1000, false)]
    [InlineData("50 fps", 1000, false)]
    [InlineData("144 fps", 2500, false)]
    [InlineData("irregular", 1000, false)]
    [InlineData("60 fps", 1000, true)]
    [InlineData("50 fps", 250, true)]
    [InlineData("irregular", 250, true)]
    public void A_clip_ends_on_the_first_frame_by_which_its_length_has_passed(string frames, int milliseconds, bool looped)
    {
        // Looped, each play-through starts where the last one ended, so the ends stay on their frames.
        var sweep = FrameSweep.Named(frames);
        var device = new RecordingDevice();
        Host.Audio = device;
        source.clip = Clip(milliseconds / 1000f);
        source.loop = looped;
        source.Play();
        var ends = new List<int>();
        // The ends are counted from the first start. With 50 fps and 250 ms they fall at 250, 500
        // and 750 ms, which are frames 13, 25 and 38; restarting from the frame that noticed the
        // end would drift to 13, 26 and 39.
        var expected = looped
            ? Enumerable.Range(1, 3).Select(n => sweep.FirstFrameCovering(0, n * FrameSweep.Milliseconds(milliseconds))).ToList()
            : [sweep.FirstFrameCovering(0, FrameSweep.Milliseconds(milliseconds))];

        for (var f = 1; f <= expected[^1]; f++)
        {
            var plays = device.Calls.Count(c => c == "play");
            Host.RunFrame(sweep.Seconds(f));
            // A single clip shows its end by no longer playing. A looped one keeps playing, so its
            // end is seen as one more "play" call than before the frame.
            if (!source.isPlaying || device.Calls.Count(c => c == "play") > plays)
            {
                ends.Add(f);
            }

            // Without this a stopped source would be noted as ending again in each later frame.
            if (!source.isPlaying)
            {
                break;
            }
        }

        Assert.Equal(expected, ends);
    }

    [Fact]
    public void A_looped_clip_wraps_and_keeps_playing()
    {
        source.clip = Clip(0.25f);
        source.loop = true;

        source.Play();
        // 0.6 s is two play-throughs of 0.25 s and 0.1 s of the third.
        Host.Step(6);

        Assert.True(source.isPlaying);
        AssertNear(0.1f, source.time);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_or_unpause_resume_there()
    {
        source.clip = Clip(1f);
        source.Play();
        Host.Step(3);

        source.Pause();
        // Two seconds of frames, twice the clip's length, must not move the paused position.
        Host.Step(20);
        Assert.False(source.isPlaying);
        Assert.True(source.isPaused);
        AssertNear(0.3f, source.time);

        // Play on a paused source resumes it at 0.3 s and does not start over; only after Stop
        // does it begin at 0.
        source.Play();
        Assert.True(source.isPlaying);
        AssertNear(0.3f, source.time);
        source.Pause();
        source.UnPause();
        // The remaining 0.7 s bring the source to its end, so none of the time spent paused was
        // counted.
        Host.Step(7);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stop_rewinds_and_a_later_play_starts_from_the_beginning()
    {
        source.clip = Clip(1f);
        source.Play();
        Host.Step(3);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.Play();
        Host.Step(2);
        AssertNear(0.2f, source.time);
    }

    [Fact]
    public void Without_a_clip_or_while_switched_off_nothing_plays()
    {
        // Play without a clip must simply do nothing, and the same goes for an inactive object
        // below.
        source.Play();
        Assert.False(source.isPlaying);

        source.clip = Clip(1f);
        source.Owner.SetActive(false);
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Switching_the_object_off_or_changing_the_clip_stops_the_sound()
    {
        source.clip = Clip(1f);
        source.Play();
        source.Owner.SetActive(false);
        Assert.False(source.isPlaying);

        source.Owner.SetActive(true);
        source.Play();
        // Giving the source another clip ends the sound at once; the new clip waits for its own
        // Play.
        source.clip = Clip(1f, "other");
        Assert.False(source.isPlaying);
    }

    /// <summary>
    /// NaN needs its own rule, because comparisons with it are false and an ordinary clamp would
    /// let it through. Here it becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_0_and_1(float set, float expected)
    {
        source.volume = set;

        Assert.Equal(expected, source.volume);
    }

    [Fact]
    public void The_device_hears_play_pause_resume_stop_loop_restarts_and_muted_volume()
    {
        var device = new RecordingDevice();
        Host.Audio = device;
        source.clip = Clip(0.25f);
        source.loop = true;
        source.volume = 0.5f;

        source.Play();
        // Three frames pass the 0.25 s end once, which gives the second "play" in the list.
        Host.Step(3);
        // Muting sends volume 0 and leaves the voice running, so the position goes on as before.
        source.mute = true;
        source.Pause();
        source.UnPause();
        source.Stop();
        source.Owner.Destroy();

        // The volume is sent before the first "play", so the sound does not start at another
        // level. Destroying the owner after Stop adds only "dispose", with no second "stop".
        Assert.Equal(["create clip", "volume 0.5", "play", "play", "volume 0", "pause", "resume", "stop", "dispose"], device.Calls);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Calls.Add("create " + clip.Name);
            return new Voice(Calls);
        }

        /// <summary>
        /// Each voice writes to the list of the device that made it, so device and voice calls can
        /// be compared as one sequence.
        /// </summary>
        private sealed class Voice(List<string> calls) : IAudioVoice
        {
            public void Play() => calls.Add("play");

            public void Pause() => calls.Add("pause");

            public void Resume() => calls.Add("resume");

            public void Stop() => calls.Add("stop");

            /// <summary>
            /// The invariant culture keeps the text at "0.5" on machines that write a decimal
            /// comma.
            /// </summary>
            public void SetVolume(float volume) => calls.Add("volume " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));

            public void Dispose() => calls.Add("dispose");
        }
    }
}
