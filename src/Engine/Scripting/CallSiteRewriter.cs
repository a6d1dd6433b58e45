using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Engine.Scripting;

/// <summary>
/// Points the call sites of a script image at redirect targets. Only instructions inside the
/// script image are touched, so the host's own calls of the same methods stay as they are.
/// A redirect target is a public static host method with the original's stack shape: the same
/// parameters (preceded by the instance for an instance method) and the same result.
/// </summary>
internal static class CallSiteRewriter
{
    /// <summary>Key of a method as a call site names it: declaring type, name, parameters, result.</summary>
    internal static string KeyOf(MethodReference m)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(m.DeclaringType.FullName).Append("::").Append(m.Name).Append('(');
        for (int i = 0; i < m.Parameters.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(m.Parameters[i].ParameterType.FullName);
        }
        sb.Append(')').Append(m.ReturnType.FullName);
        if (m.HasThis) sb.Append(" instance");
        return sb.ToString();
    }

    static readonly ModuleDefinition scratch = ModuleDefinition.CreateModule("keys", ModuleKind.Dll);
    static readonly object scratchGate = new();

    internal static string KeyOf(MethodInfo m)
    {
        lock (scratchGate) return KeyOf(scratch.ImportReference(m));
    }

    /// <summary>
    /// Rewrites every call, callvirt, ldftn and ldvirtftn whose target has a redirection.
    /// Returns the number of call sites changed.
    /// </summary>
    internal static int Rewrite(ModuleDefinition module, IReadOnlyDictionary<string, MethodInfo> redirects)
    {
        if (redirects.Count == 0) return 0;
        var imported = new Dictionary<MethodInfo, MethodReference>();
        int changed = 0;
        foreach (var type in AllTypes(module))
            foreach (var method in type.Methods)
            {
                if (!method.HasBody) continue;
                var body = method.Body;
                for (int i = 0; i < body.Instructions.Count; i++)
                {
                    var ins = body.Instructions[i];
                    if (ins.Operand is not MethodReference target) continue;
                    var op = ins.OpCode.Code;
                    if (op is not (Code.Call or Code.Callvirt or Code.Ldftn or Code.Ldvirtftn)) continue;
                    if (target is GenericInstanceMethod) continue;
                    if (!redirects.TryGetValue(KeyOf(target), out var to)) continue;
                    if (!imported.TryGetValue(to, out var toRef)) imported[to] = toRef = module.ImportReference(to);

                    switch (op)
                    {
                        case Code.Call:
                        case Code.Callvirt:
                            // A constrained. prefix only makes sense before a virtual call on the original.
                            if (i > 0 && body.Instructions[i - 1].OpCode.Code == Code.Constrained) continue;
                            ins.OpCode = OpCodes.Call;
                            ins.Operand = toRef;
                            break;
                        case Code.Ldftn:
                            ins.Operand = toRef;
                            break;
                        case Code.Ldvirtftn:
                            // ldvirtftn consumes the (duplicated) instance; ldftn does not. The
                            // instruction itself becomes the pop so branches into it still land right.
                            ins.OpCode = OpCodes.Pop;
                            ins.Operand = null;
                            body.Instructions.Insert(i + 1, Instruction.Create(OpCodes.Ldftn, toRef));
                            i++;
                            break;
                    }
                    changed++;
                }
            }
        return changed;
    }

    internal static IEnumerable<TypeDefinition> AllTypes(ModuleDefinition module)
    {
        var stack = new Stack<TypeDefinition>(module.Types);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            foreach (var n in t.NestedTypes) stack.Push(n);
        }
    }
}
