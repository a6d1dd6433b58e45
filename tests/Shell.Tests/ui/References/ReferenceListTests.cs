/*
 * Checks the keyed reference lists that views use to find assets and objects by key and index. The
 * plain tests build ReferenceItems and BaseReferences directly, while the sprite and copy tests
 * need a HeadlessHost because they attach components to scene objects. Reads outside a list give
 * null or the element type's default and do not throw. The last test instantiates a whole object
 * tree and checks which references are copied, redirected or shared.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Views;

public class ReferenceListTests
{
    /// <summary>
    /// Fills the _key field, which is what IKey.key returns and lookups compare.
    /// </summary>
    static ReferenceItems<string> Items(string key, params string[] items) => new() { _key = key, items = items.ToList() };

    /// <summary>
    /// Valid indices run from 0 to Count - 1: 3 is the first one past the end, and int.MinValue
    /// must be refused just like -1.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(2, "c")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    [InlineData(int.MinValue, null)]
    public void Keyed_list_reads_by_index_and_gives_nothing_outside(int index, string? expected)
    {
        var list = Items("k", "a", "b", "c");
        Assert.Equal(expected, list.GetReference(index));
        Assert.Equal(3, list.Count);
        Assert.Equal("a", list.Default);
        Assert.Equal("k", ((IKey)list).key);
    }

    [Fact]
    public void Empty_keyed_list_has_no_default()
    {
        var list = Items("k");
        Assert.Equal(0, list.Count);
        Assert.Null(list.Default);
        Assert.Null(list.GetReference(0));
        // For value elements this 0 looks the same as a stored 0, so only Count tells them apart.
        Assert.Equal(0, new ReferenceItems<int>().GetReference(0)); // value elements read as their default
    }

    [Fact]
    public void Lookup_by_key_is_exact_and_the_first_of_shared_keys_wins()
    {
        var first = Items("icons", "1");
        var second = Items("icons", "2");
        // This initialiser adds to the list that datas already holds, so a new BaseReferences must
        // come with one.
        var refs = new BaseReferences<ReferenceItems<string>> { datas = { Items("other"), first, second } };

        // The search follows list order and stops at the first match, so reordering datas can
        // change the result for a shared key.
        Assert.Same(first, refs.GetReferenceList("icons"));
        Assert.Null(refs.GetReferenceList("Icons"));
        Assert.Null(refs.GetReferenceList("missing"));
        // The default is chosen by position, whatever its key.
        Assert.Same(refs.datas[0], refs.Default);
        Assert.Null(new BaseReferences<ReferenceItems<string>>().Default);
    }

    [Fact]
    public void Sprite_lists_look_up_by_key_and_index()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D(4, 4, "t");
        var s0 = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.Zero);
        var s1 = Sprite.Create(tex, new Rect(2, 2, 2, 2), Vector2.Zero);
        var r = new SceneObject("refs").AddComponent<SpriteReference>();

        Assert.Null(r.defaultSpriteList);
        Assert.Null(r.GetSpriteList("a"));

        var a = new SpriteReference.SpriteList { key = "a", sprites = { s0, s1 } };
        var a2 = new SpriteReference.SpriteList { key = "a", sprites = { s1 } };
        r.SpriteLists.AddRange([a, a2]);

        Assert.Same(a, r.defaultSpriteList);
        Assert.Same(a, r.GetSpriteList("a"));
        Assert.Null(r.GetSpriteList("A"));
        Assert.Equal(2, a.Count);
        Assert.Same(s1, a.GetSprite(1));
        // Count itself is the first index past the end.
        Assert.Null(a.GetSprite(a.Count));
        Assert.Null(a.GetSprite(-1));
    }

    [Fact]
    public void Object_references_are_copied_with_their_object()
    {
        using var host = new HeadlessHost();
        var tex = new Texture2D(2, 2, "t");
        var sprite = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.Zero);
        var root = new SceneObject("view");
        var child = new SceneObject("panel");
        child.SetParent(root, keepLocal: true);
        var rect = child.AddComponent<UIRect>();
        var refs = root.AddComponent<ObjectReference>();
        var curve = AnimationCurve.Linear(0, 0, 1, 10);
        // The three entries cover three outcomes of copying: a curve is duplicated, a component is
        // redirected and a sprite is shared.
        refs.curves.datas.Add(new ObjectReference.CurveItems { _key = "fade", items = { curve } });
        refs.transforms.datas.Add(new ObjectReference.TransformItems { _key = "panels", items = { rect } });
        refs.sprites.datas.Add(new ObjectReference.SpriteItems { _key = "icons", items = { sprite } });

        var copy = EngineObject.Instantiate(root).GetComponent<ObjectReference>()!;

        var copiedCurve = copy.curves.GetReferenceList("fade")!.Default!;
        Assert.NotSame(curve, copiedCurve);
        // The curve runs straight from 0 to 10, so the middle reads 5 and shows that the copy kept
        // its shape.
        Assert.Equal(5f, copiedCurve.Evaluate(0.5f), 4);
        // The lists are separate too, so adding an entry to the copy leaves the source unchanged.
        Assert.NotSame(refs.curves.datas, copy.curves.datas);

        // A rectangle inside the copied tree points at its copy; a shared asset stays shared.
        var copiedRect = copy.transforms.GetReferenceList("panels")!.GetReference(0)!;
        Assert.NotSame(rect, copiedRect);
        Assert.Same(copy.SceneObject.FindChild("panel"), copiedRect.SceneObject);
        Assert.Same(sprite, copy.sprites.GetReferenceList("icons")!.Default);
    }
}
