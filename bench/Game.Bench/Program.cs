using BenchmarkDotNet.Running;
using Game.Bench;

// `--fps [SECONDS] [--warm]`: no BenchmarkDotNet, just frames per second and bytes per frame of a 15 v 15 fight, and
// the first fight of the process against a later one (after the window's hidden warm-up game with --warm).
if (args.Length > 0 && args[0] == "--fps")
{
    double seconds = args.Length > 1 && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5;
    return FpsProbe.Run(seconds, warm: args.Contains("--warm"));
}
// `--scale`: how the fight frame, the table load and the preference commit grow with their size.
if (args.Length > 0 && args[0] == "--scale")
{
    return ScaleProbe.Run();
}
BenchmarkSwitcher.FromAssembly(typeof(PrepareFrameBench).Assembly).Run(args);
return 0;
