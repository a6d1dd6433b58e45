using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Engine.Scripting;

/// <summary>A script method hands host code a callback whose shape the delegate manager does not declare.</summary>
public sealed record CallbackCrossing(string Shape, string DelegateType, string ScriptMethod, string Callback, string HostMember)
{
    public override string ToString() =>
        $"{ScriptMethod} hands {Callback} to {HostMember} as {DelegateType}, whose shape {Shape} is not registered";
}

/// <summary>The script image hands host code callbacks of undeclared shapes; the domain refuses to start it.</summary>
public sealed class ScriptCallbackException : InvalidOperationException
{
    /// <summary>
    /// Puts one crossing per line in the message, each worded by CallbackCrossing.ToString. The
    /// list is kept as passed, not copied, so the caller must not change it afterwards.
    /// </summary>
    public ScriptCallbackException(IReadOnlyList<CallbackCrossing> crossings)
        : base("The script image hands host code callbacks whose shapes are not registered with the delegate manager:\n  "
               + string.Join("\n  ", crossings.Select(c => c.ToString())))
        => Crossings = crossings;

    public IReadOnlyList<CallbackCrossing> Crossings { get; }
}

/// <summary>
/// Finds where script code makes a delegate of a host type from one of its own methods and that
/// delegate reaches host code: an argument of a host method or constructor, or a store into a
/// host field. The value is followed along the instructions (copies, casts, locals, branches)
/// and on through script fields, script methods' results and their parameters; a delegate kept,
/// passed and invoked only by script code does not cross. Script classes in a
/// shape count as "script object" (object), as the registration tables write them.
/// </summary>
internal static class CallbackCrossings
{
    public static List<CallbackCrossing> Find(ModuleDefinition module, Assembly loaded, ScriptDomain domain)
    {
        var found = new List<CallbackCrossing>();
        var dm = domain.DelegateManager;
        Uses? uses = null;
        foreach (var type in CallSiteRewriter.AllTypes(module))
            foreach (var method in type.Methods)
            {
                if (!method.HasBody) continue;
                var ins = method.Body.Instructions;
                for (int i = 1; i < ins.Count; i++)
                {
                    if (ins[i].OpCode.Code != Code.Newobj || ins[i].Operand is not MethodReference ctor) continue;
                    var prev = ins[i - 1];
                    if (prev.OpCode.Code is not (Code.Ldftn or Code.Ldvirtftn) || prev.Operand is not MethodReference callback) continue;
                    if (!Defined(callback.DeclaringType, module)) continue;
                    var delegateType = ResolveDeclaringType(ctor, method, loaded);
                    if (delegateType == null || !typeof(Delegate).IsAssignableFrom(delegateType) || domain.IsScriptAssembly(delegateType.Assembly)) continue;
                    var host = Reaches(method, i, module, uses ??= new Uses(module));
                    if (host == null) continue;
                    var canonical = Canonical(delegateType, domain);
                    if (dm.IsAllowedCrossing(canonical)) continue;
                    found.Add(new CallbackCrossing(dm.DescribeShapeOf(canonical), Name(canonical), MethodName(method), MethodName(callback), host));
                }
            }
        return found;
    }

    static bool Defined(TypeReference t, ModuleDefinition module)
    {
        // GetElementType strips generic arguments, so a script generic is recognised by its
        // definition and a host generic stays a host type even when its arguments are script
        // classes.
        var e = t.GetElementType();
        return e.Scope == module || ReferenceEquals(e.Module, module) && e is TypeDefinition;
    }

    /// <summary>
    /// Turns a Cecil constructor reference into the runtime delegate type. Returns null when the
    /// token cannot be resolved, and Find then passes over that creation without reporting it.
    /// </summary>
    static Type? ResolveDeclaringType(MethodReference ctor, MethodDefinition within, Assembly loaded)
    {
        try
        {
            var mod = loaded.ManifestModule;
            var container = mod.ResolveMethod(within.MetadataToken.ToInt32());
            // Inside generic code the constructor's signature may mention the type parameters of
            // the enclosing type or method, so these must be supplied as context. The result can
            // then contain open parameters, which Canonical replaces with object.
            var typeArgs = container?.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
            var methodArgs = container is { IsGenericMethod: true } ? container.GetGenericArguments() : null;
            return mod.ResolveMethod(ctor.MetadataToken.ToInt32(), typeArgs, methodArgs)?.DeclaringType;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMemberException)
        {
            return null;
        }
    }

