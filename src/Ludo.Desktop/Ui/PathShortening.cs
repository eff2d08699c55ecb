namespace Ludo.Desktop.Ui;

/// <summary>
/// Fits a text that ends in a file or folder path into one line by leaving folders out of the path's middle,
/// so the start of the path and its last part (the file name) stay in view: "/home/ann/…/outbox/message.txt".
/// </summary>
public static class PathShortening
{
    const string Gap = "…";

    /// <summary>The text itself when it fits or holds no path; else the longest shortening that fits, or the shortest there is.</summary>
    public static string Fit(string text, Func<string, bool> fits)
    {
        if (fits(text)) return text;
        int start = PathStart(text);
        if (start < 0) return text;
        string prefix = text[..start], path = text[start..];
        char sep = path.Contains('/') ? '/' : '\\';
        var parts = path.Split(sep);
        int n = parts.Length;
        if (n < 3) return text;
        string? shortest = null;
        // More of the end is worth more than more of the start: the last folders say where the file is. The start
        // keeps the root ("/", "C:", "~") if it can, then its first folder; losing the root comes last.
        for (int total = n - 1; total >= 1; total--)
            foreach (int head in (int[])[1, 2, 0])
            {
                int tail = total - head;
                if (tail < 1) continue;
                var candidate = prefix + string.Join(sep, parts[..head].Append(Gap).Concat(parts[^tail..]));
                if (fits(candidate)) return candidate;
                shortest = candidate;
            }
        return shortest ?? text;
    }

    /// <summary>Where a path begins: a "/", "~/" or drive letter at the start of the text or after a space.</summary>
    static int PathStart(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (i > 0 && text[i - 1] != ' ') continue;
            if (text[i] == '/' || text[i] == '\\') return i;
            if (text[i] == '~' && i + 1 < text.Length && text[i + 1] is '/' or '\\') return i;
            if (char.IsAsciiLetter(text[i]) && i + 2 < text.Length && text[i + 1] == ':' && text[i + 2] is '\\' or '/') return i;
        }
        return -1;
    }
}
