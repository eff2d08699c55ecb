namespace Ludo.Bench;

/// <summary>The desktop window's frame times against an empty window (written with the desktop host).</summary>
public static class FramesBenchmark
{
    public static int Run(string[] args) => Program.Fail("frames: not built yet");
}
