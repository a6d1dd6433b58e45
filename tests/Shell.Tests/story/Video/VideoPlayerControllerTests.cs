/*
 * Drives the video controller, and the story command that uses it, through the ways a clip can
 * finish: running out, being skipped, being stopped and failing to load or decode. The controller
 * sits on a screen object that starts inactive, and the constructor hooks its end callback and the
 * analytics stream into the ends counter and the events list. Tests call Play, advance frames on
 * the headless host, then compare both records. Counts are checked exactly, because an end
 * reported twice would move the story on twice.
 */
using Engine;
using Engine.Story;
using Engine.UI;

namespace Shell.Tests.Story;

/// <summary>The story's video step on the engine's video player (the headless decoder makes two-second clips at 30 fps).</summary>
public class VideoPlayerControllerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly VideoPlayerController controller;
    /// <summary>
    /// An entry is the event id, a colon, then key=value pairs joined by commas.
    /// </summary>
    readonly List<string> events = new();
    int ends;

    public VideoPlayerControllerTests()
    {
        var screen = new SceneObject("VideoScreen");
        screen.AddComponent<UIRect>();
        controller = screen.AddComponent<VideoPlayerController>();
        controller.Screen = screen.AddComponent<RawImage>();
        // The screen starts hidden, so a test that finds it active after Play knows that Play
        // showed it.
        screen.SetActive(false);
        controller.OnEndHandle += () => ends++;
        Analytics.Recorded += (id, p) => events.Add(id + ":" + string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value)));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The four bytes are not a real video; the headless decoder supplies the length. The GUID
    /// differs per call, so two clips with the same name still differ in that argument.
    /// </summary>
    static VideoClip Clip(string name) => new(name, [1, 2, 3, 4], "mp4", Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_clip_that_runs_out_ends_once_with_the_watched_event_and_hides_the_player()
    {
        // Switched off by hand, so that finding it on at the end shows that finishing the clip
        // restored it.
        Caching.CompressionEnabled = false;
        controller.Play(Clip("a"));
        Assert.True(controller.SceneObject.ActiveSelf);
        // Sixty frames stop short of the clip's two seconds, and the 90 that follow go past them
        // with room to spare.
        host.Frames(60);
        Assert.Equal(0, ends);
        host.Frames(90);
        Assert.Equal(1, ends);
        Assert.Equal(["创建角色:动画=播放完毕"], events);
        Assert.False(controller.SceneObject.ActiveSelf);
        Assert.True(Caching.CompressionEnabled);
    }

    [Fact]
    public void Skipping_ends_once_with_only_the_skipped_event()
    {
        controller.Play(Clip("a"));
        host.Frames(10);
        controller.JumpOut();
        // Runs on well after the skip, so that a late end report from the abandoned clip would
        // show up as a second end or a second event.
        host.Frames(120);
        Assert.Equal(1, ends);
        Assert.Equal(["创建角色:动画=跳过"], events);
        Assert.False(controller.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_clip_after_the_first_reports_its_own_end_once()
    {
        controller.Play(Clip("a"));
        host.Frames(150);
        controller.Play(Clip("b"));
        host.Frames(150);
        // One end per clip: a handler left over from the first Play would push the count to three
        // or more.
        Assert.Equal(2, ends);
        Assert.Equal(["创建角色:动画=播放完毕", "创建角色:动画=播放完毕"], events);
    }

    [Fact]
    public void Stop_without_listeners_still_hides_and_turns_compression_back_on()
    {
        // This controller has no end subscriber, no screen image and no clip, so Stop has to cope
        // with all three being absent.
        var quiet = new SceneObject("Quiet").AddComponent<VideoPlayerController>();
        Caching.CompressionEnabled = false;
        quiet.Stop();
        Assert.False(quiet.SceneObject.ActiveSelf);
        Assert.True(Caching.CompressionEnabled);
    }

    [Fact]
    public void A_broken_clip_or_a_missing_asset_ends_the_step_with_an_error_instead_of_hanging()
    {
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var broken = Clip("broken");
        // Registering null for the clip's path makes decoding fail for this clip.
        host.VideoDecoder.Describe(broken.FilePath, null);
        controller.Play(broken);
        host.Frames(10);
        Assert.Equal(1, ends);
        Assert.Empty(events);  // not watched, not skipped
        Assert.NotEmpty(errors);

        // The overload taking a path fails earlier, at loading the asset, yet must end the step in
        // the same way.
        controller.Play("Assets/Export/Videos/Nowhere.mp4");
        host.Frames(10);
        Assert.Equal(2, ends);
        Assert.Contains(errors, e => e.Contains("Nowhere.mp4"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_command_goes_on_once_whether_it_waits_or_not_and_a_missing_clip_does_not_hold_it(bool waitForEnd)
    {
        // Must come before Load, which looks the command types up by the names in the JSON.
        FlowchartLoader.RegisterCommands(typeof(VideoPlayerCommand).Assembly);
        var context = new FlowchartContext();
        context.Bindings["video"] = controller;
        var f = FlowchartLoader.Load("""
            {"flowchart": "v", "variables": {"n": {"type": "integer"}}, "blocks": [{"name": "Main", "commands": [
              {"type": "VideoPlayerCommand", "videoPlayer": "@video", "videoPath": "Assets/Export/Videos/Nowhere.mp4", "waitForEnd": WAIT},
              {"type": "SetVariable", "variable": "$n", "setOperator": "Add", "value": "1"},
              {"type": "WaitTime", "duration": 5}]}]}
            """.Replace("WAIT", waitForEnd ? "true" : "false"), "v.json", context);
        f.ExecuteBlock("Main");
        host.Frames(20);  // the load fails, which ends the video
        Assert.Equal(1, f.GetIntegerVariable("n"));
        Assert.Equal(1, ends);
        Assert.True(f.HasExecutingBlocks());  // on the wait after it: continued once, not twice
    }
}
