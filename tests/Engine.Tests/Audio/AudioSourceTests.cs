/*
 * Checks playback through a HeadlessHost, whose Frames call advances game time by 1/60 s a frame
 * and whose Audio records events and active voices instead of needing a listener. A test sets up a
 * source, calls it, steps frames, then compares the events and the source's own state. Master
 * volume and mute are static on Engine.Audio and a new host starts them from Settings, so settings
 * go in before the host is made and direct changes come after. Streams and the PcmQueue are tested
 * without a source.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTests
{
    // 0.25 s at 1 kHz: whole frames of 1/60 s make the ends easy to place.
    static AudioClip Clip(string name = "beep", float seconds = 0.25f) =>
        new(name, new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// The host is made before the scene object, and the caller must dispose it, which the tests do
    /// with "using var _ = host". PlayOnEnable goes off before the clip is set, so only an explicit
    /// call starts a sound.
    /// </summary>
    static (HeadlessHost Host, AudioSource Source) Setup(AudioClip? clip = null, bool loop = false)
    {
        var host = new HeadlessHost();
        var go = new SceneObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.PlayOnEnable = false;
        s.Clip = clip ?? Clip();
        s.Loop = loop;
        return (host, s);
    }

    static AudioEventKind[] Kinds(HeadlessHost h) => h.Audio.Events.Select(e => e.Kind).ToArray();

    [Fact]
    public void PlayRecordsWhenAndHowLoud_AndAClipThatDoesNotLoopEndsAfterItsLength()
    {
        var (host, s) = Setup();
        using var _ = host;
        host.Frames(3);
        // Set before Play, so both values are part of the Play event and no separate volume event
        // is recorded.
        s.Volume = 0.8f;
        s.Pitch = 1.5f;
        s.Play();
        var play = Assert.Single(host.Audio.Events);
        Assert.Equal((AudioEventKind.Play, "beep", "speaker", 3, 0.8f, 1.5f, false),
            (play.Kind, play.Clip, play.Source, play.Frame, play.Volume, play.Pitch, play.Loop));
        Assert.Equal(3 / 60.0, play.GameTime, 6);
        Assert.True(s.IsPlaying);

        host.Frames(5);
        // Time is a position in the clip, so pitch scales it: 5 frames at 1.5x is 0.125 s.
        Assert.Equal(5 / 60f * 1.5f, s.Time, 4);
        // 0.25 s at 1.5x speed is over within 10 frames.
        host.Frames(6);
        // At 1.5x, 0.25 s lasts 0.1667 s, or 10 frames; 11 have run by now.
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
        Assert.Equal(AudioEventKind.End, host.Audio.Events[^1].Kind);
        Assert.Equal(0, host.Audio.ActiveVoices);
    }

    [Fact]
    public void PlayDelayedStartsAfterTheDelay_AndStopCancelsAPendingPlay()
    {
        var (host, s) = Setup();
        using var _ = host;
        s.PlayDelayed(0.5f);
        // A play still waiting for its delay already counts as playing.
        Assert.True(s.IsPlaying);
        // The delay is 30 frames. Checking at 29 and 31 keeps rounding at the 30th from deciding
        // the result.
        host.Frames(29);
        Assert.Empty(host.Audio.Played);
        host.Frames(2);
        var play = Assert.Single(host.Audio.Played);
        Assert.InRange(play.GameTime, 0.5, 0.5 + 1 / 30.0);

        s.Stop();
        s.PlayDelayed(0.2f);
        s.Stop();
        // The cancelled delay was 12 frames, so 30 would have shown a late start. The single play
        // left is the first one.
        host.Frames(30);
        Assert.Single(host.Audio.Played);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void PauseHoldsThePosition_UnPauseGoesOn_StopEnds()
    {
        // Two seconds is long enough that the clip cannot end by itself during the test.
        var (host, s) = Setup(Clip(seconds: 2));
        using var _ = host;
        s.Play();
        host.Frames(6);
        s.Pause();
        Assert.False(s.IsPlaying);
        float at = s.Time;
        host.Frames(60);
        Assert.Equal(at, s.Time);
        s.UnPause();
        host.Frames(6);
        // Six frames before the pause and six after it; the 60 in between add nothing.
        Assert.Equal(12 / 60f, s.Time, 4);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Stop], Kinds(host));
        // Pausing what does not play does nothing.
        s.Pause();
        s.UnPause();
        Assert.Equal(4, host.Audio.Events.Count);
    }

    [Fact]
    public void ALoopingClipKeepsPlayingAndItsTimeWraps()
    {
        var (host, s) = Setup(Clip(seconds: 0.1f), loop: true);
        using var _ = host;
        s.Play();
        // The clip is 6 frames long, so 61 frames take it round ten times and one frame further.
        host.Frames(61);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0, 0.1f);
        // Single also proves that wrapping records no further Play or End event.
        Assert.True(host.Audio.Events.Single().Loop);
    }

    [Theory]
    // source volume, master, muted, what the voice gets
    [InlineData(1f, 1f, false, 1f)]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 1f, true, 0f)]
    [InlineData(2f, 0.5f, false, 0.5f)]    // volumes are clamped to 0..1
    [InlineData(0.5f, -1f, false, 0f)]
    public void VoiceVolumeIsSourceTimesMaster(float volume, float master, bool muted, float expected)
    {
        var (host, s) = Setup();
        using var _ = host;
        // These come after Setup because creating the host would replace them with the values from
        // Settings.
        Engine.Audio.MasterVolume = master;
        Engine.Audio.Muted = muted;
        s.Volume = volume;
        s.Play();
        Assert.Equal(expected, host.Audio.Played.Single().Volume, 5);
    }

    [Fact]
    public void MasterVolumeAndMuteReachWhatIsAlreadyPlaying()
    {
        var (host, s) = Setup(Clip(seconds: 2));
        using var _ = host;
        s.Volume = 0.5f;
        s.Play();
        Engine.Audio.MasterVolume = 0.5f;
        Engine.Audio.Muted = true;
        Engine.Audio.Muted = false;
        s.Volume = 1;
        var volumes = host.Audio.Events.Where(e => e.Kind == AudioEventKind.Volume).Select(e => e.Volume);
        // Each change is heard at once, without a frame: 0.5 x 0.5 is 0.25, muting gives 0,
        // unmuting returns to 0.25, and source volume 1 under master 0.5 gives 0.5.
        Assert.Equal([0.25f, 0f, 0.25f, 0.5f], volumes);
    }

    [Fact]
    public void SettingsGiveTheStartingMasterVolumeAndMute()
    {
        Settings.Set("Audio.Volume", "0.3");
        Settings.Set("Audio.Enabled", "false");
        try
        {
            using var host = new HeadlessHost();
            Assert.Equal(0.3f, Engine.Audio.MasterVolume, 5);
            Assert.True(Engine.Audio.Muted);
            Assert.Equal(0, Engine.Audio.OutputGain);
        }
        finally
        {
            // Settings outlive the host, so they are cleared even when an assertion fails;
            // otherwise later hosts would start quiet and muted.
            Settings.Set("Audio.Volume", null);
            Settings.Set("Audio.Enabled", null);
        }
        using var fresh = new HeadlessHost();
        Assert.Equal((1f, false), (Engine.Audio.MasterVolume, Engine.Audio.Muted));
    }

    [Fact]
    public void PlayOnEnablePlaysEachTimeTheObjectComesBack_AndDisablingStops()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("ambience");
        // Inactive while the source is added and given its clip, so the first Play comes from
        // SetActive(true).
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clip(seconds: 2);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        EngineObject.Destroy(go);
        host.Frames(1);
        // The last Stop comes from destroying the object while it plays.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play, AudioEventKind.Stop], Kinds(host));

        // A source that is off, or has no clip, plays nothing.
        var idle = new SceneObject("idle").AddComponent<AudioSource>();
        // Nothing plays here for lack of a clip; the calls below have a clip but a disabled
        // source.
        idle.Play();
        idle.Enabled = false;
        idle.Clip = Clip();
        idle.Play();
        idle.PlayOneShot(Clip());
        Assert.Equal(4, host.Audio.Events.Count);
    }

    [Fact]
    public void OneShotsOverlapTheMainClipAndStopWithTheSource()
    {
        var (host, s) = Setup(Clip(seconds: 2));
        using var _ = host;
        s.Play();
        var coin = Clip("coin", 1);
        s.PlayOneShot(coin, 0.5f);
        s.PlayOneShot(coin);
        // One voice for the main clip and one for each shot, even though both shots use the same
        // clip. No frame has run, so none can have ended.
        Assert.Equal(3, host.Audio.ActiveVoices);
        Assert.Equal([1f, 0.5f, 1f], host.Audio.Played.Select(e => e.Volume));
        s.Stop();
        Assert.Equal(0, host.Audio.ActiveVoices);
    }

    [Fact]
    public void AStreamDrainsAtItsRateWhilePlaying()
    {
        using var host = new HeadlessHost();
        using var stream = Engine.Audio.OpenStream(48000, 2);
        stream.Push(new float[48000 * 2 + 1]);   // one second and a stray half frame
        // 96001 floats at two per frame make 48000 whole frames.
        Assert.Equal(48000, stream.QueuedFrames);
        host.Frames(30);
        // Frames that pass before Play use up nothing.
        Assert.Equal(1.0, stream.QueuedSeconds, 3);
        stream.Play();
        host.Frames(30);
        Assert.Equal(0.5, stream.QueuedSeconds, 2);
        stream.Stop();
        // Stop discards what is still queued.
        Assert.Equal(0, stream.QueuedFrames);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Audio.OpenStream(0, 2));
    }

    [Fact]
    public void PcmQueueHandsBackWhatWasPushedAcrossChunks()
    {
        var q = new PcmQueue(2);
        q.Push([1, 2, 3, 4]);
        q.Push([5, 6]);
        q.Push([7, 8, 9]);   // the half frame is dropped
        var buf = new float[3];
        // Three floats have room for one stereo frame. Read returns a count of floats, so 2, and
        // leaves the third element alone.
        Assert.Equal(2, q.Read(buf));   // whole frames only
        Assert.Equal([1f, 2], buf[..2]);
        // Skip counts frames, not floats: it drops 3 and 4, leaving (5, 6) and (7, 8).
        q.Skip(1);
        Assert.Equal(2, q.QueuedFrames);
        buf = new float[8];
        // One read crosses from the second chunk into the third.
        Assert.Equal(4, q.Read(buf));
        Assert.Equal([5f, 6, 7, 8], buf[..4]);
        Assert.Equal(0, q.Read(buf));
    }

    [Theory]
    [InlineData(null, 0f)]      // silent while put away, by default
    [InlineData("false", 0.8f)] // a game that wants to be heard in the background
    public void A_suspended_app_is_silent_until_it_resumes_and_the_source_plays_on(string? setting, float whileSuspended)
    {
        // Set before the host is created; null stands for the default.
        Settings.Set("Audio.MuteWhenSuspended", setting);
        try
        {
            var (host, s) = Setup(Clip(seconds: 2), loop: true);
            using var _ = host;
            s.Volume = 0.8f;
            s.Play();
            host.Lifecycle.Raise(LifecycleEvent.Suspend);
            host.Frames(10);
            Assert.True(s.IsPlaying);
            // Muting leaves the source's own Volume alone and shows only in the volume of the last
            // event.
            Assert.Equal(whileSuspended, host.Audio.Events[^1].Volume);
            host.Lifecycle.Raise(LifecycleEvent.Resume);
            host.Frames(1);
            Assert.Equal(0.8f, host.Audio.Events[^1].Volume);
            // All 11 frames count: the position kept moving through the 10 suspended ones.
            Assert.Equal(11 / 60f, s.Time, 3);
        }
        finally { Settings.Set("Audio.MuteWhenSuspended", null); }
    }
}
