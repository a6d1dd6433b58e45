using test;
using static test.UISettings;

namespace Shell.Tests.Hotfix;

/// <summary>Textures the sample game makes at run time go with what made them: the map's fog, the world overview's painted map.</summary>
public class TextureLifetimeTests
{
    const string Changer = "vessa.hotfix.ui.SceneChanger";
    const string MapScene = "Assets/Export/Map/MapScene.scene", Home = "Assets/Export/Scenes/Home.scene";

    [Fact]
    public void A_hundred_visits_to_the_map_and_a_hundred_openings_of_the_world_overview_leave_the_live_textures_as_they_were()
    {
        using var site = new ContentSite();
        using var kit = new HotfixKit();
        var domain = kit.StartSampleOnContent();
        var ui = TestUIManager.Instance;
        ui.ClearRestorableWindows();
        int Live(bool collect = true)
        {
            // A closed view goes a moment after its close; pictures decoded from content are the
            // collector's to free once nothing draws them (what the game makes itself it frees itself).
            kit.Host.Frames(60);
            if (collect)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                kit.Host.Frames(1);
            }
            return kit.Host.Renderer.TextureCount;
        }
        int Said(string prefix) => kit.Logged.Count(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

        void Visit(string scene)
        {
            Assert.True((bool)domain.Invoke(Changer, "Go", null, scene, "", null)!, scene);
            Assert.True(kit.Host.RunUntil(() => !(bool)domain.Invoke(Changer, "get_Busy", null)!, 30), scene);
        }
        void MapAndBack()
        {
            int opened = Said("[map] 地图已打开");
            Visit(MapScene);
            // The fog is drawn once the role's explored places are read (or fail to be).
            Assert.True(kit.Host.RunUntil(() => Said("[map] 地图已打开") > opened, 30));
            kit.Host.Frames(2);
            Visit(Home);
            kit.Host.Frames(2);
        }
        void Overview()
        {
            int opened = Said("[world] 世界地图已打开");
            TestUIManager.Instance.OpenWindow(UIViewID.UIZonesWorldView);
            Assert.True(kit.Host.RunUntil(() => Said("[world] 世界地图已打开") > opened && !TestUIManager.Instance.isShowing, 20));
            kit.Host.Frames(2);
            TestUIManager.Instance.CloseWindow(UIViewID.UIZonesWorldView);
            Assert.True(kit.Host.RunUntil(() => !TestUIManager.Instance.WindowIsOpen(UIViewID.UIZonesWorldView) && !TestUIManager.Instance.isShowing, 20));
            kit.Host.Frames(2);
        }

        // Twice each first: what content loads for them (figure sheets) and the glyphs they draw stay.
        for (int i = 0; i < 2; i++)
        {
            Overview();
            ui.ClearRestorableWindows();
            MapAndBack();
        }
        int before = Live(), uncollected = Live(collect: false);
        for (int i = 0; i < 100; i++) Overview();
        ui.ClearRestorableWindows();  // the overview is not brought back by the scene changes below
        Assert.Equal(uncollected, Live(collect: false));
        Assert.Equal(before, Live());
        for (int i = 0; i < 100; i++) MapAndBack();
        Assert.Equal(before, Live());
    }
}
