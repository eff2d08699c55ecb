namespace Ludo.Engine.Platform.Web;

/// <summary>HTTP GET with its completion on a later frame; no time limit and no retry.</summary>
public interface IWebRequests
{
    WebRequest Get(string url);
}
