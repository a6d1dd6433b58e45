/*
 * Tests the component that links a scene object to a script class by name. MakeBridged builds an
 * object carrying a HotfixBehaviour, whose activation makes the bridge call AddComponent on the
 * script-side ComponentControl. The tests then inspect the object's components, the calls the
 * script recorded and the captured error lines, first with a small inline controller, then with
 * the built sample image, and last with parts of the chain absent.
 */
using Engine;

namespace Shell.Tests.Hotfix;

public class HotfixBehaviourTests
{
    /// <summary>
    /// The overload taking two strings is a decoy: it has the same name and parameter count, and
    /// records "wrong overload" if the bridge selects by those alone.
    /// </summary>
    const string Controller = """
        using System.Collections.Generic;
        using Engine;
        namespace vessa.hotfix.ui
        {
            public class ComponentControl
            {
                public static List<string> Calls = new List<string>();
                static ComponentControl _instance;
                public static ComponentControl Instance => _instance ??= new ComponentControl();
                public void AddComponent(string name, string other) => Calls.Add("wrong overload");
                public void AddComponent(string name, SceneObject go)
                {
                    Calls.Add(name + "@" + go.Name);
                    if (name == "Panel") go.AddComponent<Panel>();
                }
            }
        }
        public class Panel : Component { }
        """;

    static SceneObject MakeBridged(string className)
    {
        // Fields are wired before creation, as a template would.
        var go = new SceneObject("View");
        // The object stays inactive until ClassName is set; otherwise the bridge could act while
        // the name is still empty.
        go.SetActive(false);
        go.AddComponent<HotfixBehaviour>().ClassName = className;
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void The_bridge_asks_the_script_controller_to_attach_the_named_class()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Controller);
        var go = MakeBridged("Panel");
        Assert.Contains(go.Components, c => c.GetType().FullName == "Panel");
        Assert.Same(domain, go.GetComponent<HotfixBehaviour>()!.appdomain);
        var calls = (List<string>)domain.GetType("vessa.hotfix.ui.ComponentControl")!.ClrType.GetField("Calls")!.GetValue(null)!;
        // Comparing the whole list also shows that the controller was asked just once and that the
        // decoy overload was not used.
        Assert.Equal(["Panel@View"], calls);
    }

    [Fact]
    public void The_sample_game_controller_attaches_its_components_and_reports_unknown_names()
    {
        using var kit = new HotfixKit();
        var dir = HotfixKit.HotfixOutput;
        // Replaces the kit's throwaway key, because this image was signed by the build with a
        // different one.
        Settings.Set(HotfixManager.PublicKeySetting, File.ReadAllText(Path.Combine(dir, "hotfix-public-key.pem")));
        var dll = File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll"));
        Assert.True(kit.Manager.Initialize(dll, null, File.ReadAllBytes(Path.Combine(dir, "Hotfix.dll.sig"))));

        var go = MakeBridged("StartView");
        Assert.Contains(go.Components, c => c.GetType().FullName == "vessa.hotfix.ui.StartView");
        var none = MakeBridged("NoSuchView");
        // The one remaining component is the bridge itself, so an unknown name attaches nothing.
        Assert.Single(none.Components);
        Assert.Contains(kit.Errors, e => e.StartsWith("[hotfix] 找不到脚本组件: NoSuchView", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three cases break the chain one step later each time: no domain at all, a domain without
    /// the controller class, and a controller whose instance exists but which has no AddComponent
    /// method.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("public class Unrelated { }")]
    [InlineData("namespace vessa.hotfix.ui { public class ComponentControl { public static ComponentControl Instance => new ComponentControl(); } }")]
    public void Without_domain_controller_or_method_the_error_is_logged_and_the_object_stays(string? source)
    {
        using var kit = new HotfixKit();
        if (source != null) kit.Start(source);
        var go = MakeBridged("Panel");
        Assert.True(go.ActiveInHierarchy);
        Assert.Single(go.Components);
        Assert.Contains(kit.Errors, e => e.Contains("[hotfix]"));
    }
}
