using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Ludo.Server.Wallet;

/// <summary>
/// The query of a request read as RFC 3986 percent-encoding, the way the game writes it: "+" is a plus sign, not a
/// space (ASP.NET's own parser follows HTML forms here). A key given twice is ambiguous and reads as missing, so a
/// second copy cannot override the first somewhere along the way.
/// </summary>
internal sealed class QueryValues
{
    readonly Dictionary<string, string?> _values = new(StringComparer.OrdinalIgnoreCase);

    QueryValues() { }

    /// <summary>The request's query, read once however many steps of the request look at it.</summary>
    public static QueryValues From(HttpRequest request)
    {
        var items = request.HttpContext.Items;
        if (items.TryGetValue(typeof(QueryValues), out var read) && read is QueryValues known) return known;
        var parsed = Parse(request.QueryString.Value);
        items[typeof(QueryValues)] = parsed;
        return parsed;
    }

    public static QueryValues Parse(string? query)
    {
        var result = new QueryValues();
        if (string.IsNullOrEmpty(query)) return result;
        foreach (var pair in query.TrimStart('?').Split('&'))
        {
            if (pair.Length == 0) continue;
            int eq = pair.IndexOf('=');
            var key = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            if (key is null) continue;
            // A repeated key, or one whose value does not decode, reads as absent.
            result._values[key] = result._values.ContainsKey(key) ? null : value;
        }
        return result;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The decoded value, or null when the key is missing, repeated or not valid UTF-8.</summary>
    public string? this[string key] => _values.GetValueOrDefault(key);

    /// <summary>An id as the game writes one: plain decimal digits, no sign, no leading zero, no blanks; at most a 32-bit integer.</summary>
    public bool TryGetId(string key, out int value)
    {
        value = 0;
        var text = this[key];
        return text is { Length: > 0 and <= 10 } && text.All(char.IsAsciiDigit) && (text.Length == 1 || text[0] != '0')
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A whole number as the game writes one: an id's form with an optional leading "-", and nothing after it.</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        var text = this[key];
        if (text is null) return false;
        bool negative = text.StartsWith('-');
        var digits = negative ? text[1..] : text;
        if (digits is not { Length: > 0 and <= 10 } || !digits.All(char.IsAsciiDigit) || (digits.Length > 1 && digits[0] == '0')) return false;
        if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long magnitude)) return false;
        long signed = negative ? -magnitude : magnitude;
        if (signed is < int.MinValue or > int.MaxValue) return false;
        value = (int)signed;
        return true;
    }

    static string? Decode(string text)
    {
        if (!text.Contains('%')) return text;
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '%' && i + 2 < text.Length && char.IsAsciiHexDigit(text[i + 1]) && char.IsAsciiHexDigit(text[i + 2]))
            {
                bytes[n++] = (byte)Convert.ToInt32(text.Substring(i + 1, 2), 16);
                i += 2;
            }
            else
            {
                int width = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
                n += Encoding.UTF8.GetBytes(text.AsSpan(i, width), bytes.AsSpan(n));
                i += width - 1;
            }
        }
        try
        {
            return Strict.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
