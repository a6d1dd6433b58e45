/*
 * Proves that script methods can become host delegates for a whole table of callback shapes. The
 * table drives both sides: Script writes a C# class with one static method per row, and the test
 * compiles it, asks the domain's delegate manager for the host delegate and calls it with values
 * from Sample. The script methods append a line to the static Seen list, which the host reads
 * directly to check the arguments, and return canned results that the test expects back. Method
 * names and canned results must agree on both sides, so a new non-null result type needs an arm in
 * both switches.
 */
using System.Numerics;
using Engine;
using Engine.Story;
using Engine.UI;
using KelmGame.net;

namespace Shell.Tests.Hotfix;

/// <summary>
/// Every callback shape the registry declares crosses from a compiled script image: a script
/// method of that shape becomes the declared host callback and, called, gets the arguments and
/// gives back its result.
/// </summary>
public class DelegateShapeTests
{
    // (row, host callback type, the script method's C# result and parameters)
    static readonly (string Row, Type Host, string Result, string Params)[] Rows =
    [
        ("conversion 1", typeof(Action), "void", ""),
        ("conversion 2", typeof(Action<string>), "void", "string a"),
        ("conversion 3", typeof(Action<bool>), "void", "bool a"),
        ("conversion 4", typeof(Action<int>), "void", "int a"),
        ("conversion 5", typeof(Predicate<object>), "bool", "object a"),
        ("conversion 6", typeof(NetMsgHander), "void", "NetMessage a"),
        ("conversion 7", typeof(Action<BaseEventData>), "void", "BaseEventData a"),
        ("conversion 8", typeof(Comparison<object>), "int", "object a, object b"),
        ("conversion 9", typeof(Action<Vector2>), "void", "Vector2 a"),
        ("conversion 10", typeof(Action), "void", ""),
        ("conversion 11", typeof(Predicate<int>), "bool", "int a"),
        ("conversion 12", typeof(Action<Scene, LoadSceneMode>), "void", "Scene a, LoadSceneMode b"),
        ("conversion 13", typeof(Func<float>), "float", ""),
        ("conversion 14", typeof(Action<float>), "void", "float a"),
        ("conversion 15", typeof(CommandExecuteHandler), "void", "Block a, Command b, int c, int d"),
        ("conversion 16", typeof(Predicate<List<object>>), "bool", "List<object> a"),
        ("conversion 17", typeof(WaitCallback), "void", "object a"),
        ("conversion 18", typeof(Predicate<string>), "bool", "string a"),
        ("conversion 19", typeof(Comparison<Adapt_IMessage.Adaptor>), "int", "Adapt_IMessage.Adaptor a, Adapt_IMessage.Adaptor b"),
        ("conversion 20", typeof(Action<Scene>), "void", "Scene a"),
        ("conversion 21", typeof(Comparison<string>), "int", "string a, string b"),
        ("conversion 22", typeof(vessa.sdk.ShareComplateHandle), "void", "int a"),
        ("action 1", typeof(Action<int>), "void", "int a"),
        ("action 2", typeof(Action<float>), "void", "float a"),
        ("action 3", typeof(Action<long>), "void", "long a"),
        ("action 4", typeof(Action<bool>), "void", "bool a"),
        ("action 5", typeof(Action<string>), "void", "string a"),
        ("action 6", typeof(Action<bool, string>), "void", "bool a, string b"),
        ("action 7", typeof(Action<object>), "void", "object a"),
        ("action 8", typeof(Action<bool, object>), "void", "bool a, object b"),
        ("action 9", typeof(Action<EngineObject>), "void", "EngineObject a"),
        ("action 10", typeof(Action<SceneObject>), "void", "SceneObject a"),
        ("action 11", typeof(Action<string, Action<SpriteAtlas>>), "void", "string a, Action<SpriteAtlas> b"),
        ("action 12", typeof(Action<object>), "void", "object a"),
        ("action 13", typeof(Action<bool, object>), "void", "bool a, object b"),
        ("action 14", typeof(Action<ContentOperation<DataAsset>>), "void", "ContentOperation<DataAsset> a"),
        ("action 15", typeof(Action<BaseEventData>), "void", "BaseEventData a"),
        ("action 16", typeof(Action<ContentOperation<SceneObject>>), "void", "ContentOperation<SceneObject> a"),
        ("action 17", typeof(Action<int, object>), "void", "int a, object b"),
        ("action 18", typeof(Action<ContentOperation<SpriteAtlas>>), "void", "ContentOperation<SpriteAtlas> a"),
        ("action 19", typeof(Action<ContentOperation<AudioClip>>), "void", "ContentOperation<AudioClip> a"),
        ("action 20", typeof(Action<Vector2>), "void", "Vector2 a"),
        ("action 21", typeof(Action<Scene, LoadSceneMode>), "void", "Scene a, LoadSceneMode b"),
        ("action 22", typeof(Action<ContentOperation<List<string>>>), "void", "ContentOperation<List<string>> a"),
        ("action 23", typeof(Action<ContentOperation<Sprite>>), "void", "ContentOperation<Sprite> a"),
        ("action 24", typeof(Action<Block, Command, int, int>), "void", "Block a, Command b, int c, int d"),
        ("action 25", typeof(Action<List<object>, List<object>>), "void", "List<object> a, List<object> b"),
        ("action 26", typeof(Action<Scene>), "void", "Scene a"),
        ("action 27", typeof(Action<NetMessage>), "void", "NetMessage a"),
        ("action 28", typeof(Action<int, string>), "void", "int a, string b"),
        ("action 29", typeof(Action<List<Sprite>>), "void", "List<Sprite> a"),
        ("function 1", typeof(Func<object, object, int>), "int", "object a, object b"),
        ("function 2", typeof(Func<byte[], bool>), "bool", "byte[] a"),
        ("function 3", typeof(Func<Adapt_IMessage.Adaptor>), "Adapt_IMessage.Adaptor", ""),
        ("function 4", typeof(Func<object, bool>), "bool", "object a"),
        ("function 5", typeof(Func<int, bool>), "bool", "int a"),
        ("function 6", typeof(Func<float>), "float", ""),
        ("function 7", typeof(Func<List<object>, bool>), "bool", "List<object> a"),
        ("function 8", typeof(Func<string, bool>), "bool", "string a"),
        ("function 9", typeof(Func<Adapt_IMessage.Adaptor, Adapt_IMessage.Adaptor, int>), "int", "Adapt_IMessage.Adaptor a, Adapt_IMessage.Adaptor b"),
        ("function 10", typeof(Func<string, string, int>), "int", "string a, string b"),
        ("function 11", typeof(Func<int, byte[], bool>), "bool", "int a, byte[] b"),
    ];

