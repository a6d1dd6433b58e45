using Engine;

/// <summary>
/// The one component of the code object in content: the hot-fix assembly image, its debug
/// symbols, and the publisher's detached signature over the image. The boot sequence loads the
/// object, hands the three to the hot-fix host and releases the object again.
/// </summary>
public class CodeReference : Component
{
    public DataAsset? HotfixDll;
    public DataAsset? HotfixPdb;

    /// <summary>Detached ECDSA P-256 signature over <see cref="HotfixDll"/>'s bytes.</summary>
    public DataAsset? HotfixSignature;
}
