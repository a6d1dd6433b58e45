using System.Numerics;
using Engine;

public partial class HotfixManager
{
    /// <summary>
    /// Declares the callback shapes and named conversions that let script methods become host
    /// callbacks: conversions first, then action shapes, then function shapes. A script class
    /// travels as object. Rows whose host types live in layers still to come (UI events,
    /// tweens, scenes, story, assets, network, SDK) join these tables with those layers.
    /// </summary>
    void RegisterDelegate()
    {
        var dm = AppDomain!.DelegateManager;

        // Conversions to named host callback types.
        dm.RegisterDelegateConvertor<Predicate<object>>(act => new Predicate<object>(o => ((Func<object, bool>)act)(o)));
        dm.RegisterDelegateConvertor<Comparison<object>>(act => new Comparison<object>((a, b) => ((Func<object, object, int>)act)(a, b)));
        dm.RegisterDelegateConvertor<Predicate<int>>(act => new Predicate<int>(i => ((Func<int, bool>)act)(i)));
        dm.RegisterDelegateConvertor<Predicate<List<object>>>(act => new Predicate<List<object>>(l => ((Func<List<object>, bool>)act)(l)));
        dm.RegisterDelegateConvertor<WaitCallback>(act => new WaitCallback(state => ((Action<object?>)act)(state)));
        dm.RegisterDelegateConvertor<Predicate<string>>(act => new Predicate<string>(s => ((Func<string, bool>)act)(s)));
        dm.RegisterDelegateConvertor<Comparison<Adapt_IMessage.Adaptor>>(act => new Comparison<Adapt_IMessage.Adaptor>((a, b) => ((Func<Adapt_IMessage.Adaptor, Adapt_IMessage.Adaptor, int>)act)(a, b)));
        dm.RegisterDelegateConvertor<Comparison<string>>(act => new Comparison<string>((a, b) => ((Func<string, string, int>)act)(a, b)));

        // Action shapes.
        dm.RegisterMethodDelegate<int>();
        dm.RegisterMethodDelegate<float>();
        dm.RegisterMethodDelegate<long>();
        dm.RegisterMethodDelegate<bool>();
        dm.RegisterMethodDelegate<string>();
        dm.RegisterMethodDelegate<bool, string>();
        dm.RegisterMethodDelegate<object>();
        dm.RegisterMethodDelegate<bool, object>();
        dm.RegisterMethodDelegate<EngineObject>();
        dm.RegisterMethodDelegate<SceneObject>();
        dm.RegisterMethodDelegate<int, object>();
        dm.RegisterMethodDelegate<Vector2>();
        dm.RegisterMethodDelegate<List<object>, List<object>>();
        dm.RegisterMethodDelegate<int, string>();
        dm.RegisterMethodDelegate<List<Sprite>>();

        // Function shapes (last type is the result).
        dm.RegisterFunctionDelegate<object, object, int>();
        dm.RegisterFunctionDelegate<byte[], bool>();
        dm.RegisterFunctionDelegate<object, bool>();
        dm.RegisterFunctionDelegate<int, bool>();
        dm.RegisterFunctionDelegate<float>();
        dm.RegisterFunctionDelegate<List<object>, bool>();
        dm.RegisterFunctionDelegate<string, bool>();
        dm.RegisterFunctionDelegate<string, string, int>();
        dm.RegisterFunctionDelegate<int, byte[], bool>();
        dm.RegisterFunctionDelegate<Adapt_IMessage.Adaptor>();
        dm.RegisterFunctionDelegate<Adapt_IMessage.Adaptor, Adapt_IMessage.Adaptor, int>();
    }
}
