using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using Engine;
using Engine.Scripting;

/// <summary>
/// Owns the script domain of the hot-fix assembly: verifies the image's publisher signature,
/// loads it, prepares the domain (JSON, callback shapes, adaptors, log redirections) and runs
/// script routines on its own persistent scene object. One per process, on "HotfixManager".
/// </summary>
public partial class HotfixManager : Component
{
    public const string logtag = "[hotfix]";

    /// <summary>Setting that holds the trusted publisher key (PEM or base64 SubjectPublicKeyInfo).</summary>
    public const string PublicKeySetting = "Hotfix.PublicKey";

    /// <summary>Name of the entry class every hot-fix assembly provides.</summary>
    public const string EntryTypeName = "GameMainManager";

    const string Separator = "\n--------------------------------------------\n";

    /// <summary>The live manager; set when the component is created.</summary>
    public static HotfixManager? Instance { get; private set; }

    /// <summary>
    /// Set by a caller that starts an earlier image when this one is refused: the refusal is then
    /// logged as a warning, since the run goes on healthy on the earlier image.
    /// </summary>
    public bool EarlierImageBehind { get; set; }

    /// <summary>The script domain, once <see cref="Initialize"/> has prepared it.</summary>
    public ScriptDomain? AppDomain { get; private set; }

    protected override void OnCreate() => Instance = this;

    /// <summary>
    /// Verifies, loads and prepares the hot-fix assembly. <paramref name="signature"/> is the
    /// detached publisher signature that travels with the code object. Returns false (with an
    /// error logged) when the image is not authentic; then no domain is made. An image that
    /// passes the check but cannot be loaded throws.
    /// </summary>
    public bool Initialize(byte[] dll, byte[]? pdb, byte[]? signature = null)
    {
        ArgumentNullException.ThrowIfNull(dll);
        Log.Info($"{logtag} 脚本运行模式: {ScriptDomain.RuntimeMode}");
        if (AppDomain != null)
        {
            // The running game's types and objects belong to the first domain; a second copy
            // beside it would split every static and type check in two.
            Log.Error($"{logtag} 脚本域已经启动, 忽略重复的 Initialize");
            return false;
        }

        var domain = BuildDomain(dll, pdb, signature);
        if (domain == null) return false;
        AppDomain = domain;
        image = new Image((byte[])dll.Clone(), pdb, signature);
        return true;
    }

    /// <summary>
    /// Verifies a private copy of the image (so the bytes loaded are exactly the bytes verified),
    /// loads it into a new domain and prepares that domain; null (with an error logged) when the
    /// image is not authentic or uses an undeclared callback shape. An image that passes the check
    /// but cannot be loaded throws. The domain in use is not touched.
    /// </summary>
    ScriptDomain? BuildDomain(byte[] dll, byte[]? pdb, byte[]? signature)
    {
        var image = (byte[])dll.Clone();
        if (!VerifyImage(image, signature)) return null;

        using var stream = new MemoryStream(image, writable: false);
        var domain = new ScriptDomain("hotfix");
        // The registrations below fill the domain they find here.
        var inUse = AppDomain;
        AppDomain = domain;
        try
        {
            try
            {
                // Symbols are loaded when present so script stack traces carry file and line.
                using var symbols = pdb is { Length: > 0 } ? new MemoryStream(pdb, writable: false) : null;
                domain.LoadAssembly(stream, symbols);
            }
            catch
            {
                // A domain without its image is no started domain: leave none behind.
                domain.Dispose();
                throw;
            }

            // Script classes are compiled types: JSON readers map them as they are. The domain's JSON
            // support adds mapping onto a class given by its full name (AppDomain.Json.ToObject).
            domain.RegisterJsonSupport();
            RegisterDelegate();
            RegisterAdaptor();
            RegisterLogRedirections(domain);
            // Script code reaches host methods through the JIT directly, so there are no generated
            // call paths to register; anything registered for the log operations after this point
            // would lose to the redirections above.

            // Binding now checks every callback the script hands to the host against the tables
            // above, so an undeclared shape stops the start here, with the shape and the method named.
            try { domain.Prepare(); }
            catch (ScriptCallbackException e)
            {
                Refused($"{logtag} 热更程序集使用了未注册的回调类型, 拒绝启动\n{e.Message}");
                domain.Dispose();
                return null;
            }
            return domain;
        }
        finally { AppDomain = inUse; }
    }

    void Refused(string text)
    {
        if (EarlierImageBehind) Log.Warning(text);
        else Log.Error(text);
    }

