namespace Engine.UI;

/// <summary>
/// Keeps the current selection and runs the input module once per frame in the input stage.
/// The first enabled event system is the current one.
/// </summary>
public class EventSystem : Component
{
    [Saved] int pixelDragThreshold = 10;
    [Saved] SceneObject? firstSelected;
    SceneObject? currentSelected;
    bool selecting;
    BaseEventData? baseData;
    static readonly List<EventSystem> systems = new();
    static readonly List<RaycastResult> scratch = new();

    public static EventSystem? Current => systems.Count > 0 ? systems[0] : null;

    /// <summary>How far (pixels) a pressed pointer moves before it counts as a drag.</summary>
    public int PixelDragThreshold { get => pixelDragThreshold; set => pixelDragThreshold = Math.Max(0, value); }

    public SceneObject? FirstSelected { get => firstSelected; set => firstSelected = value; }
    public SceneObject? CurrentSelected => currentSelected is { destroyed: false } ? currentSelected : null;

    /// <summary>Whether a selection change is being delivered.</summary>
    public bool AlreadySelecting => selecting;

    internal BaseEventData BaseData
    {
        get { baseData ??= new BaseEventData(this); baseData.Reset(); return baseData; }
    }

    public void SetSelected(SceneObject? selected, BaseEventData? data = null)
    {
        if (selecting)
        {
            Log.Error("Attempting to select " + selected?.Name + " while already selecting an object.");
            return;
        }
        if (selected == currentSelected) return;
        selecting = true;
        try
        {
            data ??= BaseData;
            var old = currentSelected;
            currentSelected = selected;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            if (selected != null) ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { selecting = false; }
    }

    /// <summary>All hits under the pointer's position, frontmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        UISystem.Raycast(data.Position, results);
    }

    /// <summary>Whether the mouse (or the given pointer) is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUI(int pointerId = -1)
    {
        var module = GetComponent<StandaloneInputModule>();
        if (module != null && module.IsActiveAndEnabled) return module.IsPointerOverUI(pointerId);
        scratch.Clear();
        UISystem.Raycast(Input.MousePosition, scratch);
        return scratch.Count > 0;
    }

    internal void Process()
    {
        if (!IsActiveAndEnabled) return;
        var module = GetComponent<StandaloneInputModule>();
        if (module != null && module.IsActiveAndEnabled) module.Process();
        else if (CurrentSelected is { } sel) ExecuteEvents.Execute(sel, BaseData, ExecuteEvents.updateSelectedHandler);
    }

    protected override void OnEnable()
    {
        UISystem.Install();
        systems.Add(this);
        if (firstSelected != null && currentSelected == null) SetSelected(firstSelected);
    }

    protected override void OnDisable()
    {
        systems.Remove(this);
        GetComponent<StandaloneInputModule>()?.ReleaseAll();
    }

    internal static void ResetCurrent() => systems.Clear();
}
