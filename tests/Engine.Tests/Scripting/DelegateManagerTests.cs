/*
 * Checks how script methods become host delegates. A domain's DelegateManager builds a delegate
 * only for an Action or Func shape registered beforehand, and a named delegate type also needs a
 * convertor that wraps the generic one. Each test loads the same script source into a fresh domain
 * through Load, so registrations do not carry over between tests.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>
/// Has the signature of Action&lt;int&gt; but is a type of its own, so one cannot be cast to the
/// other and a convertor has to wrap the call.
/// </summary>
public delegate void ScoreHandler(int score);

public class DelegateManagerTests
{
    const string Source = """
        using System.Collections.Generic;
        public class Hero { public int Level; }
        public class Callbacks
        {
            public static List<int> Scores = new List<int>();
            public static void OnScore(int s) => Scores.Add(s);
            public static bool Strong(Hero h) => h.Level > 5;
            public int Bonus = 10;
            public int AddBonus(int x) => x + Bonus;
        }
        """;

    static ScriptDomain Load()
    {
        var d = new ScriptDomain();
        d.LoadAssembly(ScriptCompiler.Compile(Source, "Callbacks").Dll);
        return d;
    }

    [Fact]
    public void Only_declared_shapes_cross_and_named_types_need_a_conversion()
    {
        using var d = Load();
        var dm = d.DelegateManager;
        var onScore = d.GetType("Callbacks")!.GetMethod("OnScore", 1)!;

        Assert.Throws<NotSupportedException>(() => dm.CreateDelegate<Action<int>>(onScore));
        dm.RegisterMethodDelegate<int>();
        dm.CreateDelegate<Action<int>>(onScore)(3);

        Assert.Throws<NotSupportedException>(() => dm.CreateDelegate<ScoreHandler>(onScore));
        dm.RegisterDelegateConvertor<ScoreHandler>(act => new ScoreHandler(s => ((Action<int>)act)(s)));
        dm.CreateDelegate<ScoreHandler>(onScore)(4);

        var scores = (List<int>)d.GetType("Callbacks")!.ClrType.GetField("Scores")!.GetValue(null)!;
        // Only the permitted calls reached the script: 3 through Action<int> and 4 through
        // ScoreHandler.
        Assert.Equal([3, 4], scores);
    }

    [Fact]
    public void A_conversion_given_a_callable_of_another_shape_fails_with_a_cast_error()
    {
        using var d = Load();
        d.DelegateManager.RegisterDelegateConvertor<ScoreHandler>(act => new ScoreHandler(s => ((Action<int>)act)(s)));
        // The conversion wraps without checking; the wrong shape shows when the callback is called.
        var wrong = d.DelegateManager.ConvertTo<ScoreHandler>(new Action<string>(_ => { }));
        Assert.Throws<InvalidCastException>(() => wrong(1));
        // With no convertor for Predicate<int>, the failure comes at conversion, not at the first
        // call.
        Assert.Throws<NotSupportedException>(() => d.DelegateManager.ConvertTo<Predicate<int>>(new Func<int, bool>(_ => true)));
    }

    [Fact]
    public void Script_classes_travel_as_object_and_instance_methods_keep_their_instance()
    {
        using var d = Load();
        var dm = d.DelegateManager;
        // The host has no compile-time type for Hero, so Strong(Hero) is declared as taking
        // object. The argument is cast back when the delegate is called, which is why a string
        // fails only then.
        dm.RegisterFunctionDelegate<object, bool>();
        dm.RegisterFunctionDelegate<int, int>();
        dm.RegisterDelegateConvertor<Predicate<object>>(act => new Predicate<object>(o => ((Func<object, bool>)act)(o)));

        var type = d.GetType("Callbacks")!;
        var strong = dm.CreateDelegate<Predicate<object>>(type.GetMethod("Strong", 1)!);
        var hero = d.GetType("Hero")!.CreateInstance();
        hero.GetType().GetField("Level")!.SetValue(hero, 9);
        Assert.True(strong(hero));
        Assert.Throws<InvalidCastException>(() => strong("not a hero"));

        var callbacks = type.CreateInstance();
        var add = dm.CreateDelegate<Func<int, int>>(type.GetMethod("AddBonus", 1)!, callbacks);
        // 5 plus the Bonus of 10 held by the bound instance.
        Assert.Equal(15, add(5));
        // A missing instance is reported when the delegate is created, not when it is called.
        Assert.Throws<ArgumentNullException>(() => dm.CreateDelegate<Func<int, int>>(type.GetMethod("AddBonus", 1)!));
    }
}
