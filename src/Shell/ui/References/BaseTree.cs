/// <summary>
/// An ordered tree node with a parent link. Children keep the order in which they were attached;
/// re-parenting a node detaches it from its old parent first and appends it to the new one.
/// </summary>
public class BaseTree
{
    /// <summary>The ordered children; the node owns this list.</summary>
    public List<BaseTree> children = new();

    protected BaseTree? _parent;

    /// <summary>
    /// Moves this node to the end of <paramref name="value"/>'s children, or detaches it when
    /// <paramref name="value"/> is null.
    /// </summary>
    /// <exception cref="ArgumentException">When <paramref name="value"/> is this node or one of its
    /// descendants: that would make a cycle, and every walk up or down the tree would never end.</exception>
    public void SetParent(BaseTree? value)
    {
        for (var p = value; p != null; p = p._parent)
            if (ReferenceEquals(p, this))
                throw new ArgumentException("A tree node cannot be placed under itself or one of its descendants.", nameof(value));

        if (_parent != null)
        {
            int i = IndexOfChild(_parent, this);
            if (i >= 0) _parent.children.RemoveAt(i);
        }
        _parent = value;
        value?.children.Add(this);
    }

    public BaseTree? GetParent() => _parent;

    /// <summary>The child at <paramref name="index"/>, or null when the index is outside the children.</summary>
    public BaseTree? GetChild(int index) => index >= 0 && index < children.Count ? children[index] : null;

    /// <summary>The node's position among its parent's children; 0 for a node without a parent.</summary>
    public int GetIndexInParent() => _parent == null ? 0 : Math.Max(0, IndexOfChild(_parent, this));

    /// <summary>The number of ancestors (0 for a root).</summary>
    public int GetDepth()
    {
        int depth = 0;
        for (var p = _parent; p != null; p = p._parent) depth++;
        return depth;
    }

    public int GetChildCount() => children.Count;

    /// <summary>All descendants in depth-first pre-order: each child, then its own descendants.</summary>
    public List<BaseTree> GetAllChild()
    {
        var result = new List<BaseTree>();
        CollectDescendants(this, result);
        return result;
    }

    static void CollectDescendants(BaseTree node, List<BaseTree> into)
    {
        foreach (var child in node.children)
        {
            into.Add(child);
            CollectDescendants(child, into);
        }
    }

    // By reference: a subclass's own equality must not make one node stand for another.
    static int IndexOfChild(BaseTree parent, BaseTree child)
    {
        var list = parent.children;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], child)) return i;
        return -1;
    }
}

/// <summary>
/// <see cref="BaseTree"/> with its parent and children typed as <typeparamref name="T"/>, for
/// trees whose nodes are all of one kind (a node type derives from <c>BaseTree&lt;itself&gt;</c>).
/// </summary>
public class BaseTree<T> : BaseTree where T : BaseTree
{
    /// <summary>The parent as <typeparamref name="T"/>; setting it calls <see cref="BaseTree.SetParent"/>.</summary>
    public T? Parent
    {
        get => _parent as T;
        set => SetParent(value);
    }

    /// <summary>The child at <paramref name="index"/> as <typeparamref name="T"/>, or null when out of range or of another kind.</summary>
    public new T? GetChild(int index) => base.GetChild(index) as T;

    /// <summary>All descendants of kind <typeparamref name="T"/> in depth-first pre-order.</summary>
    public new List<T> GetAllChild()
    {
        var all = base.GetAllChild();
        var typed = new List<T>(all.Count);
        foreach (var node in all)
            if (node is T t) typed.Add(t);
        return typed;
    }
}
