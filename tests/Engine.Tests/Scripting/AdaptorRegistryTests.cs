/*
 * Checks how a ScriptDomain passes script objects to host code as a host type: an object that
 * implements the type goes through unchanged, while another is wrapped by the adaptor kind
 * registered for that type. The compiled script source has two classes with the same
 * GetEnumerator, of which only Real declares IEnumerable. CountKind counts the adaptors it builds,
 * which lets the test prove that they are reused.
 */
using System.Collections;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class AdaptorRegistryTests
{
    public sealed class CountAdaptor : IEnumerable, IScriptAdaptor
    {
        public CountAdaptor(object instance) => ILInstance = instance;
        public object ILInstance { get; }
        public IEnumerator GetEnumerator() { yield return ILInstance; }
    }

    sealed class CountKind : AdaptorKind
    {
        public int Made;
        public override Type BaseCLRType => typeof(IEnumerable);
        public override Type AdaptorType => typeof(CountAdaptor);
        public override object CreateCLRInstance(ScriptDomain appdomain, object instance) { Made++; return new CountAdaptor(instance); }
    }

    /// <summary>
    /// CountAdaptor does not implement IDisposable, the base type declared here, so registration
    /// has to refuse this kind; CreateCLRInstance throws because it must not be reached.
    /// </summary>
    sealed class WrongKind : AdaptorKind
    {
        public override Type BaseCLRType => typeof(IDisposable);
        public override Type AdaptorType => typeof(CountAdaptor);
        public override object CreateCLRInstance(ScriptDomain appdomain, object instance) => throw new NotImplementedException();
    }

    const string Source = """
        using System.Collections;
        using System.Collections.Generic;
        public class ByName { public IEnumerator GetEnumerator() => new List<int>().GetEnumerator(); }
        public class Real : IEnumerable { public IEnumerator GetEnumerator() => new List<int>().GetEnumerator(); }
        """;

    [Fact]
    public void Objects_that_implement_the_host_type_pass_as_they_are_others_get_one_adaptor_each()
    {
        using var d = new ScriptDomain();
        d.LoadAssembly(ScriptCompiler.Compile(Source, "Adapted").Dll);
        var kind = new CountKind();
        d.AddAdaptorKind(kind);

        var real = d.GetType("Real")!.CreateInstance();
        Assert.Same(real, d.ToHost<IEnumerable>(real));

        var byName = d.GetType("ByName")!.CreateInstance();
        var a1 = d.ToHost<IEnumerable>(byName);
        // Asking again for the same object returns the first adaptor, so host code sees a stable
        // identity and Made stays at 1.
        var a2 = d.ToHost<IEnumerable>(byName);
        Assert.Same(a1, a2);
        Assert.Same(byName, ((IScriptAdaptor)a1!).ILInstance);
        Assert.Equal(1, kind.Made);

        // No kind serves IDisposable. The next line fails for another reason: a kind for
        // IEnumerable exists, but a plain host object is not a script object.
        Assert.Throws<InvalidCastException>(() => d.ToHost<IDisposable>(byName));
        Assert.Throws<InvalidCastException>(() => d.ToHost<IEnumerable>(new object()));
    }

    [Fact]
    public void Registration_checks_the_adaptor_class_and_refuses_a_second_kind_for_a_type()
    {
        using var d = new ScriptDomain();
        d.AddAdaptorKind(new CountKind());
        Assert.Throws<InvalidOperationException>(() => d.AddAdaptorKind(new CountKind()));
        Assert.Throws<ArgumentException>(() => d.AddAdaptorKind(new WrongKind()));
        // The two refused registrations leave nothing behind.
        Assert.Single(d.AdaptorKinds);
    }
}
