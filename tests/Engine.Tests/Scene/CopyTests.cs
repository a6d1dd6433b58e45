/*
 * Tests EngineObject.Instantiate, which copies a scene object with its children and components.
 * Each test builds a small tree with Holder components, copies it and compares the two. References
 * to objects inside the tree must lead to their copies, and those to outside objects must stay as
 * they are. OnCreate runs once for each copied component, and only once its object is active.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class CopyTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Copied by value as part of a Holder: the copy gets new Entry objects, and Link inside them
    /// is redirected like any other reference.
    /// </summary>
    [Serializable]
    public class Entry
    {
        public string Label = "";
        public SceneObject? Link;
    }

    /// <summary>
    /// Has one field for each rule of copying: plain values, references into and out of the tree, a
    /// list, an array, an event, private fields with and without Saved, and a delegate, which is
    /// not copied.
    /// </summary>
    public class Holder : Component
    {
        public int Number;
        public string Text = "";
        public Vector3 Where;
        public Color Tint;
        public SceneObject? Inside;
        public Holder? Peer;
        public SceneObject? Outside;
        public List<SceneObject> Many = new();
        public Entry[] Entries = [];
        public EngineEvent Clicked = new();
        [Saved] int secret;
        int notSaved;
        public Action? Callback;
        /// <summary>
        /// Counts the calls to OnCreate. It is not carried over: the original in the first test
        /// already stands at 1, so a copied counter would reach 2.
        /// </summary>
        public int Created { get; private set; }

        public int Secret { get => secret; set => secret = value; }
        public int NotSaved { get => notSaved; set => notSaved = value; }
        protected override void OnCreate() => Created++;
        /// <summary>
        /// Adds 100 so that a call arriving at the wrong Holder shows in its Number.
        /// </summary>
        public void Hit() => Number += 100;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        // Inactive before its Holder is added; the copy must keep this state too.
        child.SetActive(false);
        var h = root.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.Number = 7; h.Text = "名字"; h.Where = new Vector3(1, 2, 3); h.Tint = Color.Red;
        h.Inside = child; h.Peer = peer; h.Outside = outside;
        // One entry from inside the tree and one from outside, so a single list shows both rules.
        h.Many.Add(child); h.Many.Add(outside);
        h.Entries = [new Entry { Label = "x", Link = child }];
        h.Clicked.AddPersistentCall(peer, nameof(Holder.Hit));
        h.Clicked.AddListener(() => { });
        // Neither of the last two may reach the copy: the private field without Saved must read 0
        // there, not 9, and the delegate must be null.
        h.Secret = 5; h.NotSaved = 9; h.Callback = () => { };

        var parent = new SceneObject("parent");
        var copy = EngineObject.Instantiate(root, parent);
        var ch = copy.GetComponent<Holder>()!;
        var copiedChild = copy.FindChild("child")!;

        Assert.Equal("root", copy.Name);
        Assert.Same(parent, copy.Parent);
        Assert.False(copiedChild.ActiveSelf);
        Assert.Equal((7, "名字", new Vector3(1, 2, 3), Color.Red), (ch.Number, ch.Text, ch.Where, ch.Tint));
        Assert.Same(copiedChild, ch.Inside);
        Assert.Same(copiedChild.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(new[] { copiedChild, outside }, ch.Many);
        // A shared list would let changes to the copy alter the original.
        Assert.NotSame(h.Many, ch.Many);
        Assert.Same(copiedChild, ch.Entries[0].Link);
        Assert.NotSame(h.Entries[0], ch.Entries[0]);
        Assert.Equal(5, ch.Secret);
        Assert.Equal(0, ch.NotSaved);
        Assert.Null(ch.Callback);
        Assert.Equal(1, ch.Created);
        Assert.Equal(0, ch.Clicked.ListenerCount);

        // The wired call now targets the copy's own peer, not the original.
        ch.Clicked.Invoke();
        // The copied peer goes from 0 to 100 although its object is inactive: a wired call does
        // not need an active target.
        Assert.Equal(100, copiedChild.GetComponent<Holder>()!.Number);
        Assert.Equal(0, peer.Number);
    }

    [Fact]
    public void Copy_of_an_inactive_template_is_created_on_first_activation()
    {
        var template = new SceneObject("tpl");
        // Made inactive before the component is added, so OnCreate has not run on the template.
        // The copy starts inactive as well, and its OnCreate waits for SetActive.
        template.SetActive(false);
        template.AddComponent<Holder>();
        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(0, ch.Created);
        copy.SetActive(true);
        Assert.Equal(1, ch.Created);
        Assert.Equal(0, template.GetComponent<Holder>()!.Created);
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        var root = new SceneObject("root");
        var kid = new SceneObject("kid");
        kid.SetParent(root);
        var h = kid.AddComponent<Holder>();
        // Given a component, Instantiate copies the whole object it sits on and returns the copy's
        // component of that kind. Without a parent argument the copy has none, even though kid
        // sits below root.
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        Assert.Equal("kid", copy.SceneObject.Name);
        Assert.Null(copy.SceneObject.Parent);
    }
}
