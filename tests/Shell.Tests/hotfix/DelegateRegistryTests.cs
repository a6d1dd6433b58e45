using System.Text;

namespace Shell.Tests.Hotfix;

/// <summary>
/// The registration tables decide which callbacks script code may hand to host code: the domain
/// is prepared with them, and an image that hands over a shape outside them does not start.
/// </summary>
public class DelegateRegistryTests
{
    // Host callback type, the script method's parameters, its result. "S" is the script class itself (a script object).
    static readonly (string Type, string Params, string Result)[] Registered =
    [
        // conversions to named host callback types
        ("Action", "", "void"), ("Action<string>", "string a", "void"), ("Action<bool>", "bool a", "void"), ("Action<int>", "int a", "void"),
        ("Predicate<object>", "object a", "bool"), ("KelmGame.net.NetMsgHander", "KelmGame.net.NetMessage m", "void"),
        ("Action<Engine.UI.BaseEventData>", "Engine.UI.BaseEventData e", "void"), ("Comparison<object>", "object a, object b", "int"),
        ("Comparison<S>", "S a, S b", "int"), ("Action<System.Numerics.Vector2>", "System.Numerics.Vector2 v", "void"),
        ("Predicate<int>", "int a", "bool"), ("Action<Engine.Scene, Engine.LoadSceneMode>", "Engine.Scene s, Engine.LoadSceneMode m", "void"),
        ("Func<float>", "", "float"), ("Action<float>", "float f", "void"), ("Predicate<List<S>>", "List<S> l", "bool"),
        ("System.Threading.WaitCallback", "object state", "void"), ("Predicate<string>", "string s", "bool"),
        ("Comparison<Adapt_IMessage.Adaptor>", "Adapt_IMessage.Adaptor a, Adapt_IMessage.Adaptor b", "int"),
        ("Action<Engine.Scene>", "Engine.Scene s", "void"), ("Comparison<string>", "string a, string b", "int"),
        ("vessa.sdk.ShareComplateHandle", "int errcode", "void"), ("vessa.sdk.PayHandle", "int state", "void"),
        ("vessa.sdk.GetAuthSuccessHandle", "string code", "void"),
        // action shapes
        ("Action<long>", "long a", "void"), ("Action<bool, string>", "bool a, string b", "void"), ("Action<object>", "object a", "void"),
        ("Action<bool, object>", "bool a, object b", "void"), ("Action<Engine.EngineObject>", "Engine.EngineObject o", "void"),
        ("Action<Engine.SceneObject>", "Engine.SceneObject o", "void"),
        ("Action<string, Action<Engine.SpriteAtlas>>", "string tag, Action<Engine.SpriteAtlas> done", "void"),
        ("Action<S>", "S a", "void"), ("Action<bool, S>", "bool a, S b", "void"),
        ("Action<Engine.ContentOperation<Engine.DataAsset>>", "Engine.ContentOperation<Engine.DataAsset> op", "void"),
        ("Action<Engine.ContentOperation<Engine.SceneObject>>", "Engine.ContentOperation<Engine.SceneObject> op", "void"),
        ("Action<int, object>", "int a, object b", "void"),
        ("Action<Engine.ContentOperation<Engine.SpriteAtlas>>", "Engine.ContentOperation<Engine.SpriteAtlas> op", "void"),
        ("Action<Engine.ContentOperation<Engine.AudioClip>>", "Engine.ContentOperation<Engine.AudioClip> op", "void"),
        ("Action<Engine.ContentOperation<List<string>>>", "Engine.ContentOperation<List<string>> op", "void"),
        ("Action<Engine.ContentOperation<Engine.Sprite>>", "Engine.ContentOperation<Engine.Sprite> op", "void"),
        ("Action<List<S>, List<S>>", "List<S> a, List<S> b", "void"), ("Action<KelmGame.net.NetMessage>", "KelmGame.net.NetMessage m", "void"),
        ("Action<int, string>", "int a, string b", "void"), ("Action<List<Engine.Sprite>>", "List<Engine.Sprite> l", "void"),
        // function shapes
        ("Func<S, S, int>", "S a, S b", "int"), ("Func<byte[], bool>", "byte[] b", "bool"), ("Func<Adapt_IMessage.Adaptor>", "", "Adapt_IMessage.Adaptor"),
        ("Func<S, bool>", "S a", "bool"), ("Func<int, bool>", "int a", "bool"), ("Func<List<S>, bool>", "List<S> l", "bool"),
        ("Func<string, bool>", "string s", "bool"),
        ("Func<Adapt_IMessage.Adaptor, Adapt_IMessage.Adaptor, int>", "Adapt_IMessage.Adaptor a, Adapt_IMessage.Adaptor b", "int"),
        ("Func<string, string, int>", "string a, string b", "int"), ("Func<int, byte[], bool>", "int a, byte[] b", "bool"),
        // the sample game's screens
        ("Action<BaseItemView>", "BaseItemView v", "void"), ("Action<Engine.SpriteAtlas>", "Engine.SpriteAtlas a", "void"),
        ("Action<Engine.TextAsset>", "Engine.TextAsset t", "void"), ("Action<Engine.AudioClip>", "Engine.AudioClip c", "void"),
        ("Func<S, int>", "S a", "int"), ("Action<Engine.Video.VideoPlayer>", "Engine.Video.VideoPlayer p", "void"),
    ];

