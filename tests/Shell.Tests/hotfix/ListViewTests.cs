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
        // The main view's own open sound is heard too (its clip may still be loading when the view has settled),
        // so it is not counted with the sounds of what follows.
        bool MainViewHeard() => kit.Host.Audio.Played.Any(e => e.Source == UISound.SourceName && e.Clip == "Open");
        Assert.True(kit.Host.RunUntil(() => UI().WindowIsOpen(UIViewID.UIMainView) && Settled() && MainViewHeard(), 20));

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

/// <summary>The bag's tabs over the sample content: each shows exactly the slots of its kind, "全部" all of them.</summary>
public class BagTabTests
{
    [Fact]
    public void Each_bag_tab_shows_the_slots_of_its_kind_with_one_tab_on()
    {
        using var site = new ContentSite();
        using var kit = new HotfixKit();
        kit.StartSampleOnContent();
        var ui = TestUIManager.Instance;
        ui.ClearRestorableWindows();
        // The role's bag as the game server would send it: one item of each kind and two consumables.
        var domain = kit.Manager.AppDomain!;
        var state = Activator.CreateInstance(domain.GetType("vessa.hotfix.net.RoleState")!.ClrType)!;
        var contents = (System.Collections.IDictionary)state.GetType().GetField("Bag")!.GetValue(state)!;
        foreach (var (item, count) in new[] { (1001, 1), (1007, 3), (1013, 2), (1009, 1) }) contents[item] = count;
        domain.Invoke("vessa.hotfix.net.GameService", "SetState", null, state);
        ui.OpenWindow(UIViewID.UIPackageView);
        static IList<object> List(object view, string property) => ((System.Collections.IEnumerable)view.GetType().GetProperty(property)!.GetValue(view)!).Cast<object>().ToList();
        object? bag = null;
        Assert.True(kit.Host.RunUntil(() => (bag = ui.GetWindow(UIViewID.UIPackageView)) != null && List(bag, "Slots").Count == 40, 30));
        var group = ui.GetWindow(UIViewID.UIPackageView)!.SceneObject.FindPath("Window/Body/Tabs")!.GetComponent<UIExtend.StatusItemGroup>()!;
        static string? Kind(object slot)
        {
            var def = slot.GetType().GetField("def")!.GetValue(slot);
            return def == null ? null : (string?)def.GetType().GetField("kind")!.GetValue(def);
        }
        var all = List(bag!, "Slots");
        string[] tabs = ["全部", "装备", "消耗", "杂物"];
        Assert.Equal(tabs, group.statusItemDic_.OrderBy(kv => kv.Key).Select(kv => ((UIExtend.GestStatusItem)kv.Value)._title!.Text));
        foreach (int tag in new[] { 1, 2, 3, 0 })
        {
            group.switchTag(tag);
            kit.Host.Frames(2);
            var shown = List(bag!, "Shown");
            var expected = tag == 0 ? all : all.Where(s => Kind(s) == tabs[tag]).ToList();
            Assert.True(expected.Count > 0, tabs[tag]);
            Assert.Equal(expected, shown);
            Assert.Single(group.statusItemDic_.Values, i => i.IsOn);
        }
        // Every item has a kind, so the three kinds split what the bag holds; the rest are empty slots.
        Assert.Equal(4, tabs.Skip(1).Sum(k => all.Count(s => Kind(s) == k)));
        Assert.Equal([1, 2, 1], tabs.Skip(1).Select(k => all.Count(s => Kind(s) == k)));
        Assert.Empty(kit.Errors);
    }
}
