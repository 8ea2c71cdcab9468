using BenchmarkDotNet.Running;
using Korvane.Bench;

// Run with: dotnet run -c Release --project bench -- --filter '*'
// Quick window frame times: dotnet run -c Release --project bench -- frames model 600
if (args.Length > 0 && args[0] == "frames") WindowFrames.Run(args);
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
