using Ludo.Engine.Platform.Capture;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;

namespace Ludo.Game.Shell;

/// <summary>
/// The share button's component: invites friends to the current room with a picture of the screen (which shows
/// the room code), a subject and a text that ends in the room code. Each press builds the text afresh and runs its
/// own sequence; the picture "shared img.png" in the cache folder is written again at every share.
/// </summary>
public sealed class Share : Component
{
    public const string SharedFileName = "shared img.png";
    public const string Subject = "Diza Zuvuzezivov";

    /// <summary>The start of the invitation text; the room code follows it.</summary>
    public string shareMessage = "You Can Join The Room Using RoomCode ";

    /// <summary>Where the picture of the latest share is, once written; null before the first.</summary>
    public string? lastSharedFile;

    /// <summary>After the share sheet answered: the result, the picked app (if reported) and the picture's path.</summary>
    public event Action<ShareResult, string?, string>? ShareFinished;

    public void OnShareButtonClick()
    {
        var network = Runtime.Platform.Network;
        if (!network.InRoom || network.CurrentRoom is not { } room) return;
        StartSequence(TakeScreenshotAndShare(shareMessage + room.Name));
    }

    public IEnumerator<object?> TakeScreenshotAndShare(string text)
    {
        yield return Wait.EndOfFrame;
        var platform = Runtime.Platform;
        string path = Path.Combine(platform.CacheFolder, SharedFileName);
        var shot = platform.Capture.CaptureToPng(Runtime, path);
        yield return shot.WaitUntilDone();
        if (!shot.Succeeded)
        {
            Runtime.Log("Share: the screenshot could not be written: " + shot.Failure);
            yield break;
        }
        lastSharedFile = path;
        platform.ShareSheet.Share(path, Subject, text, (result, app) => OnShareResult(result, app, path));
    }

    void OnShareResult(ShareResult result, string? app, string path)
    {
        Runtime.Log("Share result: " + result + ", selected app: " + app);
        ShareFinished?.Invoke(result, app, path);
    }
}
