using System.Collections;
using System.Collections.Concurrent;
using Engine.Scripting;

/// <summary>Adaptor kind for script classes the host iterates without generic typing.</summary>
public class IEnumerableAdapter : AdaptorKind
{
    public override Type BaseCLRType => typeof(IEnumerable);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateCLRInstance(ScriptDomain appdomain, object instance) => new Adapter(appdomain, instance);

    public class Adapter : IEnumerable, IScriptAdaptor
    {
        static readonly ForwardedMethod mGetEnumerator = new("GetEnumerator", 0);

        readonly object instance;
        readonly ScriptDomain appdomain;

        public Adapter(ScriptDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object ILInstance => instance;

        public IEnumerator GetEnumerator()
        {
            var result = mGetEnumerator.Invoke(appdomain, instance);
            return (IEnumerator)appdomain.ToHost(result, typeof(IEnumerator))!;
        }

        public override string ToString() => AdaptHelper.Describe(appdomain, instance);
    }
}

/// <summary>
/// One interface member forwarded by name, shared by every adaptor object of a class; the
/// script method is resolved once per script class.
/// </summary>
internal sealed class ForwardedMethod(string name, int paramCount)
{
    readonly ConcurrentDictionary<Type, AdaptHelper.AdaptMethod> perClass = new();

    public object? Invoke(ScriptDomain domain, object instance, params object?[] args)
    {
        var entry = perClass.GetOrAdd(instance.GetType(), _ => new AdaptHelper.AdaptMethod(name, paramCount));
        var m = AdaptHelper.GetMethod(domain.GetType(instance.GetType()), entry);
        return domain.Invoke(m, instance, args);
    }
}
