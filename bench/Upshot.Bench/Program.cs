/*
 * Picks one benchmark by the first command-line word and hands control to it; its return value
 * becomes the exit code of the process. With no word or an unknown one, the usage goes to the
 * error stream and the code is 2, the same code the headless, memory and renderer benches give for
 * bad arguments.
 */
namespace Upshot.Bench;

public static class Program
{
    /// <summary>
    /// Kept by hand beside the switch in Main, so a new benchmark or option has to be added here as
    /// well to be listed.
    /// </summary>
    private const string Usage = "usage: Upshot.Bench engine [--frames N] [--warmup N] | renderer [--battle | --screenshot] [--frames N] [--rounds N] [--window WxH] | chain [--reps N] | startup [--runs N] [--program FILE] | startup --sections | headless [--turns N] [--runs N] [--against OTHER/Upshot.dll] | memory [--turns N] [--samples N] [--window --minutes M [--no-bot]] | smoothness [--rates 60,144] [--turns N] [--csv DIR] | replay [--turns N] [--runs N] | screenshot [--runs N] [--frames N] [--program FILE] | bare-window [--frames N] | verify [--turns N] [--runs N] [--out FILE] | floors --aot DIR/Upshot --bare-aot FILE --bare-jit FILE.dll --shim swapclock.so [--rounds N] [--play-rounds N]";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The match is exact and case-sensitive: "Engine" falls to the default branch.
        switch (args[0])
        {
            // The whole array is passed on, name included, so a Run method has to skip args[0]
            // itself.
            case "engine": return EngineFrameBench.Run(args);
            case "renderer": return RendererBench.Run(args);
            case "chain": return ChainCostBench.Run(args);
            case "startup": return StartupBench.Run(args);
            case "headless": return HeadlessBench.Run(args);
            case "memory": return HeadlessMemoryBench.Run(args);
            case "smoothness": return SmoothnessBench.Run(args);
            case "replay": return ReplayBench.Run(args);
            // This one is a program's own Main, so the benchmark's name is cut off: "bare-window
            // --frames 100" arrives as "--frames 100".
            case "bare-window": return global::BareWindow.Program.Main(args[1..]);
            case "verify": return VerifyBench.Run(args);
            case "screenshot": return ScreenshotBench.Process(args);
            case "floors": return FloorsBench.Run(args);
            case "--help":
            case "-h":
                // Help that was asked for is a success: standard output and code 0, unlike the
                // error cases.
                Console.WriteLine(Usage);
                return 0;
            default:
                Console.Error.WriteLine($"unknown benchmark '{args[0]}'; {Usage}");
                return 2;
        }
    }
}
