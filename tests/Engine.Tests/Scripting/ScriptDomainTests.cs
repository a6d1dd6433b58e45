/*
 * Checks the main path of a ScriptDomain: load a compiled image, find types and methods, create
 * instances and invoke them, with or without a typed result. Most tests get their domain from
 * Load, which compiles the shared script source in memory. Others build one directly to try
 * malformed images, foreign symbols, or two domains holding the same bytes. A domain keeps its own
 * copy of the script types, statics included, and its load context can be collected once the
 * domain is disposed and nothing refers to it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class ScriptDomainTests
{
    const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using Engine;

        public class Calculator
        {
            public int Total;
            public static int Twice(int x) => x * 2;
            public int Add(int a, int b) { Total += a + b; return Total; }
            public string Join(string a, SceneObject o) => a + ":" + o.Name;
            public string Join(string a, string b) => a + "+" + b;
            public void Fail() => throw new InvalidOperationException("script failure");
        }

        public class Derived : Calculator { }

        namespace Game.Data
        {
            public class Outer { public class Inner { public static string Hello() => "inner"; } }
        }

        public class Steps : IEnumerator
        {
            public int Count;
            object IEnumerator.Current => Count;
            public bool MoveNext() => ++Count < 3;
            void IEnumerator.Reset() => Count = 0;
        }

        public class Marker : Component
        {
            public static int Created;
            protected override void OnCreate() => Created++;
        }
        """;

    /// <summary>
    /// Goes through the stream overload of LoadAssembly, with symbols; other tests pass byte
    /// arrays. The caller owns the returned domain and disposes it.
    /// </summary>
    static ScriptDomain Load(string source = Source, string name = "Script")
    {
        var (dll, pdb) = ScriptCompiler.Compile(source, name);
        var d = new ScriptDomain();
        d.LoadAssembly(new MemoryStream(dll), new MemoryStream(pdb));
        return d;
    }

    [Fact]
    public void Types_are_found_by_full_name_including_namespaces_and_nested_classes()
    {
        using var d = Load();
        Assert.True(d.LoadedTypes.ContainsKey("Calculator"));
        // Names follow reflection: a dot after the namespace and a plus sign before a nested
        // class.
        Assert.True(d.LoadedTypes.ContainsKey("Game.Data.Outer+Inner"));
        // An unknown name gives null here, whereas Invoke with an unknown type name throws
        // TypeLoadException.
        Assert.Null(d.GetType("Nope"));
        Assert.Equal("inner", d.Invoke("Game.Data.Outer+Inner", "Hello", null));
        Assert.True(d.GetType("Calculator")!.IsScriptType);
    }

    [Fact]
    public void Methods_are_found_by_count_by_parameter_types_and_by_explicit_interface_name()
    {
        using var d = Load();
        var calc = d.GetType("Calculator")!;
        Assert.Equal(1, calc.GetMethod("Twice", 1)!.ParameterCount);
        Assert.Null(calc.GetMethod("Twice", 2));

        // Both Join overloads take two parameters, so a lookup by count could not tell them apart
        // and the parameter types must decide.
        var joinObj = calc.GetMethod("Join", [d.GetType(typeof(string)), d.GetType(typeof(SceneObject))]);
        var joinStr = calc.GetMethod("Join", [d.GetType(typeof(string)), d.GetType(typeof(string))]);
        Assert.NotNull(joinObj);
        Assert.NotNull(joinStr);
        Assert.NotSame(joinObj, joinStr);
        Assert.Equal(typeof(SceneObject), joinObj!.Parameters[1].ParameterType);

        var steps = d.GetType("Steps")!;
        // An explicit implementation carries the interface's full name, and a property is reached
        // through its getter. The short name therefore finds nothing.
        Assert.NotNull(steps.GetMethod("System.Collections.IEnumerator.get_Current", 0));
        Assert.NotNull(steps.GetMethod("System.Collections.IEnumerator.Reset", 0));
        Assert.Null(steps.GetMethod("get_Current", 0));

        // Inherited methods are found from the derived class.
        Assert.NotNull(d.GetType("Derived")!.GetMethod("Add", 2));
        // The domain's type for a host type is one object per host type.
        Assert.Same(d.GetType(typeof(string)), d.GetType(typeof(string)));
        Assert.False(d.GetType(typeof(string)).IsScriptType);
    }

    [Fact]
    public void Invoke_static_and_instance_and_by_name_with_errors_that_name_the_fault()
    {
        using var d = Load();
        var calc = d.GetType("Calculator")!;
        var obj = calc.CreateInstance();
        var add = calc.GetMethod("Add", 2)!;
        // Add returns the running Total, so the results depend on the calls made before on this
        // object: 0 + 1 + 2 = 3, then 3 + 3 + 4 = 10.
        Assert.Equal(3, d.Invoke(add, obj, 1, 2));
        Assert.Equal(10, d.Invoke(add, obj, 3, 4));
        Assert.Equal(14, d.Invoke("Calculator", "Twice", null, 7));
        Assert.Equal(-4000, d.Invoke("Calculator", "Twice", null, -2000));
        // The brackets make an array with one null element; a bare null would be taken as the
        // argument array itself.
        Assert.Equal(0, d.Invoke("Calculator", "Twice", null, [null]));  // null passes the default

        Assert.Throws<InvalidCastException>(() => d.Invoke(add, obj, "one", 2));
        // With a method handle, a wrong argument count is a mismatch on a known method. By name,
        // the count is part of the lookup, so the same mistake below surfaces as a missing method.
        Assert.Throws<TargetParameterCountException>(() => d.Invoke(add, obj, 1));
        Assert.Throws<ArgumentNullException>(() => d.Invoke(add, null, 1, 2));
        Assert.Throws<MissingMethodException>(() => d.Invoke("Calculator", "Twice", null, 1, 2));
        Assert.Throws<TypeLoadException>(() => d.Invoke("Missing", "Twice", null, 1));
        // The script's own exception comes out as it was thrown, not wrapped.
        var e = Assert.Throws<InvalidOperationException>(() => d.Invoke("Calculator", "Fail", obj));
        Assert.Equal("script failure", e.Message);
    }

    [Fact]
    public void Typed_invoke_hands_results_back_unboxed_and_refuses_a_result_type_that_does_not_fit()
    {
        using var d = Load();
        var calc = d.GetType("Calculator")!;
        var obj = calc.CreateInstance();
        var add = calc.GetMethod("Add", 2)!;
        var twice = calc.GetMethod("Twice", 1)!;
        var join = calc.GetMethod("Join", [d.GetType(typeof(string)), d.GetType(typeof(string))])!;
        // Total carries over between calls: 2000 + 3000 = 5000, and each successful [1, 2] adds 3.
        // A call that ran twice or not at all would show in the next number.
        Assert.Equal(5000, d.Invoke<int>(add, obj, 2000, 3000));
        Assert.Equal(5003, add.Invoke<int>(obj, [1, 2]));
        // Another result type for the same handle, then back: each gets its own invoker.
        Assert.Equal(5006, add.Invoke<object>(obj, [1, 2]));
        Assert.Equal(5009, (int)add.Invoke<IComparable>(obj, [1, 2]));
        Assert.Equal(5012, add.Invoke<int>(obj, [1, 2]));
        Assert.Equal(-8, d.Invoke<int>(twice, null, -4));
        Assert.Equal("a+b", d.Invoke<string>(join, obj, "a", "b"));
        Assert.Equal("a+b", d.Invoke<IComparable<string>>(join, obj, "a", "b"));

        // The int result is not widened to long as C# would do; the result type has to be one the
        // value already fits, such as object or IComparable.
        Assert.Throws<InvalidCastException>(() => add.Invoke<long>(obj, [1, 2]));
        Assert.Throws<InvalidCastException>(() => add.Invoke<string>(obj, [1, 2]));
        Assert.Throws<InvalidCastException>(() => join.Invoke<int>(obj, ["a", "b"]));
        // Fail returns nothing, so it cannot yield an int. The cast error appears in place of the
        // script's own exception, which shows that the method was not run.
        Assert.Throws<InvalidCastException>(() => calc.GetMethod("Fail", 0)!.Invoke<int>(obj, []));
        Assert.Throws<InvalidCastException>(() => add.Invoke<int>(obj, ["one", 2]));
        Assert.Throws<TargetParameterCountException>(() => add.Invoke<int>(obj, [1]));
        Assert.Throws<ArgumentNullException>(() => add.Invoke<int>(null, [1, 2]));
        // With object as the result type a method without a result is accepted; it runs, and its
        // own exception comes out unwrapped.
        Assert.Equal("script failure", Assert.Throws<InvalidOperationException>(() => d.Invoke<object>(calc.GetMethod("Fail", 0)!, obj)).Message);
    }

    [Fact]
    public void Script_classes_derive_from_host_classes_of_the_same_identity()
    {
        // Declared before the domain, so it is disposed after it: using locals are released in
        // reverse order.
        using var host = new HeadlessHost();
        using var d = Load();
        var marker = d.GetType("Marker")!.ClrType;
        Assert.True(typeof(Component).IsAssignableFrom(marker));
        var go = new SceneObject("with script component");
        go.AddComponent(marker);
        // The counter is static in this domain's copy of Marker, so it starts at zero and one
        // AddComponent makes it 1.
        Assert.Equal(1, d.GetType("Marker")!.ClrType.GetField("Created")!.GetValue(null));
        // Script classes must bind to the engine assembly already loaded. A second copy of it
        // would give them a different Component type, and the assignability check above would
        // fail.
        Assert.Equal(typeof(Component).Assembly, marker.BaseType!.Assembly);
    }

    [Fact]
    public void Each_domain_has_its_own_copy_and_a_dropped_domain_unloads()
    {
        var (dll, _) = ScriptCompiler.Compile(Source, "Twin");
        using var a = new ScriptDomain();
        a.LoadAssembly(dll);
        var weak = LoadAndDrop(dll);
        // The same bytes loaded in two domains give two distinct types, so objects from one do not
        // fit the other.
        Assert.NotEqual(a.GetType("Calculator")!.ClrType, OtherCalculator(dll));
        // Unloading is completed by the garbage collector and can take several passes, so this
        // tries up to 20 times and stops as soon as the context is gone.
        for (int i = 0; i < 20 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive, "the load context of a disposed domain should be collectible");
    }

    /// <summary>
    /// Kept out of line so that the domain lives only in this method's frame. Inlined, a leftover
    /// reference in the test's own frame could keep the context alive and fail the check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadAndDrop(byte[] dll)
    {
        var d = new ScriptDomain();
        d.LoadAssembly(dll);
        Assert.Equal(4, d.Invoke("Calculator", "Twice", null, 2));
        // Fetched before Dispose; being weak, it lets the test watch the context without keeping
        // it alive.
        var weak = d.ContextReference!;
        d.Dispose();
        return weak;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Type OtherCalculator(byte[] dll)
    {
        var d = new ScriptDomain();
        d.LoadAssembly(dll);
        return d.GetType("Calculator")!.ClrType;
    }

    /// <summary>
    /// An empty image and a five-byte fragment, both too short to be an assembly. The error must
    /// come from LoadAssembly itself, not from the first use of a type.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 1, 2, 3 })]
    public void A_malformed_image_is_refused_when_loaded(byte[] image)
    {
        using var d = new ScriptDomain();
        Assert.Throws<BadImageFormatException>(() => d.LoadAssembly(image));
    }

    [Fact]
    public void Symbols_that_do_not_fit_are_dropped_and_the_image_still_loads()
    {
        var (dll, _) = ScriptCompiler.Compile(Source);
        var (_, otherPdb) = ScriptCompiler.Compile("public class Other {}", "Other");
        using var d = new ScriptDomain();
        // The symbols belong to an unrelated assembly. They cost only debug information, so
        // loading goes on and the call below still works.
        d.LoadAssembly(dll, otherPdb);
        Assert.Equal(6, d.Invoke("Calculator", "Twice", null, 3));
    }

    public class Record
    {
        public string Name = "";
        public int Level;
    }

    [Fact]
    public void Json_maps_onto_script_classes_by_name()
    {
        using var d = Load("public class Hero { public string Name = \"\"; public int Level; public int[] Skills = new int[0]; }");
        var json = d.RegisterJsonSupport();
        // Level arrives as the text "3" and ends up as the int 3, so numeric strings are accepted
        // for number fields. The class is given by name because the host has no compile-time type
        // for it.
        var hero = json.ToObject("{\"Name\":\"林\",\"Level\":\"3\",\"Skills\":[1,2]}", "Hero")!;
        Assert.Equal("林", hero.GetType().GetField("Name")!.GetValue(hero));
        Assert.Equal(3, hero.GetType().GetField("Level")!.GetValue(hero));
        // Compares only the Skills part, which leaves the field order and the escaping of the
        // non-ASCII name open.
        Assert.Contains("\"Skills\":[1,2]", json.ToJson(hero));
        // The JSON itself is valid; the unknown class name is what fails.
        Assert.Throws<TypeLoadException>(() => json.ToObject("{}", "Villain"));
    }
}
