using System.Reflection;
using System.Runtime.CompilerServices;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Engine.Scripting;

/// <summary>
/// A script domain: one or more script images loaded from bytes into their own collectible
/// load context, compiled by the JIT like any other code. Host assemblies resolve to the
/// copies already loaded, so script classes can derive from host classes and pass host
/// objects back and forth unchanged.
///
/// Images are read and checked when loaded, and bound (rewritten and handed to the runtime)
/// when the domain's types are first used, so everything that changes script call sites -
/// the method redirections - is registered between loading and first use. After binding the
/// redirection table is closed.
/// </summary>
public sealed class ScriptDomain : IDisposable
{
    /// <summary>How scripts run here, for start-up logs.</summary>
    public const string RuntimeMode = "JIT (script images in a collectible load context)";

    static int counter;

    readonly object gate = new();
    readonly List<PendingImage> pending = new();
    readonly List<Assembly> assemblies = new();
    readonly HashSet<Assembly> assemblySet = new();
    readonly Dictionary<string, ScriptType> loadedTypes = new(StringComparer.Ordinal);
    readonly Dictionary<Type, ScriptType> hostTypes = new();
    readonly Dictionary<string, MethodInfo> redirects = new(StringComparer.Ordinal);
    readonly List<AdaptorKind> adaptorKinds = new();
    readonly Dictionary<Type, AdaptorKind> adaptorsByType = new();
    readonly ConditionalWeakTable<object, Dictionary<AdaptorKind, object>> adaptorCache = new();
    ScriptLoadContext? context;
    ScriptCallbackException? refused;
    bool bound, disposed;
    long lookups;

    public ScriptDomain(string? name = null)
    {
        Name = name ?? "script-domain-" + Interlocked.Increment(ref counter);
        DelegateManager = new DelegateManager(this);
        DebugService = new ScriptDebugService(this);
    }

    public string Name { get; }
    public DelegateManager DelegateManager { get; }
    public ScriptDebugService DebugService { get; }

    /// <summary>JSON support for script classes, once <see cref="RegisterJsonSupport"/> has run.</summary>
    public ScriptJsonSupport? Json { get; private set; }

    /// <summary>Call sites changed by redirections when the images were bound.</summary>
    public int RedirectedCallSites { get; private set; }

    /// <summary>Method lookups asked of this domain's types (a diagnostic for hot paths that should cache).</summary>
    public long MethodLookups => Interlocked.Read(ref lookups);
    internal void CountLookup() => Interlocked.Increment(ref lookups);

    /// <summary>
    /// Whether binding refuses images that hand host code callbacks of shapes the delegate
    /// manager does not declare (on by default; tools that only inspect images turn it off).
    /// </summary>
    public bool CheckCallbackCrossings { get; set; } = true;

    /// <summary>
    /// Hands the loaded images to the runtime now, after every registration, so that a refused
    /// image is reported at start-up rather than at first use.
    /// </summary>
    /// <exception cref="ScriptCallbackException">An image hands host code a callback of an undeclared shape.</exception>
    public void Prepare() => Bind();

    /// <summary>True once the images have been handed to the runtime.</summary>
    public bool IsBound { get { lock (gate) return bound; } }

    // ---- loading --------------------------------------------------------------------

    /// <summary>
    /// Loads a script image (and optionally its portable symbols) from streams. The image is
    /// read and checked now; a malformed image throws <see cref="BadImageFormatException"/>.
    /// Symbols that cannot be read are dropped: stack traces then carry no lines.
    /// </summary>
    public void LoadAssembly(Stream image, Stream? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var bytes = ReadAll(image);
        var pdb = symbols == null ? null : ReadAll(symbols);
        LoadAssembly(bytes, pdb);
    }