    /// <summary>The shape as the tables declare it: script classes and open type parameters become object.</summary>
    internal static Type Canonical(Type t, ScriptDomain domain)
    {
        if (t.IsGenericParameter) return typeof(object);
        // Rank 1 needs the overload without an argument: MakeArrayType(1) gives a different
        // runtime type from the ordinary T[], and the comparison with registered shapes would
        // fail.
        if (t.IsArray) return Canonical(t.GetElementType()!, domain) is var e && t.GetArrayRank() == 1 ? e.MakeArrayType() : e.MakeArrayType(t.GetArrayRank());
        if (domain.IsScriptAssembly(t.Assembly) && !typeof(Delegate).IsAssignableFrom(t)) return typeof(object);
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            var args = t.GetGenericArguments();
            var mapped = args.Select(a => Canonical(a, domain)).ToArray();
            if (args.SequenceEqual(mapped)) return t;
            // Replacing an argument with object can break a generic constraint. Nullable over a
            // script struct is one case: object is no value type, MakeGenericType throws, and the
            // type is kept unmapped.
            try { return t.GetGenericTypeDefinition().MakeGenericType(mapped); }
            catch (ArgumentException) { return t; }
        }
        return t;
    }

    /// <summary>Where, in the whole image, script fields are read and script methods are called: how a delegate kept or returned travels on.</summary>
    sealed class Uses
    {
        public readonly Dictionary<FieldDefinition, List<(MethodDefinition Method, int At)>> FieldLoads = new();
        public readonly Dictionary<MethodDefinition, List<(MethodDefinition Method, int At)>> CallSites = new();
        readonly Dictionary<MethodDefinition, Dictionary<Instruction, int>> indexes = new();

        public Uses(ModuleDefinition module)
        {
            foreach (var type in CallSiteRewriter.AllTypes(module))
                foreach (var method in type.Methods)
                {
                    if (!method.HasBody) continue;
                    var ins = method.Body.Instructions;
                    for (int i = 0; i < ins.Count; i++)
                    {
                        var x = ins[i];
                        if (x.OpCode.Code is Code.Ldfld or Code.Ldsfld && x.Operand is FieldReference f && Defined(f.DeclaringType, module) && Resolve(f) is { } fd)
                            Add(FieldLoads, fd, (method, i));
                        else if (x.OpCode.Code is Code.Call or Code.Callvirt && x.Operand is MethodReference m && Defined(m.DeclaringType, module) && Resolve(m) is { } md)
                            Add(CallSites, md, (method, i));
                    }
                }
        }

        static void Add<TKey>(Dictionary<TKey, List<(MethodDefinition, int)>> map, TKey key, (MethodDefinition, int) use) where TKey : notnull
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new();
            list.Add(use);
        }

        public Dictionary<Instruction, int> Index(MethodDefinition method)
        {
            if (indexes.TryGetValue(method, out var index)) return index;
            var ins = method.Body.Instructions;
            index = new Dictionary<Instruction, int>(ins.Count);
            for (int i = 0; i < ins.Count; i++) index[ins[i]] = i;
            return indexes[method] = index;
        }
    }

    static FieldDefinition? Resolve(FieldReference f)
    {
        try { return f.Resolve(); }
        catch (AssemblyResolutionException) { return null; }
    }

    static MethodDefinition? Resolve(MethodReference m)
    {
        try { return m.Resolve(); }
        catch (AssemblyResolutionException) { return null; }
    }

    /// <summary>
    /// The host member the value made at <paramref name="start"/> reaches, or null when only script
    /// code takes it. The value is followed through the method and on wherever script code keeps
    /// or passes it: into script fields (and every read of them), out of a script method as its
    /// result (to every call of it) and into a script method's parameter (to its every read).
    /// </summary>
    static string? Reaches(MethodDefinition origin, int start, ModuleDefinition module, Uses uses)
    {
        var work = new Queue<(MethodDefinition Method, int At, int Depth)>();
        var seen = new HashSet<(MethodDefinition, int, int)>();
        var locals = new HashSet<(MethodDefinition, int)>();
        var fields = new HashSet<FieldDefinition>();
        var returns = new HashSet<MethodDefinition>();
        var parameters = new HashSet<(MethodDefinition, int)>();
        work.Enqueue((origin, start + 1, 0));
        while (work.Count > 0)
        {
            var (method, k, d) = work.Dequeue();
            var ins = method.Body.Instructions;
            var index = uses.Index(method);
            while (k < ins.Count && seen.Add((method, k, d)))
            {
                var x = ins[k];
                var (pop, push) = StackEffect(x, method);
                if (pop < 0) break;
                if (d < pop)
                {
                    switch (x.OpCode.Code)
                    {
                        case Code.Call or Code.Callvirt or Code.Newobj when x.Operand is MethodReference m:
                            int arg = pop - 1 - d;  // 0 is the receiver of an instance call
                            if (Defined(m.DeclaringType, module))
                            {
                                // A script helper takes it: follow it into the parameter.
                                if (x.OpCode.Code != Code.Newobj && Resolve(m) is { HasBody: true } callee && parameters.Add((callee, arg)))
                                    for (int j = 0; j < callee.Body.Instructions.Count; j++)
                                        if (LoadsArgument(callee.Body.Instructions[j], arg, callee)) work.Enqueue((callee, j + 1, 0));
                                break;
                            }
                            var owner = m.DeclaringType.FullName;
                            if (owner == "System.Delegate" && m.Name is "Combine" or "Remove")
                            {
                                work.Enqueue((method, k + 1, 0));
                                break;
                            }
                            if (owner == "System.Threading.Interlocked") break;  // a script event's own field
                            if (arg == 0 && m.HasThis && x.OpCode.Code != Code.Newobj && IsOwnMember(m)) break;  // invoked (or compared) by script code
                            return m.DeclaringType.FullName + "." + m.Name;
                        case Code.Stfld or Code.Stsfld when x.Operand is FieldReference f:
                            if (!Defined(f.DeclaringType, module)) return f.DeclaringType.FullName + "." + f.Name;
                            // Kept in a script field: every read of it carries the value on.
                            if (d == 0 && Resolve(f) is { } fd && fields.Add(fd) && uses.FieldLoads.TryGetValue(fd, out var loads))
                                foreach (var (m2, j) in loads) work.Enqueue((m2, j + 1, 0));
                            break;
                        case Code.Ret:
                            // The result of a script method: every call of it carries the value on.
                            if (returns.Add(method) && uses.CallSites.TryGetValue(method, out var calls))
                                foreach (var (m2, j) in calls) work.Enqueue((m2, j + 1, 0));
                            break;
                        case Code.Castclass or Code.Isinst:
                            work.Enqueue((method, k + 1, 0));
                            break;
                        case Code.Dup:
                            work.Enqueue((method, k + 1, 0));
                            work.Enqueue((method, k + 1, 1));
                            break;
                        case Code.Stloc or Code.Stloc_S or Code.Stloc_0 or Code.Stloc_1 or Code.Stloc_2 or Code.Stloc_3:
                            int slot = LocalIndex(x);
                            if (locals.Add((method, slot)))
                                for (int j = 0; j < ins.Count; j++)
                                    if (LoadsLocal(ins[j], slot)) work.Enqueue((method, j + 1, 0));
                            break;
                    }
                    break;
                }
                d = d - pop + push;
                var code = x.OpCode.FlowControl;
                if (x.Operand is Instruction target)
                {
                    if (code == FlowControl.Branch) { k = index[target]; continue; }
                    work.Enqueue((method, index[target], d));
                }
                else if (x.Operand is Instruction[] targets)
                    foreach (var t in targets) work.Enqueue((method, index[t], d));
                if (code is FlowControl.Return or FlowControl.Throw) break;
                k++;
            }
        }
        return null;
    }

    // A member a delegate offers its holder (Invoke, Equals, GetHashCode ...): calling it hands nothing over.
    static bool IsOwnMember(MethodReference m)
    {
        var owner = m.DeclaringType.FullName;
        if (owner is "System.Object" or "System.Delegate" or "System.MulticastDelegate") return m.Name is not ("Combine" or "Remove");
        try { return m.DeclaringType.Resolve() is { BaseType.FullName: "System.MulticastDelegate" } && m.Name is "Invoke" or "BeginInvoke" or "EndInvoke"; }
        catch (AssemblyResolutionException) { return false; }
    }

    static bool LoadsArgument(Instruction x, int arg, MethodDefinition within) => x.OpCode.Code switch
    {
        Code.Ldarg_0 => arg == 0,
        Code.Ldarg_1 => arg == 1,
        Code.Ldarg_2 => arg == 2,
        Code.Ldarg_3 => arg == 3,
        Code.Ldarg or Code.Ldarg_S => x.Operand is ParameterDefinition p && p.Index + (within.HasThis ? 1 : 0) == arg,
        _ => false,
    };

    static int LocalIndex(Instruction x) => x.OpCode.Code switch
    {
        Code.Stloc_0 => 0,
        Code.Stloc_1 => 1,
        Code.Stloc_2 => 2,
        Code.Stloc_3 => 3,
        _ => x.Operand is VariableDefinition v ? v.Index : -1,
    };

    static bool LoadsLocal(Instruction x, int slot) => x.OpCode.Code switch
    {
        Code.Ldloc_0 => slot == 0,
        Code.Ldloc_1 => slot == 1,
        Code.Ldloc_2 => slot == 2,
        Code.Ldloc_3 => slot == 3,
        Code.Ldloc or Code.Ldloc_S => x.Operand is VariableDefinition v && v.Index == slot,
        _ => false,
    };

    /// <summary>Values taken from and put on the stack; a negative pop means "stop following" (calli, leave).</summary>
    static (int Pop, int Push) StackEffect(Instruction x, MethodDefinition within)
    {
        var op = x.OpCode;
        // Leave and endfinally empty the evaluation stack, so the tracked value cannot survive
        // them.
        if (op.Code is Code.Calli or Code.Leave or Code.Leave_S or Code.Endfinally or Code.Jmp) return (-1, 0);
        int pop = op.StackBehaviourPop switch
        {
            StackBehaviour.Pop0 => 0,
            StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
            StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8
                or StackBehaviour.Popi_popr4 or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi => 2,
            StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8 or StackBehaviour.Popref_popi_popr4
                or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref => 3,
            StackBehaviour.Varpop => VarPop(x, within),
            _ => -1,
        };
        int push = op.StackBehaviourPush switch
        {
            StackBehaviour.Push0 => 0,
            StackBehaviour.Push1 or StackBehaviour.Pushi or StackBehaviour.Pushi8 or StackBehaviour.Pushr4 or StackBehaviour.Pushr8 or StackBehaviour.Pushref => 1,
            StackBehaviour.Push1_push1 => 2,
            StackBehaviour.Varpush => x.Operand is MethodReference m && (op.Code == Code.Newobj || m.ReturnType.MetadataType != MetadataType.Void) ? 1 : 0,
            _ => 0,
        };
        return (pop, push);
    }

    /// <summary>
    /// Counts what a call, newobj or ret pops. An instance call also pops its receiver, whereas
    /// newobj pops only the constructor arguments because it creates the object itself. Returns -1
    /// when the operand is no method, which ends the walk.
    /// </summary>
    static int VarPop(Instruction x, MethodDefinition within)
    {
        if (x.OpCode.Code == Code.Ret) return within.ReturnType.MetadataType == MetadataType.Void ? 0 : 1;
        if (x.Operand is not MethodReference m) return -1;
        int n = m.Parameters.Count;
        if (x.OpCode.Code != Code.Newobj && m.HasThis && !m.ExplicitThis) n++;
        return n;
    }

    /// <summary>
    /// Cecil separates nested types with a slash; the plus sign matches the names reflection gives.
    /// </summary>
    static string MethodName(MethodReference m) => m.DeclaringType.FullName.Replace('/', '+') + "." + m.Name;

    /// <summary>
    /// Writes generic types in C# style by cutting the arity suffix and naming the arguments
    /// recursively, so an Action over object reads System.Action&lt;System.Object&gt;.
    /// </summary>
    static string Name(Type t)
    {
        if (!t.IsGenericType) return t.FullName ?? t.Name;
        var n = t.GetGenericTypeDefinition().FullName ?? t.Name;
        int tick = n.IndexOf('`');
        if (tick > 0) n = n[..tick];
        return n + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">";
    }
}
