namespace Ludo.Engine.Platform.Capture;

/// <summary>How a share ended; the names ("Shared", "NotShared", "Unknown") are what the game logs.</summary>
public enum ShareResult
{
    /// <summary>The platform cannot tell whether the user went through with it.</summary>
    Unknown,
    Shared,
    /// <summary>The user cancelled.</summary>
    NotShared,
}

/// <summary>The platform's share sheet: a file offered with a subject and a text to an app the user picks.</summary>
public interface IShareSheet
{
    /// <summary>
    /// Opens the share sheet. <paramref name="onResult"/> runs once, on the main thread, with the result and the
    /// identifier of the app that the user picked (null when the platform reports none).
    /// </summary>
    void Share(string filePath, string subject, string text, Action<ShareResult, string?> onResult);
}
