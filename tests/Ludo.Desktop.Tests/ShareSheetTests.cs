using Ludo.Desktop.Platform;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Capture;

namespace Ludo.Desktop.Tests;

public sealed class ShareSheetTests
{
    [Fact]
    public void Without_a_video_subsystem_the_clipboard_refuses_and_the_game_still_hears_an_answer_next_frame()
    {
        // This test process never starts SDL's video, so SDL's clipboard refuses the text.
        var log = new MemoryLog();
        var runtime = new Runtime(new PlatformServices { Log = log });
        var sheet = new DesktopShareSheet(runtime, log);
        (ShareResult, string?)? answer = null;

        sheet.Share("/cache/shared img.png", "Diza Zuvuzezivov", "You Can Join The Room Using RoomCode 12345678", (r, app) => answer = (r, app));
        Assert.Null(answer);
        runtime.Step(1 / 60f);

        Assert.Equal((ShareResult.Unknown, null), answer);
        Assert.Contains(log.Lines, l => l.StartsWith("Share: the picture is at /cache/shared img.png; the clipboard could not take the invitation (", StringComparison.Ordinal));
    }
}
