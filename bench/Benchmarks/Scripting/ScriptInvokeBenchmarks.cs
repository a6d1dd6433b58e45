using System.Reflection;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine.Scripting;

namespace Benchmarks.Scripting;

/// <summary>
/// A script method called through the domain by a cached handle, against the same method
/// body called directly from host code, a typed delegate onto the script method and a plain
/// reflection invoke.
/// </summary>
[MemoryDiagnoser]
public class ScriptInvokeBenchmarks
{
    ScriptDomain domain = null!;
    ScriptMethod add = null!, tick = null!, over = null!;
    object?[] none = [], limit = [100];
    object instance = null!;
    object?[] args = null!;
    Func<int, int, int> typed = null!;
    MethodInfo reflected = null!;
    HostCalculator host = new();

    public sealed class HostCalculator
    {
        public int Total;
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Add(int a, int b) { Total += a + b; return Total; }
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Tick() => Total++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var (dll, _) = ScriptImages.Compile(
            """
            public class Calculator
            {
                public int Total;
                public int Add(int a, int b) { Total += a + b; return Total; }
                public void Tick() => Total++;
                public bool Over(int limit) => Total > limit;
            }
            """,
            "InvokeScript", optimize: true);
        domain = new ScriptDomain();
        domain.LoadAssembly(dll);
        var type = domain.GetType("Calculator")!;
        add = type.GetMethod("Add", 2)!;
        tick = type.GetMethod("Tick", 0)!;
        over = type.GetMethod("Over", 1)!;
        instance = type.CreateInstance();
        args = [1, 2];
        typed = add.CreateDelegate<Func<int, int, int>>(instance);
        reflected = add.Method;
        add.Invoke(instance, args);
    }

    [GlobalCleanup]
    public void Cleanup() => domain.Dispose();

    [Benchmark(Baseline = true)]
    public int DirectHostCall() => host.Add(1, 2);

    /// <summary>Int result past the shared small boxes: one box per call.</summary>
    [Benchmark]
    public object? DomainInvokeCachedHandle() => domain.Invoke(add, instance, args);

    /// <summary>The same call with the result unboxed: the cached-handle path for hot callers.</summary>
    [Benchmark]
    public int DomainInvokeCachedHandleTyped() => domain.Invoke<int>(add, instance, args);

    [Benchmark]
    public int MethodInvokeTyped() => add.Invoke<int>(instance, args);

    [Benchmark]
    public void DirectHostCallVoid() => host.Tick();

    /// <summary>No result: nothing to box.</summary>
    [Benchmark]
    public object? DomainInvokeCachedHandleVoid() => domain.Invoke(tick, instance, none);

    /// <summary>Bool result: shared boxes.</summary>
    [Benchmark]
    public object? DomainInvokeCachedHandleBool() => domain.Invoke(over, instance, limit);

    [Benchmark]
    public object? DomainInvokeFreshArguments() => domain.Invoke(add, instance, 1, 2);

    [Benchmark]
    public int TypedDelegate() => typed(1, 2);

    [Benchmark]
    public object? ReflectionInvoke() => reflected.Invoke(instance, args);
}
