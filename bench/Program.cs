using BenchmarkDotNet.Running;
using Korvane.Bench;

// Run with: dotnet run -c Release --project bench -- --filter '*'
// Frames of the scenes in play beside their floor: dotnet run -c Release --project bench -- frames all
// Start-up beside a bare window: dotnet run -c Release --project bench -- startup
return args.Length > 0 && args[0] == "frames" ? WindowFrames.Run(args)
    : args.Length > 0 && args[0] == "startup" ? StartUp.Run(args)
    : args.Length > 0 && args[0] == "shot" ? SceneShot.Run(args)
    : args.Length > 0 && args[0] == "diff" ? ShotDiff.Run(args)
    : args.Length > 0 && args[0] == StartUp.BareWindowCommand ? StartUp.BareWindow()
    : Switch(args);

static int Switch(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