    /// <summary>
    /// Turns a row label into a legal C# identifier: "action 11" becomes "M_action_11". Script
    /// declares the method under this name and the test looks it up under the same one, so both
    /// must go through here. Labels have to stay unique, or two rows of the same signature would
    /// declare the same method twice.
    /// </summary>
    static string MethodName(string row) => "M_" + row.Replace(' ', '_');

    /// <summary>
    /// Builds the source of the Shapes class from Rows, so a new row gets its script method without
    /// further work. The using directives in the header must cover the type names written in the
    /// table's result and parameter columns.
    /// </summary>
    static string Script()
    {
        // The blank line before the closing quotes leaves a line break at the end of the header,
        // so the first generated method starts on a line of its own.
        var sb = new System.Text.StringBuilder("""
            #nullable disable
            using System;
            using System.Collections.Generic;
            using System.Numerics;
            using Engine;
            using Engine.Story;
            using Engine.UI;
            using KelmGame.net;
            public static class Shapes
            {
                public static List<string> Seen = new List<string>();

            """);
        foreach (var (row, _, result, ps) in Rows)
        {
            // Takes the last word of each parameter: "object a, object b" gives a and b, and an
            // empty list gives no names. The split is on a comma followed by a space, so a
            // parameter type written with that pair inside its angle brackets would be cut in two.
            var names = ps.Length == 0 ? [] : ps.Split(", ").Select(p => p.Split(' ')[^1]).ToArray();
            // For "action 6" this emits code that records "action 6(" plus a and b joined by a
            // comma plus ")". The explicit object array makes a lone list or byte array count as
            // one argument; passed bare, its elements could be joined instead.
            string record = $"Seen.Add(\"{row}\" + \"(\" + string.Join(\",\", new object[] {{ {string.Join(", ", names)} }}) + \")\");";
            // The values 42, 2.5f and true differ from the defaults of their types, so a result
            // lost on the way back shows up. Any other result type must accept null, as the
            // adaptor row does.
            string ret = result switch { "void" => "", "bool" => " return true;", "int" => " return 42;", "float" => " return 2.5f;", _ => " return null;" };
            sb.AppendLine($"    public static {result} {MethodName(row)}({ps}) {{ {record}{ret} }}");
        }
        sb.AppendLine("}");
        return sb.ToString();
    }

