/*
 * Turns each lifecycle callback into a journal entry and, for some callbacks, then runs an action
 * supplied by the test. The journal is static, so entries from several objects keep their relative
 * order, and a test must clear what earlier ones left.
 */
namespace Engine.Tests.Core;

/// <summary>Records every callback as "name:Callback" into a shared journal.</summary>
public class Probe : Component
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    public Action? OnUpdateAction;
    public Action? OnCreateAction;
    public Action? OnEnableAction;

    /// <summary>
    /// Evaluated for each entry, so a tag set late affects only later entries.
    /// </summary>
    string Id => string.IsNullOrEmpty(Tag) ? (Name) : Tag;

    protected override void OnCreate() { Journal.Add(Id + ":Create"); OnCreateAction?.Invoke(); }
    protected override void OnEnable() { Journal.Add(Id + ":Enable"); OnEnableAction?.Invoke(); }
    protected override void OnStart() => Journal.Add(Id + ":Start");
    /// <summary>
    /// The entry is added before the action runs, so it is kept even when the action throws.
    /// </summary>
    protected override void OnUpdate() { Journal.Add(Id + ":Update"); OnUpdateAction?.Invoke(); }
    protected override void OnLateUpdate() => Journal.Add(Id + ":Late");
    protected override void OnGui() => Journal.Add(Id + ":Gui");
    protected override void OnDisable() => Journal.Add(Id + ":Disable");
    protected override void OnDestroy() => Journal.Add(Id + ":Destroy");
}

/// <summary>A component with no per-frame callbacks, for routine hosting.</summary>
public sealed class Runner : Component { }
