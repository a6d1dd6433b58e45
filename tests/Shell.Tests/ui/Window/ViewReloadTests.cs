/*
 * Checks that ReloadView replaces an open, content-loaded view with a new copy that keeps its
 * data, layer and track entry. The view is opened once from the template shared with
 * LoadedViewTests, and the local function Reload then does one full cycle and returns the new
 * copy. The same cycle is repeated many times to compare managed memory before and after.
 */
using Engine;
using test;
using static test.UISettings;

namespace Shell.Tests.Views;

/// <summary>An open view whose saved tree changed closes and opens again from content with its data.</summary>
public class ViewReloadTests
{
    const string Role = LoadedViewTests.Role;

    static void AddRoleTemplate(string source) => LoadedViewTests.AddRoleTemplate(source);

    [Fact]
    public void A_reloaded_view_is_a_new_copy_with_the_same_data_and_a_hundred_reloads_keep_memory_flat()
    {
        using var site = new ContentSite(AddRoleTemplate);
        using var kit = new WindowTestKit();
        foreach (var op in new Func<IAsyncOperation>[] { Content.Initialize, () => Content.CheckForCatalogueUpdates(), () => Content.UpdateCatalogues(["main"]) })
            kit.Host.Await(op());
        var m = TestUIManager.Instance;
        m.ClearRestorableWindows();
        // Kept in a variable because the reloaded view must hold this very array, not an equal
        // copy.
        var data = new object[] { "x", 7 };
        bool opened = false;
        m.OpenWindow(UIViewID.UIRoleView, false, () => opened = true, data);
        Assert.True(kit.Host.RunUntil(() => opened, 20), string.Join("\n", kit.Lines));

        // Not open, or not one of the manager's loaded copies: nothing to reload.
        Assert.False(m.ReloadView(UIViewID.UIPetView, null));

        // Waits for the callback and then one more frame, so that the old copy is really destroyed
        // before the next cycle begins. The view must be open on entry, or GetWindow gives nothing
        // to compare with.
        UIBaseViewCtr Reload()
        {
            var before = m.GetWindow(UIViewID.UIRoleView)!;
            bool shown = false;
            Assert.True(m.ReloadView(UIViewID.UIRoleView, () => shown = true));
            Assert.True(kit.Host.RunUntil(() => shown, 20), string.Join("\n", kit.Lines.TakeLast(20)));
            kit.Host.Frames(1);
            Assert.True(before.IsDestroyed);
            var after = m.GetWindow(UIViewID.UIRoleView)!;
            Assert.NotSame(before, after);
            return after;
        }

        var first = (RecordingView)Reload();
        Assert.Same(data, first.lastData);
        Assert.True(first.isOpen);
        Assert.Equal("PopUpRoot", first.SceneObject.Parent!.Name);
        Assert.Equal([UIViewID.UIRoleView], TestUIManager.TrackedWindows.Select(t => t.id));
        Assert.Equal(0, m.OperationLockDepth);

        // Ten unmeasured cycles let caches and lazily created objects settle, so their one-time
        // cost is not counted as growth.
        for (int i = 0; i < 10; i++) Reload();
        long warm = GC.GetTotalMemory(forceFullCollection: true);
        for (int i = 0; i < 100; i++)
        {
            Content.ForgetLoaded([Role]);
            Reload();
        }
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // Allows 5 percent of noise: from 10,000,000 bytes the total must stay below 10,500,000.
        Assert.True(after < warm * 1.05, $"managed memory grew from {warm} to {after} bytes over 100 reloads");
        // A leftover copy would be found here even if it were too small to show in the memory
        // figure.
        Assert.Single(Scenes.FindComponents<RecordingView>());
    }
}