    /// <summary>
    /// Picks one argument value per type. The named types get non-default values, so a dropped or
    /// zeroed argument changes the recorded text. The general value-type arm has to come after
    /// them, since it would otherwise turn an int into 0; reference types other than string, such
    /// as lists and byte arrays, get null.
    /// </summary>
    static object? Sample(Type t) =>
        t == typeof(int) ? 7 : t == typeof(long) ? 8L : t == typeof(float) ? 1.5f : t == typeof(bool) ? true : t == typeof(string) ? "s"
        : t == typeof(Vector2) ? new Vector2(1, 2) : t == typeof(LoadSceneMode) ? LoadSceneMode.Additive : t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Walks the rows in order against a single script image, so the list of recorded calls grows
    /// by one line per row.
    /// </summary>
    [Fact]
    public void Each_declared_shape_crosses_from_a_script_image_with_its_arguments_and_result()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Script(), "Shapes");
        var type = domain.GetType("Shapes")!;
        // This is the very list the script methods write to, not a snapshot, so later calls appear
        // in it without another lookup.
        var seen = (List<string>)type.ClrType.GetField("Seen")!.GetValue(null)!;
        var dm = domain.DelegateManager;
        foreach (var (row, host, result, _) in Rows)
        {
            var invoke = host.GetMethod("Invoke")!;
            // Arguments come from the host delegate's own Invoke signature rather than from the
            // table's text. If the two disagree in number, the lookup by name and count below
            // finds no matching script method.
            var args = invoke.GetParameters().Select(p => Sample(p.ParameterType)).ToArray();
            var method = type.GetMethod(MethodName(row), args.Length)!;
            Delegate callback;
            // An undeclared shape is refused with NotSupportedException; rethrowing it with the
            // row label tells which of the many rows failed.
            try { callback = dm.CreateDelegate(host, method); }
            catch (NotSupportedException e) { throw new Xunit.Sdk.XunitException($"{row} ({host.Name}) does not cross: {e.Message}"); }
            Assert.IsType(host, callback);
            object? got = callback.DynamicInvoke(args);
            // Both sides join the values with the same formatting, and null joins as empty text.
            // With two arguments "action 6" must read "action 6(True,s)", while "action 7" with
            // its null object reads "action 7()".
            Assert.Equal($"{row}({string.Join(",", args)})", seen[^1]);
            // Mirrors the canned results in Script. A void delegate called through DynamicInvoke
            // returns null, so void rows and null-returning rows share the last arm.
            object? expected = result switch { "bool" => true, "int" => 42, "float" => 2.5f, _ => null };
            Assert.Equal(expected, got);
        }
        // Looking at the last line alone would not notice a callback that ran twice; the total
        // does.
        Assert.Equal(Rows.Length, seen.Count);
    }
}
