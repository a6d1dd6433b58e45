/*
 * Drives the script's scene changer by name through a failing change and then a successful one,
 * with the wait view serving as the cover. Go merely starts a change; the test runs frames until
 * Busy turns false and then checks the active scene, the cover and the log. The last part opens
 * and closes a notice view in the new scene to check the order of its sounds.
 */
using Engine;
using test;
using static test.UISettings;

namespace Shell.Tests.Hotfix;

/// <summary>The sample game's scene change, called the way other views call it, on the sample content.</summary>
public class SceneChangeTests
{
    const string Changer = "vessa.hotfix.ui.SceneChanger";

    [Fact]
    public void A_missing_scene_takes_the_cover_down_again_and_a_real_one_arrives_under_it()
    {
        using var site = new ContentSite();
        using var kit = new HotfixKit();
        var domain = kit.StartSampleOnContent();
        // Invoke takes method names, so the property is read through its getter.
        bool Busy() => (bool)domain.Invoke(Changer, "get_Busy", null)!;
        TestUIManager.Instance.ClearRestorableWindows();

        // Go accepts a scene that does not exist: the failure shows up later, in the log, and must
        // still clear Busy.
        Assert.True((bool)domain.Invoke(Changer, "Go", null, "Assets/Export/Scenes/Nowhere.scene", "", null)!);
        Assert.False((bool)domain.Invoke(Changer, "Go", null, "Assets/Export/Scenes/Home.scene", "", null)!);  // one at a time
        Assert.True(kit.Host.RunUntil(() => !Busy(), 20));
        // The cover may outlast Busy by some frames, so it gets thirty to go.
        kit.Host.Frames(30);
        Assert.False(TestUIManager.Instance.WindowIsOpen(UIViewID.UIWaitView));
        Assert.Contains(kit.Logged, l => l.Text.StartsWith("[game] 场景加载失败 Assets/Export/Scenes/Nowhere.scene", StringComparison.Ordinal));

        Assert.True((bool)domain.Invoke(Changer, "Go", null, "Assets/Export/Scenes/TownSquare.scene", "", null)!);
        bool coverSeen = false;
        Assert.True(kit.Host.RunUntil(() =>
        {
            // The new scene and the cover overlap just during the change, so this is sampled every
            // frame and kept once seen; after Busy clears it would be too late to look.
            coverSeen |= Scenes.ActiveName == "TownSquare" && TestUIManager.Instance.WindowIsOpen(UIViewID.UIWaitView);
            return !Busy();
        }, 20));
        Assert.True(coverSeen);
        kit.Host.Frames(2);
        Assert.Equal("TownSquare", Scenes.ActiveName);
        Assert.Equal("Assets/Export/Scenes/TownSquare.scene", domain.Invoke(Changer, "get_Current", null));
        Assert.False(TestUIManager.Instance.WindowIsOpen(UIViewID.UIWaitView));
        Assert.Null(SceneObject.Find("SceneCurtain"));
        Assert.NotNull(SceneObject.Find("BackButton"));

        // Each view plays its sounds: open as it animates in, the click of its button, close as it goes.
        var ui = TestUIManager.Instance;
        ui.OpenWindow(UIViewID.UINoticeView);
        Assert.True(kit.Host.RunUntil(() => ui.WindowIsOpen(UIViewID.UINoticeView) && !ui.isShowing, 20));
        var close = ui.GetWindow(UIViewID.UINoticeView)!.SceneObject.FindPath("Panel/CloseButton")!;
        Engine.UI.ExecuteEvents.Execute(close, new Engine.UI.PointerEventData(null), Engine.UI.ExecuteEvents.pointerClickHandler);
        // Waits for the sound as well as the window, since the clip may come after the view has
        // gone.
        Assert.True(kit.Host.RunUntil(() => !ui.WindowIsOpen(UIViewID.UINoticeView) && kit.Host.Audio.Played.Any(e => e.Clip == "Close"), 20));
        var sounds = kit.Host.Audio.Played.Where(e => e.Source == UISound.SourceName).Select(e => e.Clip).ToList();
        // Not sorted, so the order in which the sounds were played is checked too.
        Assert.Equal(["Open", "Click", "Close"], sounds.Where(c => c is "Open" or "Click" or "Close"));
        // The deliberate failure may log errors naming its scene; any other error fails the test.
        Assert.DoesNotContain(kit.Errors, e => !e.Contains("Nowhere.scene"));
    }
}
