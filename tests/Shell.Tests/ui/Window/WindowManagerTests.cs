/*
 * Checks the window manager behind TestUIManager: its root objects, open queue, layers, pop-up
 * collider, input lock, back navigation and restoring. A WindowTestKit registers views described
 * by Data, and the tests open them through the kit or directly through the manager, run frames,
 * and then read the views' state and the captured log. Opens are queued, so a direct OpenWindow
 * needs frames before its effect shows. The manager belongs to a scene, while the track stack is
 * static and lists its newest entry first.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using test;
using static Shell.Tests.Views.WindowTestKit;
using static test.UISettings;

namespace Shell.Tests.Views;

public class WindowManagerTests
{
    /// <summary>
    /// Must equal the logged line character for character, including the spelling "windo", because
    /// the tests compare whole lines.
    /// </summary>
    static string Q(UIViewID id) => $"[ui]>>>> need open windo <color=green>{id}</color> into queue";
    static string End(UIViewID id) => $"[ui]<<<<<<<<|||| open window <color=green>{id}</color> end";

    [Fact]
    public void The_root_has_its_camera_canvas_three_layers_and_a_sleeping_collider()
    {
        using var kit = new WindowTestKit();
        var m = TestUIManager.Instance;
        Assert.Same(m, TestUIManager.Instance);
        kit.Host.Frames(1);
        var root = m.SceneObject;
        Assert.Equal("UIRoot", root.Name);
        Assert.Equal(Layers.NameToLayer("UI"), root.Layer);
        Assert.Equal(["UICamera", "FixedRoot", "PopUpRoot", "CoverRoot"], root.Children.Select(c => c.Name));
        var cam = root.FindChild("UICamera")!.GetComponent<Camera>()!;
        // The camera draws layer 5 alone: 1 << 5 is 32, a mask with just that bit set. Objects
        // that a test adds to a view therefore need Layer 5.
        Assert.Equal((CameraClearFlags.DepthOnly, 2f, true, 1 << 5), (cam.ClearFlags, cam.Depth, cam.Orthographic, cam.CullingMask));
        Assert.Equal(new Vector3(0, 0, -100), cam.SceneObject.LocalPosition);
        Assert.Equal((RenderMode.ScreenSpaceCamera, 10, cam), (m.canvas.RenderMode, m.canvas.SortingOrder, m.canvas.WorldCamera));
        var scaler = root.GetComponent<CanvasScaler>()!;
        Assert.Equal((ScaleMode.ScaleWithScreenSize, new Vector2(1280, 720), 1f, ScreenMatchMode.Expand), (scaler.UIScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight, scaler.ScreenMatchMode));
        Assert.Equal([10, 20, 30], new[] { m.FixedRoot, m.PopUpRoot, m.CoverRoot }.Select(r => r.GetComponent<Canvas>()!.SortingOrder));
        // The layers fill the canvas, and at the reference size of 1280 x 720 one canvas unit is
        // one screen pixel. The click positions in the later tests count on that.
        Assert.All(new[] { m.FixedRoot, m.PopUpRoot, m.CoverRoot }, r => Assert.Equal(new Vector2(1280, 720), r.Rect.size));
        Assert.NotNull(EventSystem.Current);
        Assert.Equal("PopUpRoot", m.PopupCollider.Parent!.Name);
        Assert.False(m.PopupCollider.ActiveSelf);
        Assert.Contains("创建对象 FixedRoot parent:UIRoot", kit.Lines);
        // The prefab name comes from GetWindowName and can differ from the id: UIShopView is
        // loaded from UINpcShopView.
        Assert.Equal("Assets/Export/Prefabs/UI/UINpcShopView.prefab", TestUIManager.GetUIPath(GetWindowName(UIViewID.UIShopView)));

        // Another scene: a new manager; the old one is left alone and the track stack carries over.
        Scenes.Load(new Scene("Elsewhere"));
        kit.Host.Frames(1);
        var next = TestUIManager.Instance;
        Assert.NotSame(m, next);
        Assert.Contains(kit.Lines, l => l.StartsWith("curSceneName:Elsewhere sceneName:", StringComparison.Ordinal));
    }

    [Fact]
    public void Opens_leave_the_queue_one_at_a_time_and_an_open_view_is_refreshed_in_place()
    {
        using var kit = new WindowTestKit().With(Data(UIViewID.UIMainView), Data(UIViewID.UINoticeView, UIViewType.PopUp));
        var m = kit.Manager;
        m.OpenWindow(UIViewID.Nune);
        Assert.Contains(Q(UIViewID.Nune), kit.Lines);
        // The request for Nune is logged like any other, yet nothing stays in the queue.
        Assert.Equal(0, m.QueuedCount);

        m.OpenWindow(UIViewID.UIMainView, "a");
        m.OpenWindow(UIViewID.UINoticeView);
        kit.Host.Frames(1);
        Assert.True(m.isShowing);
        Assert.True(kit.Views[UIViewID.UIMainView].isOpen);
        Assert.False(kit.Views[UIViewID.UINoticeView].isOpen);
        // One frame takes just the first request off the queue; the notice view waits there as the
        // single remaining entry.
        Assert.Equal(1, m.QueuedCount);
        // The first open animates (0.4 s); the second only starts after its completion.
        kit.Host.Frames(5);
        Assert.False(kit.Views[UIViewID.UINoticeView].isOpen);
        Assert.True(kit.Host.RunUntil(() => kit.Views[UIViewID.UINoticeView].isOpen, 5, 0));
        var lines = kit.Lines.ToList();
        // The order of the two log lines proves the sequence: the main view's end must be written
        // before the notice view's start.
        Assert.True(lines.IndexOf(End(UIViewID.UIMainView)) < lines.IndexOf($"[ui]>>>>> start open window <color=green>UINoticeView</color> from queue"));
        Assert.True(kit.Host.RunUntil(() => !m.isShowing, 5, 0));

        // Open again with new data: refreshed without animation; nothing tracked twice.
        var main = kit.Views[UIViewID.UIMainView];
        // Clears the calls of the first open, so that the list below holds those of the refresh
        // alone.
        main.calls.Clear();
        kit.Open(UIViewID.UIMainView, true, "b");
        Assert.Equal(["EndHide", "StartShow", "EndShow"], main.calls);
        Assert.Equal(["b"], main.lastData!);
        // The notice view stays on top although the main view was asked for last: refreshing an
        // open view neither adds an entry nor moves the one it has.
        Assert.Equal([UIViewID.UINoticeView, UIViewID.UIMainView], TestUIManager.TrackedWindows.Select(t => t.id));
        Assert.Equal(0, m.OperationLockDepth);
    }

    [Theory]
    [InlineData(UIViewType.Fixed, "FixedRoot")]
    [InlineData(UIViewType.PopUp, "PopUpRoot")]
    [InlineData(UIViewType.Cover, "CoverRoot")]
    public void Each_type_opens_in_its_layer_and_only_pop_ups_get_the_collider(UIViewType type, string layer)
    {
        using var kit = new WindowTestKit().With(Data(UIViewID.UIRoleView, type));
        kit.Open(UIViewID.UIRoleView);
        var view = kit.Views[UIViewID.UIRoleView].SceneObject;
        Assert.Equal(layer, view.Parent!.Name);
        // The last sibling is drawn above the others in its layer, so a newly opened view has to
        // end up there.
        Assert.Equal(view.Parent.ChildCount - 1, view.SiblingIndex);
        var collider = kit.Manager.PopupCollider;
        Assert.Equal(type == UIViewType.PopUp, collider.ActiveSelf);
        // Directly beneath the pop-up, the collider covers what lies behind it without catching
        // clicks meant for the pop-up itself.
        if (type == UIViewType.PopUp) Assert.Equal(view.SiblingIndex - 1, collider.SiblingIndex);
        // The pop-up the collider serves, or else the view on top of the track stack.
        Assert.Same(kit.Views[UIViewID.UIRoleView], kit.Manager.curWindow);
    }

    [Fact]
    public void The_collider_dims_behind_the_top_pop_up_and_a_click_on_it_closes_touch_close_pop_ups()
    {
        using var kit = new WindowTestKit().With(
            Data(UIViewID.UIMainView),
            Data(UIViewID.UINoticeView, UIViewType.PopUp, UIViewShowMode.DoNothing),
            Data(UIViewID.UISettingView, UIViewType.PopUp, UIViewShowMode.DoNothing, collider: UIWindowColliderMode.TouchClose));
        var m = kit.Manager;
        var collider = m.PopupCollider;
        var fade = collider.GetComponent<FadeIn>()!;
        kit.Open(UIViewID.UIMainView);
        kit.Open(UIViewID.UINoticeView);
        // Opened with animation so that the collider's fade can be observed; after 20 frames its
        // alpha must be close to the target of 0.5.
        kit.Open(UIViewID.UISettingView, animate: true);
        var p1 = kit.Views[UIViewID.UINoticeView];
        var p2 = kit.Views[UIViewID.UISettingView];
        Assert.Same(p2, m.curWindow);
        Assert.Equal(p2.SceneObject.SiblingIndex - 1, collider.SiblingIndex);
        Assert.Equal(0.5f, fade.to);
        kit.Host.Frames(20);
        Assert.InRange(collider.GetComponent<Image>()!.Color.A, 0.45f, 0.5f);

        // A real click beside the pop-up lands on the collider and asks the pop-up to close.
        kit.Click(new Vector2(60, 60));
        Assert.Equal(1, p2.clickClose);
        // The lower pop-up must not hear of the click, since the collider serves just the topmost
        // one.
        Assert.Equal(0, p1.clickClose);

        // P2 closes: the collider goes to P1, just beneath it.
        bool closed = false;
        m.CloseWindow(UIViewID.UISettingView, false, () => closed = true);
        Assert.True(closed);
        Assert.True(collider.ActiveSelf);
        Assert.Equal(0.5f, fade.to);
        Assert.Same(p1, m.curWindow);
        Assert.Equal(Math.Max(0, p1.SceneObject.SiblingIndex - 1), collider.SiblingIndex);
        // The check before this one would accept index 0 for both objects because of its Math.Max,
        // so this one demands that the collider is strictly beneath the pop-up.
        Assert.True(collider.SiblingIndex < p1.SceneObject.SiblingIndex);

        // P1 is a Normal pop-up: a click beside it does nothing.
        kit.Click(new Vector2(60, 60));
        Assert.Equal(0, p1.clickClose);
        m.CloseWindow(UIViewID.UINoticeView, false);
        Assert.False(collider.ActiveSelf);
        Assert.Same(kit.Views[UIViewID.UISettingView], m.curWindow);  // the top of the track stack, even though closed
    }

    [Theory]
    [InlineData(UIViewType.Fixed, new[] { UIViewID.UIRoleView, UIViewID.UINoticeView, UIViewID.UIWaitView })]
    [InlineData(UIViewType.PopUp, new[] { UIViewID.UINoticeView })]
    [InlineData(UIViewType.Cover, new[] { UIViewID.UIWaitView })]
    public void HideOtherWindow_closes_competing_views(UIViewType opening, UIViewID[] closedViews)
    {
        // UISettingView is the control case: with DoNothing it appears in none of the closed lists
        // and must survive all three openings. The view under test keeps the default mode and
        // changes only its type.
        using var kit = new WindowTestKit().With(
            Data(UIViewID.UIRoleView),
            Data(UIViewID.UINoticeView, UIViewType.PopUp),
            Data(UIViewID.UIWaitView, UIViewType.Cover),
            Data(UIViewID.UISettingView, UIViewType.PopUp, UIViewShowMode.DoNothing),
            Data(UIViewID.UIGestView, opening));
        // The order matters because three of these views also hide competitors as they open. The
        // Fixed one goes first, since opened later it would close the pop-up and the cover; the
        // pop-up and the cover each compete only within their own layer.
        foreach (var id in new[] { UIViewID.UIRoleView, UIViewID.UINoticeView, UIViewID.UIWaitView, UIViewID.UISettingView }) kit.Open(id);
        kit.Open(UIViewID.UIGestView);
        // Gives the closed views time to finish hiding, so that their objects are inactive when
        // checked below.
        kit.Host.Frames(20);
        foreach (var id in new[] { UIViewID.UIRoleView, UIViewID.UINoticeView, UIViewID.UIWaitView, UIViewID.UISettingView })
        {
            bool shouldClose = closedViews.Contains(id);
            Assert.Equal(!shouldClose, kit.Manager.WindowIsOpen(id));
            Assert.Equal(!shouldClose, kit.Views[id].SceneObject.ActiveSelf);
        }
        Assert.True(kit.Manager.WindowIsOpen(UIViewID.UIGestView));
    }

    [Fact]
    public void The_lock_is_counted_never_negative_and_blocks_input_while_views_move()
    {
        using var kit = new WindowTestKit().With(Data(UIViewID.UIMainView), Data(UIViewID.UINoticeView, UIViewType.PopUp));
        var m = kit.Manager;
        var group = m.RootCanvasGroup!;
        m.DisableOperation();
        m.DisableOperation();
        m.EnableOperation();
        // Two locks and one unlock leave a depth of 1, and input stays blocked until the count
        // reaches 0.
        Assert.Equal((1, false), (m.OperationLockDepth, group.BlocksRaycasts));
        m.EnableOperation();
        Assert.Equal((0, true), (m.OperationLockDepth, group.BlocksRaycasts));
        m.EnableOperation();
        // The surplus unlock must leave the depth at 0. At -1 the next lock would only bring it
        // back to 0 and input would stay open.
        Assert.Equal((0, true), (m.OperationLockDepth, group.BlocksRaycasts));
        // The surplus unlock is logged too, hence three unlock lines against two lock lines. The
        // counts are taken before any view opens, because opening takes the lock as well.
        Assert.Equal(3, kit.Lines.Count(l => l == "----解锁"));
        Assert.Equal(2, kit.Lines.Count(l => l == "--++加锁"));

        // A button in the main view; while the pop-up animates its clicks do not arrive.
        kit.Open(UIViewID.UIMainView);
        var b = new SceneObject("Button") { Layer = 5 };
        b.SetParent(kit.Views[UIViewID.UIMainView].SceneObject);
        var rt = b.AddComponent<UIRect>();
        rt.AnchoredPosition = new Vector2(-500, -300);
        rt.SizeDelta = new Vector2(100, 60);
        b.AddComponent<Image>();
        int clicks = 0;
        b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The button's centre in screen pixels: the canvas centre (640, 360) plus the anchored
        // position (-500, -300) gives (140, 60).
        var at = new Vector2(140, 60);
        kit.Click(at);
        Assert.Equal(1, clicks);
        m.OpenWindow(UIViewID.UINoticeView, true);
        kit.Host.Frames(1);
        Assert.True(m.OperationLockDepth > 0);
        Assert.False(group.BlocksRaycasts);
        m.CloseWindow(UIViewID.UINoticeView, false);
        kit.Click(at);
        // Closing the pop-up in the middle of its opening does not free input at once. The click
        // is still swallowed, and the lock is released when the manager has finished showing.
        Assert.Equal(1, clicks);
        Assert.True(kit.Host.RunUntil(() => !m.isShowing, 5, 0));
        Assert.Equal(0, m.OperationLockDepth);
        kit.Click(at);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_refused_open_and_a_cancelled_request_release_the_queue()
    {
        using var kit = new WindowTestKit().With(Data(UIViewID.UIMainView), Data(UIViewID.UIRoleView));
        var m = kit.Manager;
        // A view that refuses to open must not run the completion callback, but it has to give
        // back the lock and the queue, or later requests would wait for good.
        kit.Views[UIViewID.UIMainView].refuse = true;
        bool called = false;
        m.OpenWindow(UIViewID.UIMainView, false, () => called = true);
        kit.Host.Frames(2);
        Assert.False(called);
        Assert.False(m.isShowing);
        Assert.Equal(0, m.OperationLockDepth);

        // Queued, not registered, then closed: dropped when it reaches the head of the queue.
        m.OpenWindow(UIViewID.UIPetView);
        m.CloseWindow(UIViewID.UIPetView);
        Assert.Contains("[ui]<<<<<<<<<< tag close window <color=green>UIPetView</color> False", kit.Lines);
        // Opening another view drives the queue past the cancelled request, so the missing start
        // line below means that it was dropped and not merely still waiting.
        kit.Open(UIViewID.UIRoleView);
        Assert.DoesNotContain("[ui]>>>>> start open window <color=green>UIPetView</color> from queue", kit.Lines);
    }

    [Fact]
    public void Views_of_one_layer_are_ordered_by_weight_and_equal_weights_keep_opening_order()
    {
        using var kit = new WindowTestKit().With(
            Data(UIViewID.UIRoleView, mode: UIViewShowMode.DoNothing, weight: 1),
            Data(UIViewID.UIPetView, mode: UIViewShowMode.DoNothing, weight: 3),
            Data(UIViewID.UIGestView, mode: UIViewShowMode.DoNothing, weight: 2),
            Data(UIViewID.UIMailView, mode: UIViewShowMode.DoNothing, weight: 2));
        // The heaviest view opens second, so the two opened after it must be placed beneath it.
        // Gest and Mail share weight 2, and Mail, opened later, goes above Gest. The weights then
        // read 1, 2, 2, 3 from bottom to top.
        foreach (var id in new[] { UIViewID.UIRoleView, UIViewID.UIPetView, UIViewID.UIGestView, UIViewID.UIMailView }) kit.Open(id);
        var order = kit.Manager.FixedRoot.SceneObject.Children.Select(c => c.Name).ToList();
        Assert.Equal(["UIRoleView", "UIGestView", "UIMailView", "UIPetView"], order);
    }

    [Fact]
    public void Back_navigation_walks_down_to_the_first_full_view_and_reopens_what_lay_beneath()
    {
        using var kit = new WindowTestKit().With(
            Data(UIViewID.UIRoleView),
            Data(UIViewID.UINoticeView, UIViewType.PopUp, UIViewShowMode.DoNothing),
            Data(UIViewID.UISettingView, UIViewType.PopUp, UIViewShowMode.DoNothing),
            Data(UIViewID.UIGestView));
        var m = kit.Manager;
        // With nothing opened yet there is nowhere to go back to, and the call reports that by
        // returning false.
        Assert.False(m.ReturnToLastWindow());
        foreach (var id in new[] { UIViewID.UIRoleView, UIViewID.UINoticeView, UIViewID.UISettingView }) kit.Open(id);
        kit.Open(UIViewID.UIGestView);  // closes A (Fixed, HideOtherWindow); B and C stay open (DoNothing)
        // Closed views keep their track entries, so from the top the stack now reads Gest,
        // Setting, Notice, Role, with only Gest still open.
        m.CloseWindow(UIViewID.UINoticeView, false);
        m.CloseWindow(UIViewID.UISettingView, false);
        kit.Host.Frames(20);
        Assert.False(m.WindowIsOpen(UIViewID.UIRoleView));
        // Remembers where the log stands, so that the lines checked below are those written by the
        // return alone.
        int from = kit.Log.Lines.Count;

        Assert.True(m.ReturnToLastWindow());
        // The current view is taken off the stack, and the three beneath it keep their entries and
        // their order.
        Assert.Equal([UIViewID.UISettingView, UIViewID.UINoticeView, UIViewID.UIRoleView], TestUIManager.TrackedWindows.Select(t => t.id));
        var after = kit.Lines.Skip(from).ToList();
        // The walk goes down to the Fixed role view and queues it first, then the setting view
        // that is now on top, so the pop-up opens over its background. The notice view between
        // them stays tracked but is not reopened.
        Assert.Equal([Q(UIViewID.UIRoleView), Q(UIViewID.UISettingView)], after.Where(l => l.Contains("need open windo")));
        Assert.Contains("[ui]<<<<<<<< start close window <color=green>UIGestView</color>", after);
        Assert.True(kit.Host.RunUntil(() => m.WindowIsOpen(UIViewID.UISettingView) && !m.isShowing, 5, 0));
        Assert.True(m.WindowIsOpen(UIViewID.UIRoleView));
        Assert.False(m.WindowIsOpen(UIViewID.UINoticeView));
        Assert.False(m.WindowIsOpen(UIViewID.UIGestView));
    }

    [Fact]
    public void Restoring_queues_the_tracked_views_bottom_first_without_animation_and_empties_the_stack()
    {
        using var kit = new WindowTestKit().With(
            Data(UIViewID.UIRoleView, mode: UIViewShowMode.DoNothing),
            Data(UIViewID.UINoticeView, UIViewType.PopUp, UIViewShowMode.DoNothing),
            Data(UIViewID.UIWaitView, UIViewType.Cover, UIViewShowMode.DoNothing, track: false),
            Data(UIViewID.UISettingView, UIViewType.PopUp, UIViewShowMode.DoNothing));
        var data = new object[] { 7 };
        kit.Open(UIViewID.UIRoleView, false, data);
        kit.Open(UIViewID.UINoticeView);
        kit.Open(UIViewID.UIWaitView);
        kit.Open(UIViewID.UISettingView);
        // Four views are open but three are tracked, because UIWaitView was registered with track:
        // false; it must therefore be missing from the restored ids too.
        Assert.Equal(3, TestUIManager.TrackedWindows.Length);

        var m = kit.Manager;
        int from = kit.Log.Lines.Count;
        m.RestoreWindows();
        // The stack is emptied inside the call, before a frame has run. RestoreWindows must
        // therefore have handed the entries to the queue already.
        Assert.Empty(TestUIManager.TrackedWindows);
        var lines = kit.Lines.Skip(from).ToList();
        Assert.Equal("[UI] 开始恢复窗口 Allcount:3", lines[0]);
        // Cuts the id out of each log line. The prefix is 13 characters long and the search for
        // the closing space starts at index 12, past the spaces inside the prefix, so UIRoleView
        // is read from index 13 up to 23.
        Assert.Equal([UIViewID.UIRoleView, UIViewID.UINoticeView, UIViewID.UISettingView],
            lines.Where(l => l.StartsWith("[UI] 恢复窗口 id:", StringComparison.Ordinal)).Select(l => Enum.Parse<UIViewID>(l["[UI] 恢复窗口 id:".Length..l.IndexOf(' ', 12)])));
        // The log shows the array's type name, not its contents, so the data itself is compared
        // separately below.
        Assert.Contains("[UI] 恢复窗口 id:UIRoleView Data:System.Object[]", lines);
        // The views are still open here, so they are refreshed with their stored data; a refresh tracks nothing.
        Assert.True(kit.Host.RunUntil(() => m.QueuedCount == 0 && !m.isShowing, 5, 0));
        // Compares the reference: the stored array is passed on as it is, not rebuilt.
        Assert.Same(data, kit.Views[UIViewID.UIRoleView].lastData);
        Assert.Empty(TestUIManager.TrackedWindows);
        // Closed views open again (without animation: visible at once) and push themselves back.
        foreach (var id in new[] { UIViewID.UIRoleView, UIViewID.UINoticeView, UIViewID.UISettingView }) m.CloseWindow(id, false);
        m.OpenWindow(UIViewID.UIRoleView, false, null, data);
        kit.Host.Frames(2);
        // Full alpha after two frames shows that no fade was played.
        Assert.Equal(1f, kit.Views[UIViewID.UIRoleView].Group!.Alpha);
        // Just the role view was opened again, so it alone is back on the stack, although all
        // three views were closed.
        Assert.Equal([UIViewID.UIRoleView], TestUIManager.TrackedWindows.Select(t => t.id));
    }
}
