namespace Ludo.Bench;

/// <summary>An empty MonoGame window for the frames benchmark's baseline (written with the desktop host).</summary>
public static class EmptyWindow
{
    public static int Run(string[] args) => Program.Fail("empty-window: not built yet");
}
