/*
 * Tests a tab group that makes one item per name, or per count, from a template and keeps a single
 * item on. Tabs builds the group and its template under a canvas and logs the tag at each change
 * call; AssertOn then checks the state of the items. The first test drives the group by clicks and
 * by tag, the second by repeated InitGroup calls, good and bad. Replaced items live on until a
 * frame has run, so that test steps the host before it expects them gone.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using UIExtend;

namespace Shell.Tests.Controls;

public class StatusItemGroupTests
{
    /// <summary>A group under the canvas with a hidden tab template (label "name", images "img_1" and "img_2").</summary>
    static (StatusItemGroup Group, List<int> Changes) Tabs(UiFixture ui)
    {
        var group = ui.Add<StatusItemGroup>("Tabs", Vector2.Zero, new Vector2(600, 60));
        var template = new SceneObject("Tab");
        template.SetActive(false);
        template.SetParent(ui.Canvas.SceneObject);
        var rt = template.AddComponent<UIRect>();
        rt.SizeDelta = new Vector2(120, 60);
        template.AddComponent<Image>();
        UiFixture.Add<TextLabel>(template, "name", Vector2.Zero, new Vector2(120, 60)).Font = new Font(new BoxGlyphRasterizer());
        UiFixture.Add<Image>(template, "img_1", Vector2.Zero, new Vector2(120, 60));
        UiFixture.Add<Image>(template, "img_2", Vector2.Zero, new Vector2(120, 60));
        group.PrefabStatusItem = template.AddComponent<GestStatusItem>();
        var changes = new List<int>();
        // CurItemTag is read inside the call, so the list also proves that the tag is already up
        // to date when the owner is told.
        group.OnStatusItemChangeHandler = () => changes.Add(group.CurItemTag);
        return (group, changes);
    }

    static void AssertOn(StatusItemGroup g, int on)
    {
        foreach (var (tag, item) in g.statusItemDic_)
        {
            var gest = (GestStatusItem)item;
            Assert.Equal(tag == on, item.IsOn);
            Assert.Equal(tag == on, gest._img1!.SceneObject.ActiveSelf);
            Assert.Equal(tag != on, gest._img2!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Names_make_tagged_items_with_one_on_and_clicks_switch_it()
    {
        using var ui = new UiFixture();
        var (g, changes) = Tabs(ui);
        Assert.True(g.InitGroup(["丹药", "兵器", "秘籍"], 1));
        Assert.Equal([0, 1, 2], g.statusItemDic_.Keys.Order());
        Assert.Equal(["丹药", "兵器", "秘籍"], g.statusItemDic_.Values.Select(i => ((GestStatusItem)i)._title!.Text));
        Assert.All(g.statusItemDic_, kv => Assert.Equal(kv.Key, kv.Value.ItemTag));
        AssertOn(g, 1);
        Assert.Equal([1], changes);

        // Spread the copies out so each can be clicked.
        foreach (var (tag, item) in g.statusItemDic_) item.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-200 + tag * 200, 0);
        // The copies are 120 wide and now centred at x -200, 0 and 200, so they do not overlap and
        // this click reaches tag 2 only.
        ui.Click(ui.Screen(new Vector2(200, 0)));
        AssertOn(g, 2);
        // Clicking the one that is on switches again and tells the owner again.
        ui.Click(ui.Screen(new Vector2(200, 0)));
        ui.Click(ui.Screen(new Vector2(-200, 0)));
        AssertOn(g, 0);
        Assert.Equal([1, 2, 2, 0], changes);

        // A tag no item has turns all off and still tells the owner.
        g.switchTag(7);
        Assert.All(g.statusItemDic_.Values, i => Assert.False(i.IsOn));
        Assert.Equal(7, changes[^1]);
    }

    [Fact]
    public void A_new_group_replaces_the_old_items_and_a_bad_one_keeps_them()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture();
        var (g, changes) = Tabs(ui);
        Assert.True(g.InitGroup(["a", "b", "c"]));
        // Copied now, since the next InitGroup refills the dictionary and these objects can no
        // longer be reached through it.
        var old = g.statusItemDic_.Values.Select(i => i.SceneObject).ToArray();

        Assert.True(g.InitGroup(2, 0));
        Assert.Equal(2, g.statusItemDic_.Count);
        Assert.All(old, o => Assert.True(EngineObject.Exists(o)));   // gone at the end of the frame
        ui.Host.Frames(1);
        Assert.All(old, o => Assert.False(EngineObject.Exists(o)));
        AssertOn(g, 0);

        var kept = g.statusItemDic_.Values.ToArray();
        Assert.False(g.InitGroup(Array.Empty<string>()));
        Assert.False(g.InitGroup(0));
        g.PrefabStatusItem = null;
        Assert.False(g.InitGroup(["x"]));
        // One error for each refused call: no names, a count of zero, and no template.
        Assert.Equal(3, log.Errors.Count(e => e == "InitGroup error!"));
        Assert.Equal(kept, g.statusItemDic_.Values);
        // Each of the two successful builds told the owner once, with tag 0; the three refused
        // ones told nobody.
        Assert.Equal([0, 0], changes);
    }
}
