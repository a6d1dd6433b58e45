/*
 * Checks the parent and child links of BaseTree and its typed form BaseTree<Node>. Sample builds a
 * small tree by setting Parent, and the tests then move nodes and read back order, depth and
 * index. Names turns a list of nodes into one string, so a single comparison covers both
 * membership and order.
 */
namespace Shell.Tests.Views;

public class TreeTests
{
    sealed class Node(string name) : BaseTree<Node>
    {
        public readonly string Name = name;
        public override string ToString() => Name;
    }

    // root -> A (-> C), B
    static (Node root, Node a, Node b, Node c) Sample()
    {
        // Setting Parent appends to the parent's children, so creating A before B gives them
        // indices 0 and 1.
        var root = new Node("root");
        var a = new Node("A") { Parent = root };
        var b = new Node("B") { Parent = root };
        var c = new Node("C") { Parent = a };
        return (root, a, b, c);
    }

    static string Names(IEnumerable<BaseTree> nodes) => string.Join(",", nodes.Select(n => n.ToString()));

    [Fact]
    public void Walks_depth_first_with_depths_and_indices()
    {
        var (root, a, b, c) = Sample();
        // A node comes before its own children, and the starting node is left out.
        Assert.Equal("A,C,B", Names(root.GetAllChild()));
        Assert.Equal("A,C,B", Names(((BaseTree)root).GetAllChild()));
        Assert.Equal(2, c.GetDepth());
        Assert.Equal(0, root.GetDepth());
        Assert.Equal(1, b.GetIndexInParent());
        // A root reports 0 just as a first child does, so only a null Parent identifies a root.
        Assert.Equal(0, root.GetIndexInParent());
        Assert.Equal(2, root.GetChildCount());
        Assert.Same(a, c.Parent);
        Assert.Same(a, c.GetParent());
        Assert.Null(root.Parent);
    }

    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void Child_by_index(int index, string? name)
    {
        var (root, _, _, _) = Sample();
        Assert.Equal(name, root.GetChild(index)?.Name);
        Assert.Equal(name, ((BaseTree)root).GetChild(index)?.ToString());
    }

    [Fact]
    public void Moving_a_node_detaches_it_and_appends_it_after_existing_children()
    {
        var (root, a, b, c) = Sample();
        var d = new Node("D") { Parent = b };

        a.Parent = b;

        Assert.Equal("B", Names(root.children));
        Assert.Equal("D,A", Names(b.children));
        Assert.Equal(1, a.GetIndexInParent());
        // A keeps its subtree when it moves: C now lies below A, B and root, so its depth is 3.
        Assert.Equal(3, c.GetDepth());
        Assert.Equal("B,D,A,C", Names(root.GetAllChild()));

        // Detaching cuts only the link to B; C stays under A, which becomes a root of depth 0.
        a.SetParent(null);
        Assert.Null(a.GetParent());
        Assert.Equal("D", Names(b.children));
        Assert.Equal(0, a.GetDepth());
        Assert.Equal("C", Names(a.GetAllChild()));
    }

    [Fact]
    public void Setting_the_same_parent_again_moves_the_node_to_the_end()
    {
        var (root, a, b, _) = Sample();
        // The node is taken out and appended again although the parent is the same, so B drops to
        // index 0.
        a.Parent = root;
        Assert.Equal("B,A", Names(root.children));
        Assert.Equal(0, b.GetIndexInParent());
    }

    [Fact]
    public void A_node_cannot_go_under_itself_or_its_descendants()
    {
        var (root, a, _, c) = Sample();
        // C lies under A, so this move would close a loop that walks could not leave. The check
        // must come before detaching, or a refused move would leave A without its parent.
        Assert.Throws<ArgumentException>(() => a.SetParent(c));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        // Refused moves leave the tree as it was.
        Assert.Same(root, a.Parent);
        Assert.Equal("A,C,B", Names(root.GetAllChild()));
    }

    [Fact]
    public void Typed_reads_skip_nodes_of_another_kind()
    {
        var root = new Node("root");
        var plain = new BaseTree();
        plain.SetParent(root);
        var n = new Node("N") { Parent = root };
        // Slot 0 holds the plain node, and the typed read gives null instead of moving on, so
        // typed and untyped indices stay the same.
        Assert.Null(root.GetChild(0));
        Assert.Same(n, root.GetChild(1));
        Assert.Equal([n], root.GetAllChild());
        Assert.Equal(2, ((BaseTree)root).GetAllChild().Count);
    }
}
