/*
 * Feeds voices straight into a SoftwareMixer and checks the stereo floats it writes, without a
 * host. Most voices and the mixers run at 100 Hz, which makes one source frame one output frame
 * and lets results be counted by hand. Voices take their samples either from an array or from a
 * PcmQueue, and the two end differently. IsPlaying is checked after a Mix call, which is what
 * moves a voice along.
 */
namespace Engine.Tests.Audio;

public class SoftwareMixerTests
{
    static MixerVoice Voice(float[] data, int channels = 1, int rate = 100, float volume = 1, float pitch = 1, bool loop = false) =>
        new(data, null, channels, rate, new VoiceSettings(volume, pitch, loop, "t"));

    static float[] Mix(SoftwareMixer m, int frames)
    {
        // The output is interleaved stereo, so frame f has its left value at 2 * f and its right
        // at 2 * f + 1.
        var o = new float[frames * 2];
        m.Mix(o);
        return o;
    }

    [Fact]
    public void VoicesSumAtTheirVolumes_MonoGoesToBothSides_AndAClipEndsAfterItsLength()
    {
        var m = new SoftwareMixer(100);
        var a = Voice([0.5f, 0.5f, 0.5f], volume: 0.5f);
        var b = Voice([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f], channels: 2);
        m.Add(a);
        m.Add(b);
        var o = Mix(m, 4);
        // The mono voice adds 0.5 x 0.5 = 0.25 to both sides, so the first frame is 0.1 + 0.25 and
        // 0.2 + 0.25. Both clips have three frames, which leaves the fourth silent.
        Assert.Equal([0.35f, 0.45f, 0.55f, 0.65f, 0.75f, 0.85f, 0, 0], o.Select(x => MathF.Round(x, 4)));
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
    }

    [Theory]
    // source rate, pitch, output frames that carry sound from a 10-frame clip
    [InlineData(100, 1f, 10)]
    [InlineData(100, 2f, 5)]
    [InlineData(50, 1f, 20)]     // a clip at half the output rate lasts twice as many output frames
    [InlineData(100, 0.5f, 20)]
    public void RateAndPitchSetHowLongAClipLasts(int rate, float pitch, int frames)
    {
        // A voice advances by rate x pitch / 100 source frames per output frame: 50 Hz at pitch 1
        // moves half a frame, so 10 frames last 20.
        var m = new SoftwareMixer(100);
        m.Add(Voice(Enumerable.Repeat(1f, 10).ToArray(), rate: rate, pitch: pitch));
        var o = Mix(m, 40);
        Assert.Equal(frames, Enumerable.Range(0, 40).Count(f => o[2 * f] > 0.5f));
    }

    [Fact]
    public void ALoopGoesOn_PauseIsSilent_StopEnds()
    {
        var m = new SoftwareMixer(100);
        var v = Voice([1, -1], loop: true);
        m.Add(v);
        Assert.Equal([1f, 1, -1, -1, 1, 1, -1, -1], Mix(m, 4));
        v.Pause();
        Assert.All(Mix(m, 4), x => Assert.Equal(0, x));
        v.Resume();
        // The four frames before the pause were two full loops, so resuming starts at 1 again.
        Assert.Equal(1f, Mix(m, 1)[0]);
        v.Stop();
        Mix(m, 1);
        Assert.False(v.IsPlaying);
    }

    [Fact]
    public void AStreamPlaysWhatIsQueued_IsSilentWhenDry_AndTakesTheMasterGain()
    {
        var m = new SoftwareMixer(100) { Gain = 0.5f };
        var q = new PcmQueue(1);
        var s = MixerVoice.ForStream(q, 1, 100);
        m.Add(s);
        q.Push([1, 1, 1]);
        Assert.All(Mix(m, 3), x => Assert.Equal(0, x));   // paused until played
        s.Resume();
        // The earlier silent mix took nothing from the queue: all three frames come out here at
        // half gain, then silence.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0], Mix(m, 4));
        Assert.All(Mix(m, 4), x => Assert.Equal(0, x));
        Assert.True(s.IsPlaying);   // dry is not over
        q.Push([1, 1]);
        Assert.Equal(0.5f, Mix(m, 2)[2]);
    }

    [Fact]
    public void AQueuedClipEndsOnceItsSourceIsDoneAndTheQueueIsEmpty()
    {
        var m = new SoftwareMixer(100);
        var q = new PcmQueue(1);
        var v = new MixerVoice(null, q, 1, 100, new VoiceSettings(1, 1, false, "long"));
        m.Add(v);
        q.Push([1, 1]);
        Mix(m, 4);
        Assert.True(v.IsPlaying);   // the reader may still be decoding
        // Set by whoever fills the queue. Until then an empty queue means waiting, not the end.
        v.SourceDone = true;
        Mix(m, 4);
        Assert.False(v.IsPlaying);
    }
}
