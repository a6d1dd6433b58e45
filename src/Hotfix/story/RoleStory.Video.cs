using Engine;
using Engine.Story;
using Engine.UI;
using static vessa.hotfix.story.StoryWidgets;

namespace vessa.hotfix.story
{
    public partial class RoleStory
    {
        public const string VideoAddress = "Assets/Export/Videos/CreateRole.mp4";

        /// <summary>The story's video screen: a black backdrop, the picture and a skip button, shown only while a clip plays.</summary>
        public VideoPlayerController? Video { get; private set; }

        partial void BuildVideoScreen(SceneObject root)
        {
            var screen = Full(root, "VideoScreen");
            Panel(screen, Color.Black, raycast: true);  // nothing under the clip takes clicks
            Video = screen.AddComponent<VideoPlayerController>();
            var picture = Full(screen.SceneObject, "Picture").AddComponent<RawImage>();
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            Video.Screen = picture;
            var player = Video.videoPlayer!;
            // The clip covers the screen: the story's backdrop is not drawn under it (a software renderer pays for every layer).
            player.Prepared += p =>
            {
                backdrop?.SceneObject.SetActive(false);
                Log.InfoFormat("[story] 视频开始 {0}x{1} {2} fps", p.Width, p.Height, p.FrameRate);
            };
            Video.OnEndHandle += () =>
            {
                backdrop?.SceneObject.SetActive(true);
                Log.InfoFormat("[story] 视频结束 {0}/{1} 帧 (解码 {2:F0} fps)", player.FramesShown, player.FrameCount, player.DecodeRate);
            };
            Button(screen.SceneObject, "SkipButton", new System.Numerics.Vector2(-24, -24), new System.Numerics.Vector2(130, 52), "跳过", Video.JumpOut,
                new System.Numerics.Vector2(1, 1));
            screen.SceneObject.SetActive(false);
        }

        partial void AddBindings(FlowchartContext context) => context.Bindings["video"] = Video!;
    }
}
