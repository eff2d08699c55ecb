using System.CommandLine;

namespace Ludo.Bench;

/// <summary>Benchmarks, one subcommand each. They print their figures and never fail a build.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Benchmarks of the game, its window and its server; each prints its figures.")
        {
            SimBenchmark.Command(),
            FramesBenchmark.Command(),
            WalletBenchmark.Command(),
            WalletGrowthBenchmark.Command(),
            RoomsBenchmark.Command(),
            AbuseBenchmark.Command(),
            MatchLogBenchmark.Command(),
            StartupBenchmark.Command(),
            IdleBenchmark.Command(),
            MemoryBenchmark.Command(),
            RoomsBenchmark.WorkerCommand(),
            OpenLoopRooms.WorkerCommand(),
            AbuseWorker.Command(),
            EmptyWindow.Command(),
        };
        if (args.Length == 0)
        {
            root.Parse(["--help"]).Invoke();
            return 2;
        }
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0) return Fail(string.Join(Environment.NewLine, parsed.Errors.Select(e => e.Message)));
        // A benchmark that throws ends the process with its stack trace, as any program of ours does.
        return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    internal static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
