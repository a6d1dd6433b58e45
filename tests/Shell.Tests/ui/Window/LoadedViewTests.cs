/*
 * Checks views and images that come from content instead of being registered beforehand.
 * AddRoleTemplate writes a saved view into the source folder of a ContentSite, StartContent brings
 * the catalogue up to date, and the window manager can then load the view by its id. The first
 * test follows one view through opening, closing and a scene change, relying on the static track
 * stack to carry its id and data to the next manager. The second loads a single sprite and an
 * atlas sprite and checks how an empty path hides each image.
 */
using Engine;
using test;
using static test.UISettings;

namespace Shell.Tests.Views;

/// <summary>Views that are not registered come from their saved templates in content and go back when they close.</summary>
public class LoadedViewTests
{
    /// <summary>
    /// Serves as the file path below the source folder and as the path from which the manager loads
    /// UIRoleView. The two must agree, or the open fails like that of UIPetView in the test below.
    /// ViewReloadTests uses it as well.
    /// </summary>
    internal const string Role = "Assets/Export/Prefabs/UI/UIRoleView.prefab";

    /// <summary>A saved template of a pop-up view (a <see cref="RecordingView"/> with a panel) at <see cref="Role"/>.</summary>
    internal static void AddRoleTemplate(string source)
    {
        var path = Path.Combine(source, Role);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Component types are given by full name, so renaming or moving RecordingView means
        // changing this text too. The view's own data makes it a pop-up that leaves other views
        // open.
        File.WriteAllText(path, """
            { "format": 1, "roots": [ { "name": "UIRoleView", "id": 1, "layer": 5,
              "components": [
                { "type": "Engine.UI.UIRect", "id": 2, "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                { "type": "Shell.Tests.Views.RecordingView", "id": 3, "fields": { "data": { "id": "UIRoleView", "type": "PopUp", "showMode": "DoNothing" } } } ],
              "children": [ { "name": "Panel", "id": 4, "layer": 5, "components": [
                { "type": "Engine.UI.UIRect", "id": 5, "fields": { "sizeDelta": [400, 300] } },
                { "type": "Engine.UI.Image", "id": 6 } ] } ] } ] }
            """);
    }

    /// <summary>
    /// Content has to be initialised before the catalogue check, and the update of "main" comes
    /// last. Each operation is awaited before the next is started.
    /// </summary>
    static void StartContent(HeadlessHost host)
    {
        foreach (var op in new Func<IAsyncOperation>[] { Content.Initialize, () => Content.CheckForCatalogueUpdates() })
        {
            var o = op();
            host.Await(o);
        }
        var update = Content.UpdateCatalogues(["main"]);
        host.Await(update);
    }

