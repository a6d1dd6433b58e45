public partial class HotfixManager
{
    /// <summary>The adaptor kinds, registered once while the domain is prepared.</summary>
    void RegisterAdaptor()
    {
        var domain = AppDomain!;
        domain.AddAdaptorKind(new CoroutineAdapter());
        domain.AddAdaptorKind(new IEnumerableAdapter());
        domain.AddAdaptorKind(new IEnumerableGenericAdapter());
        domain.AddAdaptorKind(new Adapt_IMessage());
    }
}
