using Engine.IO;
using Engine.Scripting;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace DevServer.ContentStaging;

/// <summary>What a published hot-fix image is made to do wrong (<c>--hotfix-fault</c>).</summary>
public enum HotfixFault
{
    None,

    /// <summary>The entry's StartUp throws before it does anything.</summary>
    EntryThrows,

    /// <summary>The image is signed but is no assembly the runtime can load.</summary>
    LoadFails,

    /// <summary>The entry returns, and on the next frame the process dies (a fail-fast, as a native crash would).</summary>
    CrashAfterEntry,
}

/// <summary>
/// Rewrites the signed hot-fix build into a broken image and signs it again with the hot-fix
/// signing key, so it reaches the game as authentic newer content: only the game's own start-up
/// guard stands between it and the player. Also stamps a content version into an image, so a newer
/// generation carries a newer image.
/// </summary>
public static class HotfixFaults
{
    public const string CrashComponentName = "HotfixFaultCrash";

    public static HotfixFault? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "none" => HotfixFault.None,
        "entry-throws" => HotfixFault.EntryThrows,
        "load-fails" => HotfixFault.LoadFails,
        "crash-after-entry" => HotfixFault.CrashAfterEntry,
        _ => null,
    };

    public static string Name(HotfixFault f) => f switch
    {
        HotfixFault.EntryThrows => "entry-throws",
        HotfixFault.LoadFails => "load-fails",
        HotfixFault.CrashAfterEntry => "crash-after-entry",
        _ => "none",
    };

    /// <summary>
    /// The private key that signs hot-fix images: HOTFIX_SIGNING_KEY, else the build's default
    /// ({local app data}/vessa/Quorb/signing/hotfix-signing-key.pem). It never leaves this machine.
    /// </summary>
    public static string SigningKeyPath =>
        Environment.GetEnvironmentVariable("HOTFIX_SIGNING_KEY") is { Length: > 0 } p ? p
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "vessa", "Quorb", "signing", "hotfix-signing-key.pem");

    /// <summary>
    /// Writes into <paramref name="codeStage"/> (Hotfix.dll and Hotfix.dll.sig) the build in
    /// <paramref name="codeFolder"/> changed by <paramref name="fault"/> and, when
    /// <paramref name="contentVersion"/> is given, stamped with it as the fourth part of its
    /// assembly version. Symbols are left out of a changed image (they no longer match it).
    /// </summary>
    public static void Write(string codeFolder, string codeStage, HotfixFault fault, long? contentVersion)
    {
        var keyPath = SigningKeyPath;
        if (!File.Exists(keyPath))
            throw new InvalidOperationException($"cannot publish a changed hot-fix image: the signing key {keyPath} is missing (build the solution, or set HOTFIX_SIGNING_KEY)");
        var original = File.ReadAllBytes(Path.Combine(codeFolder, "Hotfix.dll"));
        byte[] image = fault == HotfixFault.LoadFails ? Unloadable(original) : Rewrite(original, codeFolder, fault, contentVersion);
        using var key = ImageSignature.LoadOrCreatePrivateKey(keyPath, createIfMissing: false);
        Directory.CreateDirectory(codeStage);
        WriteIfChanged(Path.Combine(codeStage, "Hotfix.dll"), image);
        var sigPath = Path.Combine(codeStage, "Hotfix.dll.sig");
        // Signatures differ on every signing: one that still verifies is kept, so rebuilds stay incremental.
        if (!(File.Exists(sigPath) && ImageSignature.Verify(image, File.ReadAllBytes(sigPath), key)))
            AtomicFile.WriteAllBytes(sigPath, ImageSignature.Sign(image, key));
        var pdb = Path.Combine(codeStage, "Hotfix.pdb");
        if (File.Exists(pdb)) File.Delete(pdb);
    }

    /// <summary>The image with its metadata signature broken: every loader refuses it as a bad image.</summary>
    static byte[] Unloadable(byte[] original)
    {
        var bytes = (byte[])original.Clone();
        // The CLI metadata root begins with "BSJB"; without it the file is no managed image.
        var magic = "BSJB"u8;
        int at = bytes.AsSpan().IndexOf(magic);
        if (at < 0) return bytes.AsSpan(0, bytes.Length / 2).ToArray();
        bytes[at] = (byte)'X';
        return bytes;
    }

    static byte[] Rewrite(byte[] original, string codeFolder, HotfixFault fault, long? contentVersion)
    {
        var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(codeFolder);
        resolver.AddSearchDirectory(AppContext.BaseDirectory);
        using var input = new MemoryStream(original, writable: false);
        using var module = ModuleDefinition.ReadModule(input, new ReaderParameters { AssemblyResolver = resolver });
        if (contentVersion is long cv)
        {
            var v = module.Assembly.Name.Version;
            module.Assembly.Name.Version = new System.Version(Math.Max(0, v.Major), Math.Max(0, v.Minor), Math.Max(0, v.Build), (int)Math.Clamp(cv, 0, 65534));
        }
        var entry = module.GetType("GameMainManager") ?? throw new InvalidOperationException("the hot-fix build has no GameMainManager");
        var startUp = entry.Methods.FirstOrDefault(m => m.Name == "StartUp" && !m.HasParameters && m.HasBody)
            ?? throw new InvalidOperationException("the hot-fix build has no GameMainManager.StartUp");
        switch (fault)
        {
            case HotfixFault.EntryThrows:
            {
                var il = startUp.Body.GetILProcessor();
                var first = startUp.Body.Instructions[0];
                var ctor = module.ImportReference(typeof(InvalidOperationException).GetConstructor([typeof(string)]));
                il.InsertBefore(first, il.Create(OpCodes.Ldstr, "published with --hotfix-fault entry-throws"));
                il.InsertBefore(first, il.Create(OpCodes.Newobj, ctor));
                il.InsertBefore(first, il.Create(OpCodes.Throw));
                break;
            }
            case HotfixFault.CrashAfterEntry:
            {
                var crash = CrashComponent(module);
                module.Types.Add(crash);
                // new SceneObject("HotfixFaultCrash").AddComponent(typeof(HotfixFaultCrash)) before every return of StartUp.
                var sceneObjectCtor = module.ImportReference(typeof(Engine.SceneObject).GetConstructors().First(c =>
                    c.GetParameters() is var p && p.Length >= 1 && p[0].ParameterType == typeof(string) && p.Skip(1).All(x => x.IsOptional)));
                var extra = sceneObjectCtor.Resolve().Parameters.Count - 1;
                var addComponent = module.ImportReference(typeof(Engine.SceneObject).GetMethod(nameof(Engine.SceneObject.AddComponent), [typeof(Type)]));
                var typeFromHandle = module.ImportReference(typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle)));
                var il = startUp.Body.GetILProcessor();
                foreach (var ret in startUp.Body.Instructions.Where(i => i.OpCode == OpCodes.Ret).ToList())
                {
                    var start = il.Create(OpCodes.Ldstr, CrashComponentName);
                    il.InsertBefore(ret, start);
                    for (int i = 0; i < extra; i++) il.InsertBefore(ret, il.Create(OpCodes.Ldnull));
                    il.InsertBefore(ret, il.Create(OpCodes.Newobj, sceneObjectCtor));
                    il.InsertBefore(ret, il.Create(OpCodes.Ldtoken, crash));
                    il.InsertBefore(ret, il.Create(OpCodes.Call, typeFromHandle));
                    il.InsertBefore(ret, il.Create(OpCodes.Callvirt, addComponent));
                    il.InsertBefore(ret, il.Create(OpCodes.Pop));
                    // Branches that went to the return now run the added lines first.
                    foreach (var i in startUp.Body.Instructions)
                        if (i.Operand == ret && i != start) i.Operand = start;
                }
                break;
            }
        }
        using var output = new MemoryStream();
        module.Write(output);
        return output.ToArray();
    }

    /// <summary>A component whose first update ends the process at once, as a crash in native code would.</summary>
    static TypeDefinition CrashComponent(ModuleDefinition module)
    {
        var component = module.ImportReference(typeof(Engine.Component));
        var type = new TypeDefinition("", CrashComponentName, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.BeforeFieldInit, component);
        var ctor = new MethodDefinition(".ctor", MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.SpecialName | MethodAttributes.RTSpecialName, module.TypeSystem.Void);
        var baseCtor = module.ImportReference(typeof(Engine.Component).GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)!);
        var cil = ctor.Body.GetILProcessor();
        cil.Emit(OpCodes.Ldarg_0);
        cil.Emit(OpCodes.Call, baseCtor);
        cil.Emit(OpCodes.Ret);
        type.Methods.Add(ctor);
        var update = new MethodDefinition("OnUpdate", MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, module.TypeSystem.Void);
        var failFast = module.ImportReference(typeof(Environment).GetMethod(nameof(Environment.FailFast), [typeof(string)]));
        var uil = update.Body.GetILProcessor();
        uil.Emit(OpCodes.Ldstr, "published with --hotfix-fault crash-after-entry");
        uil.Emit(OpCodes.Call, failFast);
        uil.Emit(OpCodes.Ret);
        type.Methods.Add(update);
        return type;
    }

    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(path, bytes);
    }
}