    [Fact]
    public void A_loaded_view_is_registered_opens_in_its_layer_is_released_on_close_and_comes_back_after_a_scene_change()
    {
        // The site is declared before the kit because using declarations are disposed in reverse
        // order: the host shuts down first, while the content it reads from still exists.
        using var site = new ContentSite(AddRoleTemplate);
        using var kit = new WindowTestKit();
        StartContent(kit.Host);
        var m = TestUIManager.Instance;
        // The track stack is static and outlives a manager, so entries left by an earlier test
        // would upset the exact comparisons below.
        m.ClearRestorableWindows();

        // A missing template ends its open with an error and leaves nothing locked; the next request goes ahead.
        bool petDone = false, roleDone = false;
        m.OpenWindow(UIViewID.UIPetView, false, () => petDone = true);
        m.OpenWindow(UIViewID.UIRoleView, true, () => roleDone = true, "x");
        Assert.True(kit.Host.RunUntil(() => roleDone, 20), string.Join("\n", kit.Lines));
        // The pet view was requested first, so by the time the role view is open its request has
        // ended, and a failed open must not run its completion callback.
        Assert.False(petDone);
        Assert.Contains(kit.Log.Errors, e => e.StartsWith("[ui] open window UIPetView failed: Assets/Export/Prefabs/UI/UIPetView.prefab", StringComparison.Ordinal));
        Assert.Equal(0, m.OperationLockDepth);

        var view = m.GetWindow(UIViewID.UIRoleView)!;
        Assert.Equal("UIRoleView", view.SceneObject.Name);
        Assert.Equal("PopUpRoot", view.SceneObject.Parent!.Name);
        Assert.True(m.PopupCollider.ActiveSelf);
        Assert.Equal(["x"], ((RecordingView)view).lastData!);
        // Cutting the log where the role view leaves the queue makes sure that both "opening"
        // lines counted next belong to this open.
        var lines = kit.Lines.SkipWhile(l => l != "[ui]>>>>> start open window <color=green>UIRoleView</color> from queue").ToList();
        Assert.Equal(2, lines.Count(l => l == "[ui]>>>>>> opening window <color=green>UIRoleView</color>"));
        Assert.Contains("[ui]<<<<<<<<|||| open window <color=green>UIRoleView</color> end", lines);

        // Closed: the copy is destroyed and the id unregistered; opening it again loads it again.
        bool closed = false;
        m.CloseWindow(UIViewID.UIRoleView, true, () => closed = true);
        Assert.True(kit.Host.RunUntil(() => closed, 5, 0));
        // Gives the destruction of the closed copy a frame to take effect before IsDestroyed is
        // read.
        kit.Host.Frames(1);
        Assert.True(view.IsDestroyed);
        Assert.Null(m.GetWindow(UIViewID.UIRoleView));
        Assert.False(m.PopupCollider.ActiveSelf);
        // Closing unregisters the view but leaves it on the track stack, and that entry is what
        // RestoreWindows uses after the scene change.
        Assert.Equal([UIViewID.UIRoleView], TestUIManager.TrackedWindows.Select(t => t.id));

        // A new scene gets a new manager; the tracked view is restored into it.
        Scenes.Load(new Scene("Town"));
        kit.Host.Frames(1);
        var next = TestUIManager.Instance;
        Assert.NotSame(m, next);
        next.RestoreWindows();
        Assert.True(kit.Host.RunUntil(() => next.WindowIsOpen(UIViewID.UIRoleView) && !next.isShowing, 20));
        Assert.Equal("Town", next.GetWindow(UIViewID.UIRoleView)!.SceneObject.Scene.Name);
        // The new manager was never given "x"; the data can only have come from the tracked entry.
        Assert.Equal(["x"], ((RecordingView)next.GetWindow(UIViewID.UIRoleView)!).lastData!);
        // Still one entry: restoring takes the view off the stack and its reopening puts it back
        // once.
        Assert.Equal([UIViewID.UIRoleView], TestUIManager.TrackedWindows.Select(t => t.id));
    }

    [Fact]
    public void Sprite_images_load_their_sprite_by_address_and_atlas_images_by_name()
    {
        using var site = new ContentSite();
        using var kit = new WindowTestKit();
        StartContent(kit.Host);
        var o = new SceneObject("Icon");
        o.AddComponent<Engine.UI.UIRect>();
        o.AddComponent<Engine.UI.Image>();
        var single = o.AddComponent<SpriteImage>();
        single.SetPath("Assets/Export/Sprites/Coin.png");
        Assert.Contains("sprite ImageAssets/Export/Sprites/Coin.png", kit.Lines);
        Assert.True(kit.Host.RunUntil(() => single.Sprite != null, 10));
        Assert.Equal(("Coin", 1f), (single.Sprite!.Name, single.Img!.Color.A));
        single.SetPath("");
        // An empty path hides the image through its alpha, here from 1 to 0, rather than by
        // deactivating the object.
        Assert.Equal(0f, single.Img.Color.A);

        var p = new SceneObject("Badge");
        p.AddComponent<Engine.UI.UIRect>();
        p.AddComponent<Engine.UI.Image>();
        var atlas = p.AddComponent<SpriteAtlasImage>();
        atlas.SetSpriteName("shield", "Assets/Export/SpriteAtlas/Common.spriteatlas");
        Assert.True(kit.Host.RunUntil(() => atlas.Sprite != null, 10));
        Assert.Equal("shield", atlas.Sprite!.Name);
        // The empty atlas path decides the outcome, so the image is hidden although a sprite name
        // is given.
        atlas.SetSpriteName("sword", "");
        Assert.Equal(0f, atlas.Img!.Color.A);
    }
}
