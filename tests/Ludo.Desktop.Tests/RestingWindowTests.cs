/*
 * Runs the same scene twice, once resting when it can and once drawing every frame, and compares
 * the two last pictures byte for byte. Run starts the program, reads the frame counts from its log
 * and returns the drawn count with the screenshot. Each test then sets its own limit on that
 * count, since a moving match and a still menu should lie at opposite ends.
 */
using System.Text.RegularExpressions;
using Ludo.Desktop.Tests.Support;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The window draws only when its picture would change: a still menu rests, a match keeps drawing, and what the
/// player sees at any frame is the same as when every frame is drawn.
/// </summary>
public sealed partial class RestingWindowTests
{
    const int Frames = 240;

    /// <summary>
    /// Both runs use one seed and a fixed time step, so a differing pixel comes from the drawing
    /// mode and not from chance or timing.
    /// </summary>
    static (int Drawn, Png Shot) Run(string[] scene, bool drawEveryFrame)
    {
        using var program = new DesktopProgram();
        var shot = Path.Combine(program.Home, "shot.png");
        var result = program.Run([.. scene, "--seed", "5", "--fixed-dt", "--frames", $"{Frames}", "--screenshot", shot,
            $"--Window:DrawEveryFrame={(drawEveryFrame ? "true" : "false")}"], new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        // The first group is the frames run, which must equal the number asked for; the second is
        // the frames drawn.
        var exit = ExitLine().Match(File.ReadAllText(program.LogFile));
        Assert.True(exit.Success, "no exit line in the log");
        Assert.Equal(Frames, int.Parse(exit.Groups[1].Value));
        return (int.Parse(exit.Groups[2].Value), Png.Read(shot));
    }

    [Fact]
    public void A_moving_match_draws_every_frame_and_looks_as_it_does_when_every_frame_is_drawn()
    {
        Display.Require();
        string[] match = ["--scene", "Ludo 1", "--players", "Red:Ann,Blue:Bo", "--autoplay"];

        var (drawn, resting) = Run(match, drawEveryFrame: false);
        var (_, everyFrame) = Run(match, drawEveryFrame: true);

        // At least 228 of the 240 frames.
        Assert.True(drawn >= Frames * 0.95, $"only {drawn} of {Frames} frames drawn while the board moves");
        Assert.Equal(everyFrame.Rgb, resting.Rgb);
    }

    [Fact]
    public void A_still_menu_rests_and_its_last_picture_is_the_same()
    {
        Display.Require();
        string[] menu = ["--scene", "Menu"];

        var (drawn, resting) = Run(menu, drawEveryFrame: false);
        var (_, everyFrame) = Run(menu, drawEveryFrame: true);

        // At most 60 of the 240 frames, which leaves room for the drawing a menu needs before it
        // settles.
        Assert.True(drawn <= Frames / 4, $"{drawn} of {Frames} frames drawn for a menu that does not move");
        Assert.Equal(everyFrame.Rgb, resting.Rgb);
    }

    [GeneratedRegex(@"Exit after (\d+) frames, (\d+) drawn")]
    private static partial Regex ExitLine();
}