    public void LoadAssembly(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        ThrowIfDisposed();
        lock (gate)
        {
            if (bound) throw new InvalidOperationException("The domain's types are already in use; load every image before first use, or make a new domain.");
        }
        ModuleDefinition module;
        try { module = ReadModule(image, symbols, out symbols, TakeWarmedResolver()); }
        catch (Exception e) when (e is not BadImageFormatException and not OutOfMemoryException)
        {
            throw new BadImageFormatException("The script image cannot be read: " + e.Message, e);
        }
        lock (gate) pending.Add(new PendingImage(image, symbols, module));
    }

    static DefaultAssemblyResolver NewResolver()
    {
        var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(AppContext.BaseDirectory);
        var coreDir = Path.GetDirectoryName(typeof(object).Assembly.Location);
        if (!string.IsNullOrEmpty(coreDir)) resolver.AddSearchDirectory(coreDir);
        return resolver;
    }

    // The resolver a finished warm-up leaves behind, holding the host assemblies it has read
    // (writing an image reads much of their metadata). One load takes it, so it is never used
    // by two threads; it is published only after the warm-up is done with it.
    static DefaultAssemblyResolver? warmedResolver;

    static DefaultAssemblyResolver TakeWarmedResolver() => Interlocked.Exchange(ref warmedResolver, null) ?? NewResolver();

    static ModuleDefinition ReadModule(byte[] image, byte[]? symbols, out byte[]? usableSymbols, DefaultAssemblyResolver resolver)
    {
        usableSymbols = symbols;
        if (symbols != null)
        {
            try
            {
                return ModuleDefinition.ReadModule(new MemoryStream(image, writable: false), new ReaderParameters
                {
                    InMemory = true,
                    AssemblyResolver = resolver,
                    ReadSymbols = true,
                    SymbolStream = new MemoryStream(symbols, writable: false),
                    SymbolReaderProvider = new PortablePdbReaderProvider(),
                });
            }
            catch (Exception e) when (e is SymbolsNotMatchingException or SymbolsNotFoundException or BadImageFormatException or InvalidOperationException or ArgumentException or IOException)
            {
                Log.Warning("[script] the debug symbols do not fit the image and are ignored: " + e.Message);
                usableSymbols = null;
            }
        }
        return ModuleDefinition.ReadModule(new MemoryStream(image, writable: false), new ReaderParameters
        {
            InMemory = true,
            AssemblyResolver = resolver,
            ReadSymbols = false,
        });
    }

    /// <summary>
    /// Runs an image through the reader, the call-site rewriter and the writer, symbols included,
    /// and throws the result away. The JIT compiles that code once per process, and at start-up it
    /// costs more than the work itself, so a pool thread calls this with any image at hand while
    /// the window opens and the content arrives; the real bind then runs compiled code. With
    /// <paramref name="loaded"/>, the assembly <paramref name="image"/> was loaded as in this
    /// process, the callback-crossing scan runs over it too (against an empty delegate table;
    /// what it finds is dropped), and a stack trace with source lines is taken once. Nothing of
    /// the image is loaded or run.
    /// </summary>
    public static void WarmUp(byte[] image, byte[]? symbols, Assembly? loaded = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var resolver = NewResolver();
        using var module = ReadModule(image, symbols, out var usable, resolver);
        // An image compiled ahead of time is marked as not IL only; its IL is all the writer needs.
        module.Attributes = (module.Attributes | ModuleAttributes.ILOnly) & ~ModuleAttributes.ILLibrary;
        // A redirection no call site names, so the rewriter walks every body (it stops at once on an empty table).
        CallSiteRewriter.Rewrite(module, new Dictionary<string, MethodInfo>(StringComparer.Ordinal) { ["\0warm-up"] = WarmUpTarget });
        var pdb = usable != null ? new MemoryStream() : null;
        module.Write(new MemoryStream(), new WriterParameters
        {
            WriteSymbols = pdb != null,
            SymbolStream = pdb,
            SymbolWriterProvider = pdb != null ? new PortablePdbWriterProvider() : null,
        });
        // The key a redirection is registered under (imports a host method into a scratch module).
        CallSiteRewriter.KeyOf(WarmUpTarget);
        if (loaded != null)
        {
            using var domain = new ScriptDomain("warm-up");
            CallbackCrossings.Find(module, loaded, domain);
            // Script log lines carry a stack trace with lines: the first one reads symbols (of this caller's image too).
            domain.DebugService.GetStackTrace();
        }
        Interlocked.CompareExchange(ref warmedResolver, resolver, null);
    }

