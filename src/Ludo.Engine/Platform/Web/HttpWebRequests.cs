namespace Ludo.Engine.Platform.Web;

/// <summary>
/// GET requests over <see cref="HttpClient"/>. The request runs in the background and its outcome is posted to
/// the runtime's main-thread queue, so the game never sees another thread. Every HTTP status delivers its body.
/// </summary>
public sealed class HttpWebRequests(HttpClient client, Runtime runtime) : IWebRequests
{
    public WebRequest Get(string url)
    {
        var request = new WebRequest(url);
        _ = Send(request);
        return request;
    }

    async Task Send(WebRequest request)
    {
        try
        {
            using var response = await client.GetAsync(request.Url, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)response.StatusCode;
            runtime.Post(() => request.Succeed(status, body));
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            string error = ex.Message;
            runtime.Post(() => request.Fail(error));
        }
    }
}
