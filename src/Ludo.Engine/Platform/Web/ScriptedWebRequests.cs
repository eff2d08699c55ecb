namespace Ludo.Engine.Platform.Web;

/// <summary>Answers requests from a script of its own, for the headless host: nothing reaches a network.</summary>
public sealed class ScriptedWebRequests : IWebRequests
{
    public List<WebRequest> Sent { get; } = [];

    /// <summary>Decides each answer: a body, or null for a network failure after the request left (its answer lost). Without it every request stays pending.</summary>
    public Func<string, string?>? Answer { get; set; }

    /// <summary>The HTTP status of each answered request (200 when unset).</summary>
    public Func<string, int>? Status { get; set; }

    /// <summary>Requests that fail before they leave, as when nothing listens at the address (checked before <see cref="Answer"/>).</summary>
    public Func<string, bool>? Unreachable { get; set; }

    /// <summary>Requests left pending for the test to answer itself (through <see cref="Sent"/>), the others answered as usual.</summary>
    public Func<string, bool>? Holds { get; set; }

    public WebRequest Get(string url, string? bearerToken = null) => Send(new WebRequest(url, bearerToken));

    /// <summary>A POST is answered like a GET, by its address; its body is in <see cref="Sent"/>.</summary>
    public WebRequest Post(string url, string json, string? bearerToken = null) => Send(new WebRequest(url, bearerToken, json));

    WebRequest Send(WebRequest request)
    {
        string url = request.Url;
        Sent.Add(request);
        if (Unreachable?.Invoke(url) == true) request.Fail("scripted: no connection", neverSent: true);
        else if (Answer != null && Holds?.Invoke(url) != true)
        {
            var body = Answer(url);
            if (body == null) request.Fail("scripted network failure");
            else request.Succeed(Status?.Invoke(url) ?? 200, body);
        }
        return request;
    }
}