    static readonly MethodInfo WarmUpTarget = typeof(ScriptDomain).GetMethod(nameof(WarmUp))!;

    /// <summary>Hands pending images to the runtime, applying the redirections. Runs once, on first use.</summary>
    void Bind()
    {
        lock (gate)
        {
            if (refused != null) throw refused;
            if (bound) return;
            ThrowIfDisposed();
            bound = true;
            if (pending.Count == 0) return;
            context = new ScriptLoadContext(Name);
            var toLoad = new List<(byte[] image, byte[]? pdb)>();
            foreach (var p in pending)
            {
                int changed = CallSiteRewriter.Rewrite(p.Module, redirects);
                RedirectedCallSites += changed;
                if (changed == 0) { toLoad.Add((p.Image, p.Symbols)); continue; }
                var pe = new MemoryStream();
                MemoryStream? pdb = p.Symbols != null ? new MemoryStream() : null;
                p.Module.Write(pe, new WriterParameters
                {
                    WriteSymbols = pdb != null,
                    SymbolStream = pdb,
                    SymbolWriterProvider = pdb != null ? new PortablePdbWriterProvider() : null,
                });
                toLoad.Add((pe.ToArray(), pdb?.ToArray()));
            }
            foreach (var p in pending) p.Module.Dispose();
            pending.Clear();

            foreach (var (image, pdb) in toLoad)
            {
                var asm = pdb != null
                    ? context.LoadFromStream(new MemoryStream(image, writable: false), new MemoryStream(pdb, writable: false))
                    : context.LoadFromStream(new MemoryStream(image, writable: false));
                assemblies.Add(asm);
                assemblySet.Add(asm);
            }
            if (CheckCallbackCrossings) CheckCrossings(toLoad);
            foreach (var asm in assemblies)
            {
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                    if (t.FullName != null) loadedTypes.TryAdd(t.FullName, new ScriptType(this, t, isScript: true));
            }
        }
    }

    /// <summary>Refuses the images when any hands host code a callback the tables do not declare; the domain then stays unusable.</summary>
    void CheckCrossings(List<(byte[] image, byte[]? pdb)> images)
    {
        var found = new List<CallbackCrossing>();
        for (int i = 0; i < images.Count; i++)
        {
            using var module = ModuleDefinition.ReadModule(new MemoryStream(images[i].image, writable: false), new ReaderParameters { InMemory = true });
            found.AddRange(CallbackCrossings.Find(module, assemblies[i], this));
        }
        if (found.Count == 0) return;
        refused = new ScriptCallbackException(found);
        assemblies.Clear();
        assemblySet.Clear();
        context?.Unload();
        context = null;
        throw refused;
    }

    /// <summary>The script assemblies of the domain (binds on first use).</summary>
    public IReadOnlyList<Assembly> Assemblies
    {
        get { Bind(); lock (gate) return assemblies.ToArray(); }
    }

    public bool IsScriptAssembly(Assembly a)
    {
        lock (gate) return assemblySet.Contains(a);
    }

    // ---- types and methods ----------------------------------------------------------

    /// <summary>The script classes by full name (namespace-qualified, nested classes with '+').</summary>
    public IReadOnlyDictionary<string, ScriptType> LoadedTypes
    {
        get { Bind(); return loadedTypes; }
    }

    /// <summary>A script class by full name, or null.</summary>
    public ScriptType? GetType(string fullName)
    {
        Bind();
        lock (gate) return loadedTypes.TryGetValue(fullName, out var t) ? t : null;
    }

