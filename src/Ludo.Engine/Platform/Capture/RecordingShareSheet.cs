namespace Ludo.Engine.Platform.Capture;

/// <summary>One share as the headless share sheet saw it, with the file's bytes at that moment.</summary>
public sealed record ShareRequest(string FilePath, string Subject, string Text, byte[]? FileBytes, Action<ShareResult, string?> OnResult);

/// <summary>
/// Remembers every share. With <see cref="Answer"/> set it answers at once with that result and
/// <see cref="AnsweringApp"/>; with it null the request waits until the test calls its callback.
/// </summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<ShareRequest> Requests { get; } = [];

    public ShareResult? Answer { get; set; } = ShareResult.Shared;

    public string? AnsweringApp { get; set; }

    public void Share(string filePath, string subject, string text, Action<ShareResult, string?> onResult)
    {
        byte[]? bytes = File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;
        Requests.Add(new ShareRequest(filePath, subject, text, bytes, onResult));
        if (Answer is { } answer) onResult(answer, AnsweringApp);
    }
}
