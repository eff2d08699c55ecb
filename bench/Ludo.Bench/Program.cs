namespace Ludo.Bench;

/// <summary>Benchmarks, one subcommand each. They print their figures and never fail a build.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Ludo.Bench sim --players N --matches M --seed S");
            Console.WriteLine("       Ludo.Bench frames --seconds T");
            Console.WriteLine("       Ludo.Bench wallet --seconds S --clients 1,16,64");
            Console.WriteLine("       Ludo.Bench rooms --rooms R [--seconds T] [--baseline]");
            Console.WriteLine("       Ludo.Bench startup [--runs N]");
            Console.WriteLine("       Ludo.Bench idle [--seconds T] [--runs N]");
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args[1..];
        return args[0] switch
        {
            "sim" => SimBenchmark.Run(rest),
            "frames" => FramesBenchmark.Run(rest),
            "startup" => StartupBenchmark.Run(rest),
            "idle" => IdleBenchmark.Run(rest),
            "wallet" => WalletBenchmark.Run(rest),
            "rooms" => RoomsBenchmark.Run(rest),
            "rooms-worker" => RoomsBenchmark.Worker(rest),
            "empty-window" => EmptyWindow.Run(rest),
            _ => Fail($"unknown benchmark \"{args[0]}\""),
        };
    }

    internal static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
