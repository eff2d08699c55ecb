namespace Ludo.Engine.Platform.Web;

/// <summary>HTTP requests with their completion on a later frame; no time limit and no retry.</summary>
public interface IWebRequests
{
    /// <param name="bearerToken">A session token sent as "Authorization: Bearer", or null for none.</param>
    WebRequest Get(string url, string? bearerToken = null);

    /// <summary>A POST of a JSON body.</summary>
    /// <param name="bearerToken">A session token sent as "Authorization: Bearer", or null for none.</param>
    WebRequest Post(string url, string json, string? bearerToken = null);
}
