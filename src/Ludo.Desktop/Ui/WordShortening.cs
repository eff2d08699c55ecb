namespace Ludo.Desktop.Ui;

/// <summary>
/// Fits a text into one line by leaving words off its end and ending it in "…": "Maximilian Alexander…". Words part at
/// spaces and after hyphens. A first word longer than the whole line is cut where the line ends, since it has no
/// boundary to end at.
/// </summary>
public static class WordShortening
{
    const string Gap = "…";

    public static string Fit(string text, Func<string, bool> fits)
    {
        if (fits(text)) return text;
        // Every place a word ends, longest first: before a space, or after a hyphen.
        for (int end = text.Length - 1; end > 0; end--)
        {
            bool boundary = text[end] == ' ' || text[end - 1] == '-';
            if (!boundary) continue;
            string kept = text[..end].TrimEnd();
            if (kept.Length > 0 && fits(kept + Gap)) return kept + Gap;
        }
        for (int end = text.Length - 1; end > 0; end--)
            if (fits(text[..end] + Gap)) return text[..end] + Gap;
        return Gap;
    }
}
