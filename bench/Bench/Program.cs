using BenchmarkDotNet.Running;

// Every public benchmark class in this assembly can be picked from the command line, for example
//   dotnet run -c Release --project bench/Bench -- --filter '*FrameLoop*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

/// <summary>Entry point holder for the benchmark switcher.</summary>
public partial class Program;
