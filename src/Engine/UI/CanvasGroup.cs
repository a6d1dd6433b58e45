namespace Engine.UI;

/// <summary>
/// Alpha that multiplies every graphic below, and whether pointer hits reach anything below
/// (<see cref="BlocksRaycasts"/>, the "receives pointer hits" flag). A group that ignores its
/// parents starts the product afresh.
/// </summary>
public class CanvasGroup : Component
{
    [Saved] float alpha = 1f;
    [Saved] bool blocksRaycasts = true;
    [Saved] bool interactable = true;
    [Saved] bool ignoreParentGroups;

    public float Alpha { get => alpha; set { value = MathUtil.Clamp01(value); if (alpha != value) { alpha = value; UISystem.MarkChanged(); } } }

    /// <summary>False: graphics below take no pointer hits (clicks fall through to what lies behind).</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set { if (blocksRaycasts != value) { blocksRaycasts = value; UISystem.MarkChanged(); } } }

    /// <summary>False: controls below do not react (they show as disabled).</summary>
    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; UISystem.MarkChanged(); } } }

    public bool IgnoreParentGroups { get => ignoreParentGroups; set { ignoreParentGroups = value; UISystem.MarkChanged(); } }

    protected override void OnEnable() => UISystem.MarkChanged();
    protected override void OnDisable() => UISystem.MarkChanged();

    /// <summary>Whether groups on and above <paramref name="o"/> allow interaction.</summary>
    public static bool AllowsInteraction(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        return true;
    }
}
