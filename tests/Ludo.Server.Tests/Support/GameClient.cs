using System.Globalization;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// The game's side of the wallet conversation: its request addresses (base, "/", path, then each value
/// percent-encoded as RFC 3986 says, in the game's key order) and its amounts. Its records are the contracts' own.
/// </summary>
public static class GameClient
{
    public static string Url(string baseUrl, string path, params (string Key, string Value)[] query)
    {
        var url = baseUrl + "/" + path;
        return query.Length == 0 ? url : url + "?" + string.Join("&", query.Select(q => q.Key + "=" + Uri.EscapeDataString(q.Value)));
    }

    /// <summary>A float amount as the game writes it: general format, at most 7 significant digits.</summary>
    public static string Amount(float amount) => amount.ToString("G7", CultureInfo.InvariantCulture);
}
