using Engine;
using Engine.Scripting;

/// <summary>
/// Puts a script component on this scene object: when created it asks the hot-fix code's
/// component controller to attach the script class named by <see cref="ClassName"/>. It acts
/// once and keeps no link to what it attached. Only valid after the script domain has started.
/// </summary>
public class HotfixBehaviour : Component
{
    public const string ControllerTypeName = "vessa.hotfix.ui.ComponentControl";

    /// <summary>The script component class to attach (set in the object's layout or template).</summary>
    public string ClassName = "";

    [NonSerialized]
    public ScriptDomain? appdomain;

    protected override void OnCreate()
    {
        appdomain = HotfixManager.Instance?.AppDomain
            ?? throw new InvalidOperationException($"{HotfixManager.logtag} HotfixBehaviour({ClassName}) on '{SceneObject.Name}' was created before the script domain started.");
        var type = appdomain.GetType(ControllerTypeName)
            ?? throw new TypeLoadException($"{HotfixManager.logtag} the hot-fix assembly has no class {ControllerTypeName}.");
        var getInstance = type.GetMethod("get_Instance", 0)
            ?? throw new MissingMethodException($"{HotfixManager.logtag} {ControllerTypeName}.get_Instance is missing.");
        var controller = appdomain.Invoke(getInstance, null, null);
        var addComponent = type.GetMethod("AddComponent", [appdomain.GetType(typeof(string)), appdomain.GetType(typeof(SceneObject))])
            ?? throw new MissingMethodException($"{HotfixManager.logtag} {ControllerTypeName}.AddComponent(string, SceneObject) is missing.");
        appdomain.Invoke(addComponent, controller, ClassName, SceneObject);
    }
}
