/*
 * Checks when the UIPlaySound component and the static UISound player start a sound, by reading
 * what the headless audio backend recorded. Played narrows that record to UISound's own source,
 * and the tests compare it after sending events or running frames. The first two tests build a
 * clip in memory and exercise triggers, delay, volume and muting. The last two play by name from a
 * ContentSite, so they must initialise content and update the "main" catalogue before the first
 * Play.
 */
using Engine;
using Engine.UI;
using static UIPlaySound;

namespace Shell.Tests.Views;

public class UIPlaySoundTests
{
    /// <summary>
    /// 2205 samples in one channel at 22050 samples a second make a clip of 0.1 s.
    /// </summary>
    static AudioClip Clip() => new("Click", new float[2205], 1, 22050);

    /// <summary>What the headless sound backend played on the UI's sound source: clip, volume, game time.</summary>
    static List<(string Clip, float Volume, double At)> Played(HeadlessHost host) =>
        host.Audio.Played.Where(e => e.Source == UISound.SourceName).Select(e => (e.Clip, e.Volume, e.GameTime)).ToList();

    [Theory]
    // the component's trigger, the event sent, whether it plays
    [InlineData(TriggerType.OnPointClick, "click", true)]
    [InlineData(TriggerType.OnPointClick, "down", false)]
    [InlineData(TriggerType.OnPointDown, "down", true)]
    [InlineData(TriggerType.OnPointDown, "click", false)]
    [InlineData(TriggerType.OnPointDown, "up", false)]
    [InlineData(TriggerType.OnPointUp, "up", true)]
    [InlineData(TriggerType.OnEnable, "enable", true)]
    [InlineData(TriggerType.OnEnable, "disable", false)]
    [InlineData(TriggerType.OnDisable, "disable", true)]
    [InlineData(TriggerType.OnPointClick, "byhand-enable", false)]
    [InlineData(TriggerType.None, "byhand-none", false)]
    public void Plays_on_its_own_trigger_only(TriggerType trigger, string what, bool plays)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Button");
        // The object stays inactive while the component is wired, so that its first activation
        // already sees the clip, volume and trigger under test.
        o.SetActive(false);
        var s = o.AddComponent<UIPlaySound>();
        s.AudioClip = Clip();
        s.Volume = 0.7f;
        s.Trigger = trigger;
        var p = new PointerEventData(null);
        // For "enable" the activation is itself the event and must wait for the switch. In the
        // other cases the object is activated here and the record is cleared, so that a sound
        // started by activation cannot be mistaken for the result.
        if (what != "enable") { o.SetActive(true); host.Audio.Clear(); }
        switch (what)
        {
            case "click": ExecuteEvents.Execute(o, p, ExecuteEvents.pointerClickHandler); break;
            case "down": ExecuteEvents.Execute(o, p, ExecuteEvents.pointerDownHandler); break;
            case "up": ExecuteEvents.Execute(o, p, ExecuteEvents.pointerUpHandler); break;
            case "enable": o.SetActive(true); break;
            case "disable": o.SetActive(false); break;
            case "byhand-enable": s.PlaySound(TriggerType.OnEnable); break;
            case "byhand-none": s.PlaySound(TriggerType.None); break;
        }
        // No frame has run since the host was created, so a sound that plays at once is stamped
        // with game time 0.
        Assert.Equal(plays ? [("Click", 0.7f, 0.0)] : [], Played(host));
    }

    [Fact]
    public void A_delay_waits_in_game_time_and_no_clip_or_no_volume_starts_nothing()
    {
        // The host steps 0.1 s of game time a frame, which the frame counts below rely on: a 0.5 s
        // delay is still pending after 4 frames and over after 6.
        using var host = new HeadlessHost(0.1f);
        var o = new SceneObject("Button");
        var s = o.AddComponent<UIPlaySound>();
        s.DelayTime = 0.5f;
        s.PlaySound();
        s.AudioClip = Clip();
        s.Volume = 0;
        s.PlaySound();
        // Ten frames are 1 s, twice the delay, so a sound wrongly scheduled by either call would
        // have shown up by now.
        host.Frames(10);
        Assert.Empty(Played(host));

        s.Volume = 1;
        double start = Time.GameTime;
        s.PlaySound();
        host.Frames(4);
        Assert.Empty(Played(host));
        host.Frames(2);
        Assert.Single(Played(host));
        // The upper bound allows for a start on the sixth frame, at 0.6 s, plus a little rounding.
        Assert.InRange(Played(host)[0].At - start, 0.5, 0.61);

        // Muted: the settings switch silences everything.
        UISound.Muted = true;
        try
        {
            s.DelayTime = 0;
            s.PlaySound();
            // The single entry is the one from the delayed play above; the muted call must add
            // none. Muted is static, so the finally block resets it for the tests that follow.
            Assert.Single(Played(host));
        }
        finally { UISound.Muted = false; }
    }

    [Fact]
    public void Plays_asked_for_while_the_clip_loads_all_play_in_order_when_it_arrives()
    {
        using var host = new HeadlessHost();
        using var site = new ContentSite();
        // The operations are held as functions because each must start only when the one before it
        // is done; calling both up front would ask for the catalogue before initialisation had
        // finished.
        foreach (var op in new Func<IAsyncOperation>[] { Content.Initialize, () => Content.UpdateCatalogues(["main"]) })
        {
            var running = op();
            Assert.True(host.RunUntil(() => running.IsDone, 20));
        }
        // Two buttons clicked before the first click's sound has come from the content host.
        UISound.Play("Click", 0.5f);
        UISound.Play("Click", 0.8f);
        UISound.Play("Open");
        Assert.True(host.RunUntil(() => Played(host).Count >= 3, 20));
        host.Frames(2);
        // OrderBy is a stable sort, so the two clicks keep the order in which they were played and
        // 0.5 must come before 0.8. Sorting by name leaves open whether "Open" arrived before or
        // after them.
        Assert.Equal([("Click", 0.5f), ("Click", 0.8f), ("Open", 1f)],
            Played(host).Select(p => (p.Clip, p.Volume)).OrderBy(p => p.Clip, StringComparer.Ordinal));
        UISound.Play("Click", 0.3f);  // loaded now: at once
        // No frame runs between the call and the check, so a loaded clip has to start inside Play
        // itself.
        Assert.Equal(("Click", 0.3f), Played(host).Select(p => (p.Clip, p.Volume)).Last());
    }

    [Fact]
    public void A_sound_whose_load_failed_is_tried_again_when_next_played_after_a_pause()
    {
        using var host = new HeadlessHost();
        using var site = new ContentSite();
        foreach (var op in new Func<IAsyncOperation>[] { Content.Initialize, () => Content.UpdateCatalogues(["main"]) })
        {
            var running = op();
            Assert.True(host.RunUntil(() => running.IsDone, 20));
        }
        string root = site.Host.Root;
        site.Host.Root = Path.Combine(site.Folder, "gone");  // the content host answers 404 for a while

        using var log = new LogCapture();
        UISound.Play("Click");
        Assert.True(host.RunUntil(() => log.Lines.Any(l => l.Text.Contains("Sounds/Click.wav' failed", StringComparison.Ordinal)), 5), string.Join("\n", site.Host.RequestLog.Concat(log.Lines.Select(l => l.Text))));
        host.Frames(2);
        Assert.Empty(Played(host));
        // The number of requests so far is the baseline: a second Play straight after the failure
        // must not reach the content host again.
        int asked = site.Host.RequestLog.Count;
        UISound.Play("Click");  // at once again: left alone
        host.Frames(2);
        Assert.Equal(asked, site.Host.RequestLog.Count);

        site.Host.Root = root;
        // Runs past the retry pause at 60 frames a second, with one frame to spare; a pause of 5 s
        // would take 301 frames.
        host.Frames((int)(UISound.RetryAfterSeconds * 60) + 1);
        UISound.Play("Click");
        Assert.True(host.RunUntil(() => Played(host).Count == 1, 20));
        Assert.Equal("Click", Played(host)[0].Clip);
    }
}
