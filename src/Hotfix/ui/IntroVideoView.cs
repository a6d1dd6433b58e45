/*
 * Builds the intro overlay in code as a hidden child of the given parent: a black backing, the
 * video picture and a skip button. Play shows it and starts the clip, and the root's active flag
 * is the only open/closed state. The skip button and the back key only ask the player to skip;
 * hiding happens in Close, which runs from the player's Ended event.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The intro clip, full screen over the first screen with a "跳过" button. Hidden until
    /// <see cref="Play"/>; hidden again when the clip ends, is skipped or cannot be played, so
    /// the first screen is never left covered.
    /// </summary>
    public sealed class IntroVideoView
    {
        public const string Address = "Assets/Export/Videos/Intro.mp4";
        public const string SkipText = "跳过";

        readonly SceneObject root;

        public IntroVideoView(SceneObject parent)
        {
            root = new SceneObject("IntroVideo") { Layer = parent.Layer };
            root.SetActive(false);
            root.SetParent(parent);
            root.AddComponent<UIRect>().StretchToParent();
            var black = root.AddComponent<Image>();
            black.Color = Color.Black;
            black.RaycastTarget = true;  // the first screen underneath takes no clicks while the clip plays

            var picture = new SceneObject("Picture") { Layer = parent.Layer };
            picture.SetParent(root);
            picture.AddComponent<UIRect>().StretchToParent();
            var image = picture.AddComponent<RawImage>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            Player = picture.AddComponent<VideoPlayer>();
            Player.TargetImage = image;
            Player.Prepared += p => Log.InfoFormat("[game] 片头开始 {0}x{1} {2} fps", p.Width, p.Height, p.FrameRate);
            Player.Ended += _ => Close();

            var skip = new SceneObject("SkipButton") { Layer = parent.Layer };
            skip.SetParent(root);
            var rect = skip.AddComponent<UIRect>();
            // Anchors and pivot share the parent's top right corner, so the negative offset moves
            // the button inwards: it spans 24 to 164 units from the right edge and 24 to 80 from
            // the top.
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
            rect.AnchoredPosition = new Vector2(-24, -24);
            rect.SizeDelta = new Vector2(140, 56);
            var face = skip.AddComponent<Image>();
            face.Color = new Color(0, 0, 0, 0.55f);
            SkipButton = skip.AddComponent<Button>();
            SkipButton.TargetGraphic = face;
            SkipButton.OnClick.AddListener(() =>
            {
                Log.Info("[game] 跳过片头");
                Player.Skip();
            });
            StartView.Label(skip, "Text", Vector2.Zero, rect.SizeDelta, SkipText, 28, StartView.Gold);
        }

        public VideoPlayer Player { get; }
        public Button SkipButton { get; }
        public bool IsOpen => root.ActiveSelf;

        public void Play()
        {
            if (IsOpen) return;
            root.SetActive(true);
            // Last among its siblings, the overlay draws over the rest of the parent's children.
            root.SetAsLastSibling();
            BackKey.OverViews(root, "片头", () =>
            {
                // While the overlay is hidden the handler skips nothing and returns false.
                if (!IsOpen) return false;
                Log.Info("[game] 跳过片头");
                Player.Skip();
                return true;
            });
            // Started after the root is active: if Ended were raised during this call, Close would
            // still find the view open and hide it.
            Player.Play(Address);
        }

        void Close()
        {
            // A repeated Ended does nothing, so each showing logs its end once.
            if (!IsOpen) return;
            root.SetActive(false);
            Log.Info("[game] 片头结束");
        }
    }
}
