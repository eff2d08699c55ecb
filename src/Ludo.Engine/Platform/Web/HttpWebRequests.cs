using System.Net.Http.Headers;

namespace Ludo.Engine.Platform.Web;

/// <summary>
/// GET and POST requests over <see cref="HttpClient"/>. The request runs in the background and its outcome is posted to
/// the runtime's main-thread queue, so the game never sees another thread. Every HTTP status delivers its body; a
/// failure to open the connection is told apart from one after the request may have gone (<see cref="WebRequest.NeverSent"/>).
/// </summary>
public sealed class HttpWebRequests(HttpClient client, Runtime runtime) : IWebRequests
{
    public WebRequest Get(string url, string? bearerToken = null)
    {
        var request = new WebRequest(url, bearerToken);
        _ = Send(request);
        return request;
    }

    public WebRequest Post(string url, string json, string? bearerToken = null)
    {
        var request = new WebRequest(url, bearerToken, json);
        _ = Send(request);
        return request;
    }

    async Task Send(WebRequest request)
    {
        try
        {
            using var message = new HttpRequestMessage(request.RequestBody is null ? HttpMethod.Get : HttpMethod.Post, request.Url);
            if (request.RequestBody is { } json) message.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
            if (request.BearerToken is { Length: > 0 } token) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            runtime.Post(() => request.Succeed(status, body));
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            string error = ex.Message;
            bool neverSent = ex is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError };
            runtime.Post(() => request.Fail(error, neverSent));
        }
    }
}
