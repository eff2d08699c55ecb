namespace Ludo.Engine.Platform.Web;

/// <summary>HTTP GET with its completion on a later frame; no time limit and no retry.</summary>
public interface IWebRequests
{
    /// <param name="bearerToken">A session token sent as "Authorization: Bearer", or null for none.</param>
    WebRequest Get(string url, string? bearerToken = null);
}
