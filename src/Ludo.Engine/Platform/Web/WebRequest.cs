namespace Ludo.Engine.Platform.Web;

/// <summary>
/// One HTTP request in flight: a GET, or a POST of <see cref="RequestBody"/>. Its outcome is set on the main thread at the start of a later frame, so a timed
/// sequence that polls <see cref="IsDone"/> sees it exactly as a per-frame dispatch would deliver it.
/// </summary>
public sealed class WebRequest(string url, string? bearerToken = null, string? requestBody = null)
{
    public string Url { get; } = url;

    /// <summary>The JSON a POST sends; null for a GET.</summary>
    public string? RequestBody { get; } = requestBody;

    /// <summary>The session token the request carries in its Authorization header, if any.</summary>
    public string? BearerToken { get; } = bearerToken;
    public bool IsDone { get; private set; }

    /// <summary>No answer at all: no connection, name lookup failed, connection lost.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>
    /// A network error before anything was sent (no connection could be opened, the name did not resolve): no server
    /// saw the request, so it may go to another server whatever it asks.
    /// </summary>
    public bool NeverSent { get; private set; }

    public string Error { get; private set; } = "";
    public int Status { get; private set; }
    public string Body { get; private set; } = "";

    public void Succeed(int status, string body)
    {
        if (IsDone) return;
        Status = status;
        Body = body;
        IsDone = true;
    }

    /// <param name="neverSent">true when the request cannot have reached a server (see <see cref="NeverSent"/>)</param>
    public void Fail(string error, bool neverSent = false)
    {
        if (IsDone) return;
        IsNetworkError = true;
        NeverSent = neverSent;
        Error = error;
        IsDone = true;
    }
}
