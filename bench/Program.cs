using BenchmarkDotNet.Running;
using Korvane.Bench;

// Run with: dotnet run -c Release --project bench -- --filter '*'
// Frames of the scenes in play beside their floor: dotnet run -c Release --project bench -- frames all
// Start-up beside a bare window: dotnet run -c Release --project bench -- startup
// Both in one run, the table of bench/README.md: dotnet run -c Release --project bench -- report [published folder]
return args.Length > 0 && args[0] == "frames" ? WindowFrames.Run(args)
    : args.Length > 0 && args[0] == "startup" ? StartUp.Run(args)
    : args.Length > 0 && args[0] == "report" ? Report(args)
    : args.Length > 0 && args[0] == "shot" ? SceneShot.Run(args)
    : args.Length > 0 && args[0] == "diff" ? ShotDiff.Run(args)
    : args.Length > 0 && args[0] == StartUp.BareWindowCommand ? StartUp.BareWindow()
    : Switch(args);

// The scenes in play beside their floor, then start-up beside a bare window (and the player's build, when its folder is given).
static int Report(string[] args)
{
    int frames = WindowFrames.Run(["frames", "all", "600"]);
    return frames != 0 ? frames : StartUp.Run(args.Length > 1 ? ["startup", "7", args[1]] : ["startup", "7"]);
}

static int Switch(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
