/*
 * Tests the link handler on rich text and the small components that destroy, hide, show or play
 * something after a delay. The delay tests build their object through Make, which runs a host with
 * 0.05 s frames, and move the clock with RunTo, which steps whole frames until game time reaches
 * the given second. They then look just before and just after the expected moment, so the margins
 * in the assertions depend on that frame length.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Shell.Tests.Controls;

public class LinkAndDelayTests
{
    [Fact]
    public void Clicks_on_links_raise_their_ids_and_plain_text_raises_nothing()
    {
        using var ui = new UiFixture();
        var label = ui.Add<TextLabel>("Notice", Vector2.Zero, new Vector2(600, 100));
        label.Font = new Font(new BoxGlyphRasterizer());
        label.Text = "请前往<link=\"shop\">商店</link>或者<link=\"bag\">背包</link>看看";
        var links = new List<string>();
        label.AddComponent<RichTextLinkHandle>().OnClickLink.AddListener(links.Add);
        ui.Host.Frames(1);

        // Finds the glyph whose CharIndex equals the character's position in label.Text, the
        // string that holds the link tags, and returns the middle of its box in screen
        // coordinates. For a repeated character such as 看 the first occurrence is used.
        Vector2 CentreOf(char c)
        {
            int index = label.Text.IndexOf(c);
            foreach (var g in label.Layout.Glyphs)
                if (g.CharIndex == index) return ui.Screen((g.Min + g.Max) / 2);
            throw new InvalidOperationException("no glyph " + c);
        }

        // The clicks alternate neither in kind nor in order with the ids: two fall inside links
        // and two on plain text at either end, so the list must hold exactly two ids in click
        // order.
        ui.Click(CentreOf('店'));
        ui.Click(CentreOf('背'));
        ui.Click(CentreOf('请'));
        ui.Click(CentreOf('看'));
        Assert.Equal(["shop", "bag"], links);
    }

    /// <summary>Object "o" with a component, in a headless host of 0.05 s frames.</summary>
    static (HeadlessHost Host, SceneObject Obj, T Comp) Make<T>(Action<T>? setUp = null) where T : Component
    {
        var host = new HeadlessHost(frameTime: 0.05f);
        var o = new SceneObject("o");
        // The component is added while the object is inactive, so setUp can fill in its fields
        // before enabling starts any countdown.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setUp?.Invoke(c);
        o.SetActive(true);
        return (host, o, c);
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/>.</summary>
    static void RunTo(HeadlessHost host, double seconds)
    {
        while (Time.GameTime < seconds - 1e-6) host.Frames(1);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Delay_destroy_removes_the_object_at_its_time(float delay)
    {
        var (host, o, _) = Make<DelayDestroy>(d => d.delay = delay);
        // A tuple element cannot be declared with using, so the host gets a second name that
        // disposes it at the end of the test.
        using var _h = host;
        RunTo(host, delay - 0.1);
        Assert.True(EngineObject.Exists(o));
        // With a delay of 0.5 the object must exist at 0.4 and be gone by 0.55, one frame after
        // the nominal time.
        RunTo(host, delay + 0.05);
        Assert.False(EngineObject.Exists(o));
    }

    [Theory]
    [InlineData(0f, 0.05)]     // never initialised: goes on its first frame
    [InlineData(0.3f, 0.3)]
    public void Timer_destroy_counts_frame_time(float timer, double goneAt)
    {
        var (host, o, t) = Make<TimerDestroy>(t => t.Init(timer));
        using var _h = host;
        // For the 0.3 case this stops at 0.25, one frame before the end. For the 0 case the target
        // is 0, so no frame runs before the check.
        RunTo(host, goneAt - 0.05);
        Assert.True(EngineObject.Exists(o));
        RunTo(host, goneAt);
        Assert.False(EngineObject.Exists(o));
        Assert.True(t.mTimer >= timer);
    }

    [Fact]
    public void Delay_hide_restarts_on_every_enable()
    {
        var (host, o, _) = Make<DelayHide>(d => d.delay = 1f);
        using var _h = host;
        RunTo(host, 0.6);
        o.SetActive(false);
        o.SetActive(true);        // countdown restarts at 0.6: the first hide (1.0) must not fire
        // 1.5 lies between the cancelled hide at 1.0 and the restarted one at 0.6 + 1.0 = 1.6, so
        // a surviving first countdown would be caught.
        RunTo(host, 1.5);
        Assert.True(o.ActiveSelf);
        RunTo(host, 1.65);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void Delay_show_shows_its_object_after_every_activation_never_at_once()
    {
        var (host, o, d) = Make<DelayShow>(d => d.delay = 0.5f);
        using var _h = host;
        Assert.False(o.ActiveSelf);
        RunTo(host, 0.45);
        Assert.False(o.ActiveSelf);
        RunTo(host, 0.55);
        Assert.True(o.ActiveSelf);
        Assert.True(d.active);
        // Showing the object enables it again; these frames check that its own showing does not
        // count as a new activation that hides it.
        host.Frames(3);
        Assert.True(o.ActiveSelf);

        o.SetActive(false);
        o.SetActive(true);
        // Activating from outside hides the object again within the same call, before any frame
        // has run.
        Assert.False(o.ActiveSelf);
        RunTo(host, Time.GameTime + 0.5);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void Audio_delay_play_starts_the_sound_its_delay_after_every_enable()
    {
        var clip = new AudioClip("ding", new float[4410], 1, 44100);
        // PlayOnEnable is off so that a sound in the backend's list can only come from the delayed
        // play.
        var (host, o, _) = Make<AudioSource>(s => { s.Clip = clip; s.PlayOnEnable = false; });
        using var _h = host;
        var audio = (HeadlessAudioBackend)Audio.Backend;
        // Switched off again before AudioDelayPlay is added, so that its delay is set by the time
        // it is first enabled.
        o.SetActive(false);
        o.AddComponent<AudioDelayPlay>().delay = 0.3f;
        o.SetActive(true);
        RunTo(host, 0.25);
        Assert.Empty(audio.Played);
        RunTo(host, 0.4);
        Assert.Single(audio.Played);
        // The upper bound leaves one 0.05 s frame, plus a little rounding, after the 0.3 s delay.
        Assert.InRange(audio.Played.Single().GameTime, 0.3, 0.36);

        o.SetActive(false);
        o.SetActive(true);
        double enabledAt = Time.GameTime;
        RunTo(host, enabledAt + 0.35);
        Assert.Equal(2, audio.Played.Count());
        Assert.InRange(audio.Played.Last().GameTime - enabledAt, 0.3, 0.36);
    }
}
