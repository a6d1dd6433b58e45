/*
 * Runs the flowchart fuzzer when asked by name, otherwise the chosen benchmarks.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "fuzz-flowcharts") return Benchmarks.FlowchartFuzzRun.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
