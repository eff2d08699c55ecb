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

    /// <summary>An amount as the game writes it, exactly however large: whole units, then up to two decimals without trailing zeros ("75", "112.5").</summary>
    public static string Amount(decimal amount) => decimal.Round(amount, 2) == amount
        ? amount.ToString("0.##", CultureInfo.InvariantCulture)
        : throw new ArgumentException($"{amount} is not a whole number of cents.", nameof(amount));
}