    /// <summary>A script class that hands one callback of every row to a host list, and counts the calls it gets.</summary>
    static string EveryShape()
    {
        // Got is a list of a host type, so adding a delegate to it is what makes the delegate
        // cross. Both fields are public and static because the test reads them by reflection,
        // without an instance.
        var sb = new StringBuilder("""
            using System;
            using System.Collections.Generic;
            public class S
            {
                public static List<Delegate> Got = new List<Delegate>();
                public static int Calls;

            """);
        // Numbering the methods by row keeps them apart where rows share a parameter list. Row 0
        // becomes "static void M0() { Calls++; }" and row 4 becomes "static bool M4(object a) {
        // Calls++; return default(bool); }".
        for (int i = 0; i < Registered.Length; i++)
        {
            var (_, ps, result) = Registered[i];
            // A method with a result must return something, and default(...) compiles for value
            // types and reference types alike.
            sb.AppendLine(result == "void"
                ? $"    static void M{i}({ps}) {{ Calls++; }}"
                : $"    static {result} M{i}({ps}) {{ Calls++; return default({result}); }}");
        }
        sb.AppendLine("    public static void Run()\n    {");
        // Names the delegate type in full, as in "Got.Add(new Predicate<object>(M4));". With the
        // bare method group the compiler would choose the type itself, here Func<object, bool>,
        // and the row's named type would go untested.
        for (int i = 0; i < Registered.Length; i++) sb.AppendLine($"        Got.Add(new {Registered[i].Type}(M{i}));");
        sb.AppendLine("    }\n}");
        return sb.ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_registered_shape_crosses_and_calls_back_into_the_script(bool optimize)
    {
        using var kit = new HotfixKit();
        var (dll, pdb) = ScriptCompiler.Compile(EveryShape(), "Crossings", optimize);
        // The signature is made over the same bytes that are loaded. On failure the message lists
        // the logged errors, which name the shape that is missing from the tables.
        Assert.True(kit.Manager.Initialize(dll, pdb, kit.Sign(dll)), string.Join("\n", kit.Errors));
        var domain = kit.Manager.AppDomain!;
        // Fills Got, so it has to run before the list is read below.
        domain.Invoke("S", "Run", null);
        var type = domain.GetType("S")!.ClrType;
        var got = (List<Delegate>)type.GetField("Got")!.GetValue(null)!;
        // One entry per row shows that Run reached its end and no delegate was dropped on the way.
        Assert.Equal(Registered.Length, got.Count);
        // Calls each delegate with placeholder arguments: a zeroed instance for a value type and
        // null for a reference type. A delegate without parameters gets an empty array. The script
        // methods ignore their arguments, so these values are enough.
        foreach (var d in got)
            d.DynamicInvoke(d.Method.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());
        // Each generated method adds one to Calls, so equality with the row count means that the
        // calls arrived in script code and did not stop at the host side.
        Assert.Equal(Registered.Length, (int)type.GetField("Calls")!.GetValue(null)!);
    }

    public static TheoryData<string, string, string, string> Refused => new()
    {
        {
            "a lambda handed to LINQ",
            "public class S { public static bool Run(string s) => System.Linq.Enumerable.Any(s, c => char.IsWhiteSpace(c)); }",
            "function (Char) returning Boolean",
            "S.Run"
        },
        {
            "a method group kept in a local first",
            """
            using System; using System.Collections.Generic;
            public class S { static void P(double d) { } public static void Run() { Action<double> a = P; var l = new List<Action<double>>(); l.Add(a); } }
            """,
            "action (Double)",
            "S.Run"
        },
        {
            "a subscription to a host event",
            "public class S { static void On(string t, string s, Engine.LogType k) { } public static void Run() { Engine.Log.MessageReceived += On; } }",
            "action (String, String, LogType)",
            "S.Run"
        },
        {
            "a named host type without a conversion",
            """
            using System; using System.Collections.Generic;
            public class S { static void On(object o, EventArgs e) { } public static void Run() { new List<EventHandler>().Add(On); } }
            """,
            "EventHandler = action (Object, EventArgs)",
            "S.Run"
        },
        {
            "a method group kept in a script field and handed over from another method",
            """
            using System; using System.Collections.Generic;
            public class S
            {
                static Action<double> kept;
                Action<double> mine;
                static void P(double d) { }
                public static void Keep() { kept = P; new S().mine = P; }
                public static void Run() { new List<Action<double>>().Add(kept); }
            }
            """,
            "action (Double)",
            "S.Keep"
        },
        {
            "a method group returned by a script helper",
            """
            using System; using System.Collections.Generic;
            public class S
            {
                static void P(double d) { }
                static Action<double> Make() => P;
                public static void Run() { new List<Action<double>>().Add(Make()); }
            }
            """,
            "action (Double)",
            "S.Make"
        },
        {
            "a method group passed through a script helper's parameter",
            """
            using System; using System.Collections.Generic;
            public class S
            {
                static void P(double d) { }
                static void Hand(int n, Action<double> a) => new List<Action<double>>().Add(a);
                public static void Run() { Hand(1, P); }
            }
            """,
            "action (Double)",
            "S.Run"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_unregistered_shape_handed_to_host_code_stops_the_start_naming_shape_and_method(string what, string source, string shape, string maker)
    {
        foreach (bool optimize in new[] { false, true })
        {
            using var kit = new HotfixKit();
            var (dll, pdb) = ScriptCompiler.Compile(source, "Refused", optimize);
            Assert.False(kit.Manager.Initialize(dll, pdb, kit.Sign(dll)), what);
            Assert.Null(kit.Manager.AppDomain);
            var error = Assert.Single(kit.Errors);
            Assert.Contains("[hotfix]", error);
            Assert.Contains("shape " + shape + " is not registered", error);
            Assert.Contains(maker + " hands", error);
        }
    }

    [Fact]
    public void Callbacks_that_stay_in_script_code_need_no_registration()
    {
        using var kit = new HotfixKit();
        // Uses action (Double), the shape refused above, but only for an event declared in the
        // script itself. OwnHandler is a delegate type declared by the script, and it is accepted
        // even when added to a host List<object>.
        var domain = kit.Start("""
            using System;
            public delegate void OwnHandler(double d);
            public class S
            {
                static Func<double, double> twice = x => x * 2;
                static event Action<double> Changed;
                static void Seen(double d) { }
                public static double Run()
                {
                    Changed += Seen;
                    Changed?.Invoke(1);
                    OwnHandler own = Seen;
                    new System.Collections.Generic.List<object>().Add(own);
                    return twice(3);
                }
            }
            """);
        // Run returns twice(3), which is 6, as a boxed double; the expected value is therefore
        // written 6.0, since a boxed int 6 would not be equal to it.
        Assert.Equal(6.0, domain.Invoke("S", "Run", null));
    }
}
