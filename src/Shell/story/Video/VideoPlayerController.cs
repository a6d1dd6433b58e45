using Engine;
using Engine.UI;
using Engine.Video;

/// <summary>
/// Plays a full-screen clip during the role-creation story, lets the player skip it, tells its
/// listeners when playback is over and records whether the clip was watched or skipped. The
/// video player's object is shown only while a clip plays.
/// </summary>
public class VideoPlayerController : Component
{
    public const string EventId = "创建角色", EventKey = "动画", Watched = "播放完毕", Skipped = "跳过";

    /// <summary>Raised once each time playback stops (end of clip, skip, or a clip that cannot play).</summary>
    public event Action? OnEndHandle;

    /// <summary>The player used; found on this object when the component is created, or added.</summary>
    public VideoPlayer? videoPlayer;

    bool failed;

    protected override void OnCreate()
    {
        videoPlayer ??= GetComponent<VideoPlayer>() ?? AddComponent<VideoPlayer>();
        videoPlayer.PlayOnEnable = false;
        videoPlayer.ErrorReceived += OnError;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null) videoPlayer.ErrorReceived -= OnError;
    }

    /// <summary>Where the picture is shown.</summary>
    public RawImage? Screen
    {
        get => videoPlayer?.TargetImage;
        set { if (videoPlayer != null) videoPlayer.TargetImage = value; }
    }

    /// <summary>Loads the clip at asset address <paramref name="path"/> and plays it once loaded; returns at once.</summary>
    public void Play(string path)
    {
        Log.Info("@@@@ 开始加载视频");
        Content.LoadAsync<VideoClip>(path, clip =>
        {
            if (clip == null)
            {
                // Nothing to play: the story waiting on the clip goes on instead of hanging.
                Log.Error("[video] 视频加载失败: " + path);
                Stop();
                return;
            }
            Log.Info("@@@@" + clip.Name);
            PlayVideoClip(clip);
        });
    }

    public void Play(VideoClip clip) => PlayVideoClip(clip);

    public void PlayVideoClip(VideoClip clip)
    {
        var player = videoPlayer!;
        failed = false;
        player.SceneObject.SetActive(true);
        // A clip skipped before keeps its stream open; a new play starts from the beginning.
        player.Stop();
        player.Clip = clip;
        player.Play();
        player.Ended -= OnEnd;
        player.Ended += OnEnd;
    }

    void OnError(VideoPlayer source, string message)
    {
        failed = true;
        Log.Error("[video] " + message);
    }

    void OnEnd(VideoPlayer source)
    {
        Stop();
        // A clip that could not be played was not watched: no event for it.
        if (!failed) Analytics.Record(EventId, new Dictionary<string, string> { [EventKey] = Watched });
    }

    /// <summary>Skip: wired to the skip button of the video screen.</summary>
    public void JumpOut()
    {
        Stop();
        Analytics.Record(EventId, new Dictionary<string, string> { [EventKey] = Skipped });
    }

    /// <summary>Ends playback without an analytics event.</summary>
    public void Stop()
    {
        var player = videoPlayer;
        if (player != null)
        {
            player.Ended -= OnEnd;
            player.SceneObject.SetActive(false);
        }
        OnEndHandle?.Invoke();
        Caching.CompressionEnabled = true;
    }
}

/// <summary>Plays a clip through a video player controller; with <see cref="waitForEnd"/> the block waits for its end.</summary>
public class VideoPlayerCommand : Engine.Story.Command
{
    public VideoPlayerController? videoPlayer;
    public string? videoPath;
    public bool waitForEnd = true;

    public override void OnEnter()
    {
        base.OnEnter();
        if (videoPlayer == null)
        {
            Log.Error("[story] VideoPlayerCommand: no video player");
            Continue();
            return;
        }
        videoPlayer.OnEndHandle += OnVideoEnd;
        videoPlayer.Play(videoPath ?? "");
        if (!waitForEnd) Continue();
    }

    void OnVideoEnd() => Continue();

    public override void OnExit()
    {
        base.OnExit();
        if (videoPlayer != null) videoPlayer.OnEndHandle -= OnVideoEnd;
    }
}
