namespace Ludo.Desktop.Options;

/// <summary>What one run of the window was asked to do, checked and ready to use.</summary>
public sealed record LaunchOptions
{
    public string? Scene { get; init; }

    /// <summary>
    /// A standalone server for the wallet and the rooms, or a cluster's nodes separated by commas; null for the
    /// settings' addresses or the embedded server.
    /// </summary>
    public string? Server { get; init; }
    public IReadOnlyList<(string Colour, string Name)>? Players { get; init; }
    public int Seed { get; init; }
    public bool SeedGiven { get; init; }
    public bool FixedDt { get; init; }
    public bool Autoplay { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? FrameStatsFile { get; init; }

    /// <summary>Presses, typing and waits played through the screen, one after another (<c>--script</c>).</summary>
    public IReadOnlyList<Checks.ScriptStep>? Script { get; init; }

    /// <summary>A text whose appearance on screen ends the run (<c>--until</c>); <see cref="Frames"/> is then the limit.</summary>
    public string? Until { get; init; }

    /// <summary>The players' colours chosen on the command line, stored as the player's choice.</summary>
    public string? Palette { get; init; }
    public required HostSettings Settings { get; init; }

    /// <summary>Benchmark runs measure the frame's own work, so nothing may wait for the display.</summary>
    public bool Unthrottled => FrameStatsFile != null;
}
