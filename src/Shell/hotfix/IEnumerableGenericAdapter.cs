/*
 * Lets the host iterate a script object as IEnumerable<object>: CreateCLRInstance wraps the script
 * instance in an Adapter, whose two GetEnumerator forms call the script class's own method by name
 * and pass the result through ToHost to get the enumerator type the caller expects.
 */
using System.Collections;
using Engine.Scripting;

/// <summary>Adaptor kind for script classes the host iterates as a sequence of script objects.</summary>
public class IEnumerableGenericAdapter : AdaptorKind
{
    public override Type BaseCLRType => typeof(IEnumerable<object>);

    public override Type AdaptorType => typeof(Adapter);

    public override object CreateCLRInstance(ScriptDomain appdomain, object instance) => new Adapter(appdomain, instance);

    public class Adapter : IEnumerable<object>, IScriptAdaptor
    {
        static readonly ForwardedMethod mGetEnumerator = new("GetEnumerator", 0);
        /// <summary>
        /// Looks up the same name and parameter count as mGetEnumerator; the two paths differ only
        /// in the type given to ToHost and the cast.
        /// </summary>
        static readonly ForwardedMethod mGetEnumeratorUntyped = new("GetEnumerator", 0);

        readonly object instance;
        readonly ScriptDomain appdomain;

        public Adapter(ScriptDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object ILInstance => instance;

        public IEnumerator<object> GetEnumerator() =>
            (IEnumerator<object>)appdomain.ToHost(mGetEnumerator.Invoke(appdomain, instance), typeof(IEnumerator<object>))!;

        IEnumerator IEnumerable.GetEnumerator() =>
            (IEnumerator)appdomain.ToHost(mGetEnumeratorUntyped.Invoke(appdomain, instance), typeof(IEnumerator))!;

        public override string ToString() => AdaptHelper.Describe(appdomain, instance);
    }
}
