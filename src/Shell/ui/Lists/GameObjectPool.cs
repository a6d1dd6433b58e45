using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Copies a template object on demand and recycles the copies by switching them inactive: an
/// inactive copy counts as free. Copies are made children of the pool's object and are never
/// destroyed, so the number of copies only grows to the most ever in use at once.
/// </summary>
public class GameObjectPool : Component
{
    /// <summary>The template: a scene object whose copies carry the component type asked for.</summary>
    public EngineObject? target;

    /// <summary>Every copy made so far, in creation order.</summary>
    public List<Component> targetlist = new();

    /// <summary>Search cursor into <see cref="targetlist"/>.</summary>
    public int index;

    /// <summary>
    /// A pool on <paramref name="content"/>'s object for copies of <paramref name="template"/>, the
    /// way the lists set theirs up: the template is hidden and placed by its top-left corner.
    /// </summary>
    public static GameObjectPool ForTemplate(UIRect content, UIRect template)
    {
        var pool = content.SceneObject.AddComponent<GameObjectPool>();
        pool.target = template.SceneObject;
        template.SceneObject.SetActive(false);
        template.Pivot = new Vector2(0, 1);
        template.AnchorMin = template.AnchorMax = new Vector2(0, 1);
        return pool;
    }

    protected override void OnStart()
    {
        if (target is SceneObject so && so.ActiveInHierarchy) so.SetActive(false);
    }

    /// <summary>A free copy as <typeparamref name="T"/>, activated; a new copy when none is free.</summary>
    public T getIdleTarget<T>() where T : Component
    {
        int n = targetlist.Count;
        for (int probed = 0; probed < n; probed++)
        {
            if (index >= n) index = 0;
            var c = targetlist[index];
            if (EngineObject.Exists(c) && !c.SceneObject.ActiveSelf)
            {
                c.SceneObject.SetActive(true);
                return c as T ?? c.GetComponent<T>() ?? throw MissingComponent(typeof(T));
            }
            index++;
        }
        var made = createNewTarget<T>();
        index = 0;
        return made;
    }

    /// <summary>The active copies, each as <typeparamref name="T"/> (null for a copy that is not one).</summary>
    public List<T?> getActiveTargets<T>() where T : class
    {
        var list = new List<T?>();
        foreach (var c in targetlist)
            if (EngineObject.Exists(c) && c.SceneObject.ActiveSelf) list.Add(c as T ?? c.GetComponent<T>());
        return list;
    }

    /// <summary>Calls <paramref name="action"/> on every active copy that is a <typeparamref name="T"/>, without making a list.</summary>
    public void ForEachActive<T>(Action<T> action) where T : class
    {
        for (int i = 0; i < targetlist.Count; i++)
        {
            var c = targetlist[i];
            if (!EngineObject.Exists(c) || !c.SceneObject.ActiveSelf) continue;
            if ((c as T ?? c.GetComponent<T>()) is { } t) action(t);
        }
    }

    /// <summary>Makes every copy inactive (free); copies are kept.</summary>
    public void resetAllTarget()
    {
        index = 0;
        foreach (var c in targetlist)
            if (EngineObject.Exists(c)) c.SceneObject.SetActive(false);
    }

    internal T createNewTarget<T>() where T : Component
    {
        if (target is not SceneObject template)
            throw new InvalidOperationException($"GameObjectPool on '{Name}' has no template object to copy.");
        var copy = EngineObject.Instantiate(template, SceneObject);
        copy.Name = template.Name;
        copy.ResetLocalTransform();
        copy.SetActive(true);
        var c = copy.GetComponent<T>();
        if (c == null)
        {
            EngineObject.Destroy(copy);
            throw MissingComponent(typeof(T));
        }
        targetlist.Add(c);
        return c;
    }

    Exception MissingComponent(Type t) =>
        new InvalidOperationException($"GameObjectPool on '{Name}': the template '{target?.Name}' has no {t.Name}.");
}
