using Ludo.Desktop.Ui;

namespace Ludo.Desktop.Tests;

public sealed class PathShorteningTests
{
    [Theory]
    // Fits already: unchanged.
    [InlineData("Picture: /tmp/shared img.png", 40, "Picture: /tmp/shared img.png")]
    // Folders leave from the middle; the start and the file name with its space stay.
    [InlineData("Picture: /home/ann/.cache/Ludo/shared img.png", 40, "Picture: /…/.cache/Ludo/shared img.png")]
    [InlineData("Picture: /home/ann/.cache/Ludo/shared img.png", 34, "Picture: /…/Ludo/shared img.png")]
    [InlineData("/home/ann/.local/share/Ludo/server/outbox", 30, "/…/share/Ludo/server/outbox")]
    [InlineData(@"C:\Users\Ann\AppData\Local\Ludo\cache\shared img.png", 36, @"C:\…\Local\Ludo\cache\shared img.png")]
    // Too narrow for any folder: the root and the file name.
    [InlineData("/home/ann/.cache/Ludo/shared img.png", 18, "/…/shared img.png")]
    // Narrower than the file name: the shortest form is still the file name's.
    [InlineData("/home/ann/.cache/Ludo/shared img.png", 8, "…/shared img.png")]
    // No path in it: left to wrap as any text.
    [InlineData("The invitation with the room code is on the clipboard", 20, "The invitation with the room code is on the clipboard")]
    public void A_path_too_long_for_its_line_loses_folders_from_its_middle(string text, int width, string shown)
    {
        Assert.Equal(shown, PathShortening.Fit(text, t => t.Length <= width));
    }
}
