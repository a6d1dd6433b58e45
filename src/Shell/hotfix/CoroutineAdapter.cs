/*
 * Wraps one script object so that host code can drive it through the enumerator interfaces. The
 * outer class tells the script domain which interfaces are covered and builds a wrapper per
 * object; the wrapper finds the script methods by name on first use and forwards calls through the
 * domain. The routine's progress stays in the script object, and the wrapper holds just the lookup
 * results.
 */
using System.Collections;
using Engine.Scripting;

/// <summary>Adaptor kind for script step routines: the three enumerator interfaces together.</summary>
public class CoroutineAdapter : AdaptorKind
{
    public override Type[] BaseCLRTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(ScriptDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    /// <summary>
    /// Lets the engine advance a script routine. Each member's script method is looked up at
    /// most once per adaptor object, a failed lookup included.
    /// </summary>
    public class Adaptor : IEnumerator<object>, IEnumerator, IDisposable, IScriptAdaptor
    {
        readonly object instance;
        readonly ScriptDomain appdomain;
        /// <summary>
        /// Null here means either not looked up yet or not found; the matching Got flag tells the
        /// two apart, so a missing method isn't searched for again.
        /// </summary>
        ScriptMethod? mCurrentMethod, mDisposeMethod, mMoveNextMethod, mResetMethod;
        bool mCurrentMethodGot, mDisposeMethodGot, mMoveNextMethodGot, mResetMethodGot;

        public Adaptor(ScriptDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public object ILInstance => instance;

        ScriptType Type => appdomain.GetType(instance.GetType());

        public object Current
        {
            get
            {
                if (!mCurrentMethodGot)
                {
                    // An explicitly implemented property getter carries its interface's full name,
                    // as in C# iterators, so that name is tried when the plain one finds nothing.
                    mCurrentMethod = Type.GetMethod("get_Current", 0) ?? Type.GetMethod("System.Collections.IEnumerator.get_Current", 0);
                    mCurrentMethodGot = true;
                }
                return mCurrentMethod != null ? appdomain.Invoke(mCurrentMethod, instance, null)! : null!;
            }
        }

        public bool MoveNext()
        {
            if (!mMoveNextMethodGot)
            {
                mMoveNextMethod = Type.GetMethod("MoveNext", 0);
                mMoveNextMethodGot = true;
            }
            // Without a MoveNext method the result is false, so the routine counts as finished at
            // its first step.
            return mMoveNextMethod != null && (bool)appdomain.Invoke(mMoveNextMethod, instance, null)!;
        }

        public void Dispose()
        {
            if (!mDisposeMethodGot)
            {
                mDisposeMethod = Type.GetMethod("Dispose", 0) ?? Type.GetMethod("System.IDisposable.Dispose", 0);
                mDisposeMethodGot = true;
            }
            // Calls aren't counted: a second Dispose reaches the script method again, and a type
            // without one is skipped.
            if (mDisposeMethod != null) appdomain.Invoke(mDisposeMethod, instance, null);
        }

        public void Reset()
        {
            if (!mResetMethodGot)
            {
                mResetMethod = Type.GetMethod("Reset", 0);
                mResetMethodGot = true;
            }
            if (mResetMethod != null) appdomain.Invoke(mResetMethod, instance, null);
        }

        public override string ToString() => AdaptHelper.Describe(appdomain, instance);
    }
}
