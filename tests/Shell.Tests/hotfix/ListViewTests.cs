using Engine;
using Engine.UI;
using test;
using static test.UISettings;

namespace Shell.Tests.Hotfix;

/// <summary>
/// The sample game's list views as window-manager views, on the sample content: opened by their
/// button of the main view's row, closed by their close button and by back navigation, and
/// brought back by the scene change's restore.
/// </summary>
public class ListViewTests
{
    [Theory]
    [InlineData(UIViewID.UIPackageView, "背包", true)]
    [InlineData(UIViewID.UIQuestView, "任务", true)]
    [InlineData(UIViewID.UIRoleView, "门派", false)]
    public void A_list_view_opens_from_its_button_closes_both_ways_and_survives_a_scene_change(UIViewID view, string button, bool fullScreen)
    {
        using var site = new ContentSite();
        using var kit = new HotfixKit();
        var domain = kit.StartSampleOnContent();
        // Each scene has its own manager.
        static TestUIManager UI() => TestUIManager.Instance;
        UI().ClearRestorableWindows();
        bool Settled() => !UI().isShowing && UI().OperationLockDepth == 0;
        void Click(SceneObject o) => ExecuteEvents.Execute(o, new PointerEventData(null), ExecuteEvents.pointerClickHandler);

        UI().OpenWindow(UIViewID.UIMainView);
        Assert.True(kit.Host.RunUntil(() => UI().WindowIsOpen(UIViewID.UIMainView) && Settled(), 20));

        void Open()
        {
            var row = UI().GetWindow(UIViewID.UIMainView)!.SceneObject.FindPath("ButtonRow")!;
            var entry = row.Children.Single(c => c.ActiveSelf && c.FindChild("Text")?.GetComponent<TextLabel>()?.Text == button);
            Click(entry);
            Assert.True(kit.Host.RunUntil(() => UI().WindowIsOpen(view) && Settled(), 20), $"{view} opens from {button}");
            // Full-screen views take the main view's place; the pop-up shows over it.
            Assert.Equal(!fullScreen, UI().WindowIsOpen(UIViewID.UIMainView));
        }

        void ClosedBackToMain(string how)
        {
            Assert.True(kit.Host.RunUntil(() => !UI().WindowIsOpen(view) && UI().WindowIsOpen(UIViewID.UIMainView) && Settled(), 20), $"{view} closes by {how}");
            Assert.Equal(UIViewID.UIMainView, TestUIManager.TrackedWindows[0].id);
        }

        int heard = kit.Host.Audio.Played.Count();
        Open();
        Click(UI().GetWindow(view)!.SceneObject.FindPath("Window/Body/CloseButton")!);
        ClosedBackToMain("its close button");
        // Sounds load on first use, so the last one may come a few frames after the close.
        IEnumerable<string> Sounds() => kit.Host.Audio.Played.Skip(heard).Where(e => e.Source == UISound.SourceName)
            .Select(e => e.Clip).Where(c => c is "Open" or "Click" or "Close").Order();
        // Button clicks, this view's open and close, and around a full-screen view the main view's own.
        string[] expected = fullScreen ? ["Click", "Click", "Close", "Close", "Open", "Open"] : ["Click", "Click", "Close", "Open"];
        Assert.True(kit.Host.RunUntil(() => Sounds().Count() >= expected.Length, 20));
        Assert.Equal(expected, Sounds());

        Open();
        Assert.True(UI().ReturnToLastWindow());
        ClosedBackToMain("back navigation");

        Open();
        Assert.True((bool)domain.Invoke("vessa.hotfix.ui.SceneChanger", "Go", null, "Assets/Export/Scenes/TownSquare.scene", "", null)!);
        Assert.True(kit.Host.RunUntil(() => !(bool)domain.Invoke("vessa.hotfix.ui.SceneChanger", "get_Busy", null)! && Settled(), 30));
        Assert.Equal("TownSquare", Scenes.ActiveName);
        Assert.True(UI().WindowIsOpen(view), $"{view} is restored in the new scene");
        Assert.Equal(!fullScreen, UI().WindowIsOpen(UIViewID.UIMainView));
        Assert.Empty(kit.Errors);
    }
}
