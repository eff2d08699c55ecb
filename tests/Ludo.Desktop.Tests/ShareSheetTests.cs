using Ludo.Desktop.Platform;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Capture;

namespace Ludo.Desktop.Tests;

public sealed class ShareSheetTests
{
    [Fact]
    public void The_game_hears_the_clipboards_answer_next_frame_and_the_log_says_where_the_picture_is()
    {
        // Whether SDL's clipboard takes the text depends on whether a window of this process started SDL's video
        // (the window tests do); either way the answer comes in the next frame and matches what the log says.
        var log = new MemoryLog();
        var runtime = new Runtime(new PlatformServices { Log = log });
        var sheet = new DesktopShareSheet(runtime, log);
        (ShareResult, string?)? answer = null;

        sheet.Share("/cache/shared img.png", "Diza Zuvuzezivov", "You Can Join The Room Using RoomCode 12345678", (r, app) => answer = (r, app));
        Assert.Null(answer);
        runtime.Step(1 / 60f);

        var line = Assert.Single(log.Lines, l => l.StartsWith("Share: the picture is at /cache/shared img.png; ", StringComparison.Ordinal));
        if (line.EndsWith("the invitation is on the clipboard", StringComparison.Ordinal)) Assert.Equal((ShareResult.Shared, "clipboard"), answer);
        else
        {
            Assert.Contains("the clipboard could not take the invitation (", line);
            Assert.Equal((ShareResult.Unknown, null), answer);
        }
    }
}
