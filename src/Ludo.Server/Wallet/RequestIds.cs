namespace Ludo.Server.Wallet;

/// <summary>The id a retried request carries, so the server answers it as the first and moves no money twice.</summary>
internal static class RequestIds
{
    public const string Key = "REQUEST_ID";

    /// <summary>8 to 64 letters, digits, "-" or "_"; absent is allowed, anything else is refused.</summary>
    public static bool TryGet(QueryValues query, out string? requestId)
    {
        requestId = query[Key];
        return !query.Has(Key) || IsValid(requestId);
    }

    /// <summary>8 to 64 letters, digits, "-" or "_".</summary>
    public static bool IsValid(string? requestId) =>
        requestId is { Length: >= 8 and <= 64 } && requestId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
