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

    /// <summary>The typed cached-handle call's case also runs it against the direct call in turns.</summary>
    [GlobalSetup(Target = nameof(DomainInvokeCachedHandleTyped))]
    public void SetupWithTurns()
    {
        Setup();
        InTurns.Print($"typed script call by cached handle / direct host call ({Calls} calls a case)", () => DomainInvokeCachedHandleTyped(), () => DirectHostCall(), calls: 200);
    }

    [GlobalSetup(Targets = [nameof(DirectHostCall), nameof(DomainInvokeCachedHandle), nameof(MethodInvokeTyped), nameof(DirectHostCallVoid),
        nameof(DomainInvokeCachedHandleVoid), nameof(DomainInvokeCachedHandleBool), nameof(DomainInvokeFreshArguments), nameof(TypedDelegate), nameof(ReflectionInvoke)])]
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

    // Each benchmark makes this many calls: the harness subtracts the cost of one call of its
    // own, which would leave a single direct call at about nothing and every ratio meaningless.
    const int Calls = 1000;

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public int DirectHostCall()
    {
        int s = 0;
        for (int i = 0; i < Calls; i++) s += host.Add(1, 2);
        return s;
    }

    /// <summary>Int result past the shared small boxes: one box per call.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? DomainInvokeCachedHandle()
    {
        object? r = null;
        for (int i = 0; i < Calls; i++) r = domain.Invoke(add, instance, args);
        return r;
    }

    /// <summary>The same call with the result unboxed: the cached-handle path for hot callers.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public int DomainInvokeCachedHandleTyped()
    {
        int s = 0;
        for (int i = 0; i < Calls; i++) s += domain.Invoke<int>(add, instance, args);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int MethodInvokeTyped()
    {
        int s = 0;
        for (int i = 0; i < Calls; i++) s += add.Invoke<int>(instance, args);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DirectHostCallVoid()
    {
        for (int i = 0; i < Calls; i++) host.Tick();
    }

    /// <summary>No result: nothing to box.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? DomainInvokeCachedHandleVoid()
    {
        object? r = null;
        for (int i = 0; i < Calls; i++) r = domain.Invoke(tick, instance, none);
        return r;
    }

    /// <summary>Bool result: shared boxes.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? DomainInvokeCachedHandleBool()
    {
        object? r = null;
        for (int i = 0; i < Calls; i++) r = domain.Invoke(over, instance, limit);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? DomainInvokeFreshArguments()
    {
        object? r = null;
        for (int i = 0; i < Calls; i++) r = domain.Invoke(add, instance, 1, 2);
        return r;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int TypedDelegate()
    {
        int s = 0;
        for (int i = 0; i < Calls; i++) s += typed(1, 2);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? ReflectionInvoke()
    {
        object? r = null;
        for (int i = 0; i < Calls; i++) r = reflected.Invoke(instance, args);
        return r;
    }
}
