using System.Numerics;
using Engine;
using Engine.Story;
using Engine.UI;
using KelmGame.net;

public partial class HotfixManager
{
    /// <summary>
    /// Declares the callback shapes and named conversions that let script methods become host
    /// callbacks: conversions first, then action shapes, then function shapes, each table in
    /// its fixed row order. A script class travels as object; a list of script objects as
    /// List&lt;object&gt;; a load handle of X is the ContentOperation&lt;X&gt; the asset system hands to
    /// completion callbacks.
    ///
    /// The engine's UI, tween and scene callbacks are plain Action/Func types, so their rows
    /// need no conversion: the declared shape is already the host type. Rows whose host types
    /// belong to layers not in the shell yet are kept as comments in their places and join with
    /// those layers, one line each.
    ///
    /// These tables decide what crosses: when the domain is prepared it refuses a script image
    /// that hands host code a callback whose shape is in none of them (see ScriptDomain.Prepare).
    /// </summary>
    void RegisterDelegate()
    {
        var dm = AppDomain!.DelegateManager;

        // ---- conversions to named host callback types ----
        //  1 UI callback ()                      -> Action (shape, no conversion)
        //  2 UI callback (text)                  -> Action<string>
        //  3 UI callback (bool)                  -> Action<bool>
        //  4 UI callback (integer)               -> Action<int>
        dm.RegisterDelegateConvertor<Predicate<object>>(act => new Predicate<object>(o => ((Func<object, bool>)act)(o)));                    //  5
        dm.RegisterDelegateConvertor<NetMsgHander>(act => new NetMsgHander(m => ((Action<NetMessage>)act)(m)));                              //  6
        //  7 UI callback (UI event data)         -> Action<BaseEventData>
        dm.RegisterDelegateConvertor<Comparison<object>>(act => new Comparison<object>((a, b) => ((Func<object, object, int>)act)(a, b)));   //  8
        //  9 UI callback (2D vector)             -> Action<Vector2>
        // 10 tween completion                    -> Action
        dm.RegisterDelegateConvertor<Predicate<int>>(act => new Predicate<int>(i => ((Func<int, bool>)act)(i)));                             // 11
        // 12 scene loaded (scene, mode)          -> Action<Scene, LoadSceneMode>
        // 13 tween float getter                  -> Func<float>
        // 14 tween float setter                  -> Action<float>
        dm.RegisterDelegateConvertor<CommandExecuteHandler>(act =>
            new CommandExecuteHandler((b, c, i, max) => ((Action<Block, Command, int, int>)act)(b, c, i, max)));                          // 15
        dm.RegisterDelegateConvertor<Predicate<List<object>>>(act => new Predicate<List<object>>(l => ((Func<List<object>, bool>)act)(l))); // 16
        dm.RegisterDelegateConvertor<WaitCallback>(act => new WaitCallback(state => ((Action<object?>)act)(state)));                         // 17
        dm.RegisterDelegateConvertor<Predicate<string>>(act => new Predicate<string>(s => ((Func<string, bool>)act)(s)));                    // 18
        dm.RegisterDelegateConvertor<Comparison<Adapt_IMessage.Adaptor>>(act =>
            new Comparison<Adapt_IMessage.Adaptor>((a, b) => ((Func<Adapt_IMessage.Adaptor, Adapt_IMessage.Adaptor, int>)act)(a, b)));      // 19
        // 20 scene callback (scene)              -> Action<Scene>
        dm.RegisterDelegateConvertor<Comparison<string>>(act => new Comparison<string>((a, b) => ((Func<string, string, int>)act)(a, b)));   // 21
        dm.RegisterDelegateConvertor<vessa.sdk.ShareComplateHandle>(act => new vessa.sdk.ShareComplateHandle(e => ((Action<int>)act)(e)));    // 22
        // The SDK's other two result handlers: without them script code could not log in or pay through it.
        dm.RegisterDelegateConvertor<vessa.sdk.PayHandle>(act => new vessa.sdk.PayHandle(s => ((Action<int>)act)(s)));
        dm.RegisterDelegateConvertor<vessa.sdk.GetAuthSuccessHandle>(act => new vessa.sdk.GetAuthSuccessHandle(c => ((Action<string>)act)(c)));

        // ---- action shapes ----
        dm.RegisterMethodDelegate<int>();                                   //  1
        dm.RegisterMethodDelegate<float>();                                 //  2
        dm.RegisterMethodDelegate<long>();                                  //  3
        dm.RegisterMethodDelegate<bool>();                                  //  4
        dm.RegisterMethodDelegate<string>();                                //  5
        dm.RegisterMethodDelegate<bool, string>();                          //  6
        dm.RegisterMethodDelegate<object>();                                //  7
        dm.RegisterMethodDelegate<bool, object>();                          //  8
        dm.RegisterMethodDelegate<EngineObject>();                          //  9
        dm.RegisterMethodDelegate<SceneObject>();                           // 10
        dm.RegisterMethodDelegate<string, Action<SpriteAtlas>>();           // 11
        //                                                                     12 script object: the same shape as 7
        //                                                                     13 bool, script object: the same shape as 8
        dm.RegisterMethodDelegate<ContentOperation<DataAsset>>();           // 14
        dm.RegisterMethodDelegate<BaseEventData>();                         // 15
        dm.RegisterMethodDelegate<ContentOperation<SceneObject>>();         // 16
        dm.RegisterMethodDelegate<int, object>();                           // 17
        dm.RegisterMethodDelegate<ContentOperation<SpriteAtlas>>();         // 18
        dm.RegisterMethodDelegate<ContentOperation<AudioClip>>();           // 19
        dm.RegisterMethodDelegate<Vector2>();                               // 20
        dm.RegisterMethodDelegate<Scene, LoadSceneMode>();                  // 21
        dm.RegisterMethodDelegate<ContentOperation<List<string>>>();        // 22
        dm.RegisterMethodDelegate<ContentOperation<Sprite>>();              // 23
        dm.RegisterMethodDelegate<Block, Command, int, int>();              // 24
        dm.RegisterMethodDelegate<List<object>, List<object>>();            // 25
        dm.RegisterMethodDelegate<Scene>();                                 // 26
        dm.RegisterMethodDelegate<NetMessage>();                            // 27
        dm.RegisterMethodDelegate<int, string>();                           // 28
        dm.RegisterMethodDelegate<List<Sprite>>();                          // 29

        // ---- function shapes (last type is the result) ----
        dm.RegisterFunctionDelegate<object, object, int>();                                         //  1
        dm.RegisterFunctionDelegate<byte[], bool>();                                                //  2
        dm.RegisterFunctionDelegate<Adapt_IMessage.Adaptor>();                                      //  3
        dm.RegisterFunctionDelegate<object, bool>();                                                //  4
        dm.RegisterFunctionDelegate<int, bool>();                                                   //  5
        dm.RegisterFunctionDelegate<float>();                                                       //  6
        dm.RegisterFunctionDelegate<List<object>, bool>();                                          //  7
        dm.RegisterFunctionDelegate<string, bool>();                                                //  8
        dm.RegisterFunctionDelegate<Adapt_IMessage.Adaptor, Adapt_IMessage.Adaptor, int>();         //  9
        dm.RegisterFunctionDelegate<string, string, int>();                                         // 10
        dm.RegisterFunctionDelegate<int, byte[], bool>();                                           // 11

        // ---- shapes the sample game's own screens hand to host code, beyond the tables ----
        dm.RegisterMethodDelegate<BaseItemView>();              // list item chosen
        dm.RegisterMethodDelegate<SpriteAtlas>();               // atlas loaded by address
        dm.RegisterMethodDelegate<TextAsset>();                 // data table loaded by address
        dm.RegisterMethodDelegate<AudioClip>();                 // sound loaded by address
        dm.RegisterMethodDelegate<Sprite>();                    // sprite loaded by address (story portraits)
        dm.RegisterFunctionDelegate<string, Sprite>();          // a story file's portrait by name
        dm.RegisterMethodDelegate<Engine.Video.VideoPlayer>();  // video prepared, video ended
        dm.RegisterFunctionDelegate<object, int>();             // key of a script object (LINQ)
        dm.RegisterMethodDelegate<Action>();                    // a screen's redraw after a reload, told when it has drawn
    }
}
