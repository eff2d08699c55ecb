namespace Ludo.Server.Wallet;

/// <summary>The id a game gives a request that moves money, so that a retry of it (its answer lost) is answered alike.</summary>
internal static class RequestIds
{
    public const string Key = "REQUEST_ID";

    /// <summary>8 to 64 letters, digits, "-" or "_"; absent is allowed, anything else is refused.</summary>
    public static bool TryGet(QueryValues query, out string? requestId)
    {
        requestId = query[Key];
        if (!query.Has(Key)) return true;
        return requestId is { Length: >= 8 and <= 64 } && requestId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
    }
}