    bool VerifyImage(byte[] image, byte[]? signature)
    {
        if (signature is not { Length: > 0 })
        {
            Refused($"{logtag} 热更程序集缺少签名, 拒绝加载");
            return false;
        }
        var keyText = Settings.Get(PublicKeySetting);
        if (string.IsNullOrWhiteSpace(keyText))
        {
            Refused($"{logtag} 未配置热更签名公钥 ({PublicKeySetting}), 拒绝加载");
            return false;
        }
        ECDsa key;
        try { key = ImageSignature.ImportPublicKey(keyText); }
        catch (CryptographicException e)
        {
            Refused($"{logtag} 热更签名公钥无效 ({PublicKeySetting}): {e.Message}");
            return false;
        }
        using (key)
        {
            if (!ImageSignature.Verify(image, signature, key))
            {
                Refused($"{logtag} 热更程序集签名校验失败, 拒绝加载");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The entry call: "GameMainManager".get_instance() then StartUp() on the result. Errors
    /// (a missing class or method) propagate to the caller.
    /// </summary>
    public object? StartEntry()
    {
        var domain = AppDomain ?? throw new InvalidOperationException($"{logtag} the script domain has not been started.");
        var type = domain.GetType(EntryTypeName) ?? throw new TypeLoadException($"{logtag} the hot-fix assembly has no class {EntryTypeName}.");
        var getInstance = type.GetMethod("get_instance", 0) ?? throw new MissingMethodException($"{logtag} {EntryTypeName}.get_instance is missing.");
        var entry = getInstance.Invoke(null, null);
        var startUp = type.GetMethod("StartUp", 0) ?? throw new MissingMethodException($"{logtag} {EntryTypeName}.StartUp is missing.");
        startUp.Invoke(entry, null);
        return entry;
    }

    // ---- routines for script code --------------------------------------------------

    /// <summary>Runs a script routine on the manager's persistent object.</summary>
    public Routine DoCoroutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Runs a script object that offers the enumerator members by name, through its adaptor.</summary>
    public Routine DoCoroutine(object routine) => StartRoutine(AsEnumerator(routine));

    public void EndCoroutine(IEnumerator routine) => StopRoutine(routine);

    public void EndCoroutine(object routine) => StopRoutine(AsEnumerator(routine));

    public void EndCoroutine(Routine routine) => StopRoutine(routine);

    IEnumerator AsEnumerator(object routine)
    {
        if (routine is IEnumerator e) return e;
        var domain = AppDomain ?? throw new InvalidOperationException($"{logtag} the script domain has not been started.");
        return domain.ToHost<IEnumerator>(routine)!;
    }

    // ---- log redirections ------------------------------------------------------------

    static readonly MethodInfo EngineLog = typeof(Log).GetMethod(nameof(Log.Info), [typeof(object)])!;
    static readonly MethodInfo EngineLogError = typeof(Log).GetMethod(nameof(Log.Error), [typeof(object)])!;
    static readonly MethodInfo EngineLogFormat = typeof(Log).GetMethod(nameof(Log.InfoFormat), [typeof(string), typeof(object[])])!;

    static void RegisterLogRedirections(ScriptDomain domain)
    {
        domain.RegisterMethodRedirection(EngineLog, typeof(HotfixManager).GetMethod(nameof(DLog))!);
        domain.RegisterMethodRedirection(EngineLogError, typeof(HotfixManager).GetMethod(nameof(DLogError))!);
        domain.RegisterMethodRedirection(EngineLogFormat, typeof(HotfixManager).GetMethod(nameof(DLogFormat))!);
    }

    /// <summary>Script code's engine Log(message): the text, a separator and the script stack trace.</summary>
    public static void DLog(object? message) => Log.Info(Compose(TextOf(message)));

    /// <summary>Script code's engine LogError(message), as an error line.</summary>
    public static void DLogError(object? message) => Log.Error(Compose(TextOf(message)));

    /// <summary>Script code's engine LogFormat(format, arguments).</summary>
    public static void DLogFormat(string format, params object?[] args) => Log.Info(Compose(FormatText(format, args)));

    static string Compose(string text) => text + Separator + ScriptStackTrace();

    static string ScriptStackTrace() => Instance?.AppDomain?.DebugService.GetStackTrace() ?? "";

    static string TextOf(object? message) => message switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    static string FormatText(string format, object?[]? args)
    {
        if (format is null) return "";
        try { return string.Format(CultureInfo.InvariantCulture, format, args ?? []); }
        catch (FormatException e) { return format + " (format error: " + e.Message + ")"; }
    }
}
