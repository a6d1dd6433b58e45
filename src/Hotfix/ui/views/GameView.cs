using Engine;
using Engine.UI;
using test;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// Base of the sample game's views: its settings record, and its open and close sounds
    /// ("Open" and "Close" in the content's sound folder; clicks play from their buttons).
    /// </summary>
    public abstract class GameView : UIBaseViewCtr
    {
        protected GameView()
        {
            OpenSound = "Open";
            CloseSound = "Close";
        }

        public override UIViewData viewData => _viewData ??= MakeViewData();

        protected abstract UIViewData MakeViewData();

        protected static TestUIManager UI => TestUIManager.Instance;

        protected override void PlayOpenSound() => UISound.Play(OpenSound);

        protected override void PlayCloseSound() => UISound.Play(CloseSound);

        bool shown;

        protected override void EndShowWindow() => shown = true;

        // The base never plays the close sound; every view of this game does as it starts to close,
        // but not for the hide that prepares a view before its first show.
        protected override void StartHideWindow()
        {
            if (shown) PlayCloseSound();
            shown = false;
        }

        /// <summary>
        /// Closes this view. On top of the track stack it goes the way of the back key, so it
        /// leaves the stack and what it covered comes back; a plain close would keep its entry,
        /// and it would return with the next scene's restore.
        /// </summary>
        protected void Close()
        {
            var tracked = TestUIManager.TrackedWindows;
            if (tracked.Length >= 2 && tracked[0].id == viewData.id && UI.ReturnToLastWindow()) return;
            UI.CloseWindow(viewData.id);
        }

        protected SceneObject? Find(string path) => SceneObject.FindPath(path);

        protected TextLabel? Label(string path) => Find(path)?.GetComponent<TextLabel>();

        /// <summary>Wires the button at <paramref name="path"/>; a missing one is logged.</summary>
        protected Button? OnClick(string path, Action action)
        {
            var button = Find(path)?.GetComponent<Button>();
            if (button == null)
            {
                Log.Error($"[game] {GetType().Name}: no button at {path}");
                return null;
            }
            button.OnClick.AddListener(action);
            return button;
        }
    }
}