    /// <summary>The domain's type for a host type (or the script class itself, for a script type).</summary>
    public ScriptType GetType(Type clrType)
    {
        ArgumentNullException.ThrowIfNull(clrType);
        Bind();
        lock (gate)
        {
            if (clrType.FullName != null && loadedTypes.TryGetValue(clrType.FullName, out var s) && s.ClrType == clrType) return s;
            if (!hostTypes.TryGetValue(clrType, out var h))
                hostTypes[clrType] = h = new ScriptType(this, clrType, isScript: assemblySet.Contains(clrType.Assembly));
            return h;
        }
    }

    /// <summary>Invokes <paramref name="method"/> on <paramref name="instance"/> (none for static methods).</summary>
    public object? Invoke(ScriptMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(instance, args);
    }

    /// <summary>Invokes <paramref name="method"/> with its result unboxed as <typeparamref name="TResult"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public TResult Invoke<TResult>(ScriptMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke<TResult>(instance, args);
    }

    /// <summary>
    /// Finds <paramref name="methodName"/> on the script class <paramref name="typeFullName"/> by
    /// the number of arguments given and invokes it.
    /// </summary>
    /// <exception cref="TypeLoadException">No such class.</exception>
    /// <exception cref="MissingMethodException">No such method with that many parameters.</exception>
    public object? Invoke(string typeFullName, string methodName, object? instance, params object?[]? args)
    {
        var type = GetType(typeFullName) ?? throw new TypeLoadException($"The script domain has no type {typeFullName}.");
        int count = args?.Length ?? 0;
        var m = type.GetMethod(methodName, count) ?? throw new MissingMethodException($"{typeFullName}.{methodName} with {count} parameters does not exist.");
        return m.Invoke(instance, args);
    }

    // ---- redirections ---------------------------------------------------------------

    /// <summary>
    /// Makes script call sites of <paramref name="hostMethod"/> call <paramref name="target"/>
    /// instead. The target must be a public static method of a public host class with the same
    /// stack shape. The first registration for a host method wins: later ones return false.
    /// </summary>
    public bool RegisterMethodRedirection(MethodInfo hostMethod, MethodInfo target)
    {
        ArgumentNullException.ThrowIfNull(hostMethod);
        ArgumentNullException.ThrowIfNull(target);
        if (hostMethod.IsGenericMethod || hostMethod.DeclaringType is null || hostMethod.DeclaringType.ContainsGenericParameters)
            throw new NotSupportedException($"Generic method {hostMethod.Name} cannot be redirected.");
        if (!target.IsStatic || !target.IsPublic || target.DeclaringType is not { IsVisible: true } || target.IsGenericMethod)
            throw new ArgumentException($"The redirect target {target.DeclaringType?.FullName}.{target.Name} must be a public static, non-generic method of a public class.", nameof(target));
        var expected = new List<Type>();
        if (!hostMethod.IsStatic) expected.Add(hostMethod.DeclaringType);
        expected.AddRange(hostMethod.GetParameters().Select(p => p.ParameterType));
        var actual = target.GetParameters().Select(p => p.ParameterType).ToList();
        if (!expected.SequenceEqual(actual) || target.ReturnType != hostMethod.ReturnType)
            throw new ArgumentException($"The redirect target {target.Name} must take ({string.Join(", ", expected.Select(t => t.Name))}) and return {hostMethod.ReturnType.Name}.", nameof(target));
        var key = CallSiteRewriter.KeyOf(hostMethod);
        lock (gate)
        {
            if (bound) throw new InvalidOperationException("Redirections must be registered before the domain's types are first used.");
            return redirects.TryAdd(key, target);
        }
    }

    /// <summary>The redirect target in force for <paramref name="hostMethod"/>, or null.</summary>
    public MethodInfo? GetRedirection(MethodInfo hostMethod)
    {
        var key = CallSiteRewriter.KeyOf(hostMethod);
        lock (gate) return redirects.TryGetValue(key, out var t) ? t : null;
    }

    // ---- adaptors -------------------------------------------------------------------

    /// <summary>Registers an adaptor kind for the host types it covers.</summary>
    /// <exception cref="InvalidOperationException">A covered type already has an adaptor kind.</exception>
    public void AddAdaptorKind(AdaptorKind adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var covered = adaptor.Covered();
        if (covered.Length == 0) throw new ArgumentException($"{adaptor.GetType().Name} covers no host type.", nameof(adaptor));
        foreach (var t in covered)
            if (!t.IsAssignableFrom(adaptor.AdaptorType))
                throw new ArgumentException($"{adaptor.AdaptorType.FullName} does not implement {t.FullName}.", nameof(adaptor));
        lock (gate)
        {
            foreach (var t in covered)
                if (adaptorsByType.ContainsKey(t))
                    throw new InvalidOperationException($"An adaptor for {t.FullName} is already registered.");
            foreach (var t in covered) adaptorsByType[t] = adaptor;
            adaptorKinds.Add(adaptor);
        }
    }

    public IReadOnlyList<AdaptorKind> AdaptorKinds { get { lock (gate) return adaptorKinds.ToArray(); } }

    public AdaptorKind? GetAdaptorKind(Type hostType)
    {
        lock (gate) return adaptorsByType.TryGetValue(hostType, out var a) ? a : null;
    }

    /// <summary>
    /// Lets <paramref name="value"/> be used as <paramref name="hostType"/>: an object that
    /// already is one is returned as it is; a script object that is not gets the registered
    /// adaptor for that host type (the same adaptor object each time for the same instance).
    /// </summary>
    /// <exception cref="InvalidCastException">Neither applies.</exception>
    public object? ToHost(object? value, Type hostType)
    {
        ArgumentNullException.ThrowIfNull(hostType);
        if (value is null || hostType.IsInstanceOfType(value)) return value;
        if (value is IScriptAdaptor wrapped && hostType.IsInstanceOfType(wrapped.ILInstance)) return wrapped.ILInstance;
        var source = value is IScriptAdaptor a ? a.ILInstance : value;
        var kind = GetAdaptorKind(hostType);
        if (kind == null || !IsScriptAssembly(source.GetType().Assembly))
            throw new InvalidCastException($"{source.GetType().FullName} cannot be used as {hostType.FullName}: it does not implement it and no adaptor covers it.");
        var perInstance = adaptorCache.GetValue(source, _ => new Dictionary<AdaptorKind, object>());
        lock (perInstance)
        {
            if (!perInstance.TryGetValue(kind, out var made))
                perInstance[kind] = made = kind.CreateCLRInstance(this, source);
            return made;
        }
    }

    public T? ToHost<T>(object? value) where T : class => (T?)ToHost(value, typeof(T));

    // ---- JSON -----------------------------------------------------------------------

    /// <summary>Turns on JSON mapping for script classes (<see cref="Json"/>).</summary>
    public ScriptJsonSupport RegisterJsonSupport() => Json ??= new ScriptJsonSupport(this);

    // ---- lifetime -------------------------------------------------------------------

    /// <summary>
    /// Lets the runtime unload the script images once nothing holds their types or objects.
    /// The game keeps its domain for the whole process; tools and tests drop theirs.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            foreach (var p in pending) p.Module.Dispose();
            pending.Clear();
            loadedTypes.Clear();
            hostTypes.Clear();
            assemblies.Clear();
            assemblySet.Clear();
            adaptorsByType.Clear();
            adaptorKinds.Clear();
            adaptorCache.Clear();
            context?.Unload();
            context = null;
        }
    }

    /// <summary>A weak reference to the load context, for tools and tests that watch it unload.</summary>
    public WeakReference? ContextReference => context == null ? null : new WeakReference(context);

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    static byte[] ReadAll(Stream s)
    {
        if (s is MemoryStream ms && ms.Position == 0 && ms.TryGetBuffer(out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length) return seg.Array;
        using var copy = new MemoryStream();
        s.CopyTo(copy);
        return copy.ToArray();
    }

    sealed record PendingImage(byte[] Image, byte[]? Symbols, ModuleDefinition Module);
}
