public partial class HotfixManager
{
    /// <summary>The adaptor kinds, registered once while the domain is prepared.</summary>
    void RegisterAdaptor()
    {
        var domain = AppDomain!;
        domain.RegisterCrossBindingAdaptor(new CoroutineAdapter());
        domain.RegisterCrossBindingAdaptor(new IEnumerableAdapter());
        domain.RegisterCrossBindingAdaptor(new IEnumerableGenericAdapter());
        domain.RegisterCrossBindingAdaptor(new Adapt_IMessage());
    }
}
