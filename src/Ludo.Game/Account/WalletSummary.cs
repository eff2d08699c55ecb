namespace Ludo.Game.Account;

/// <summary>The "@@"-separated wallet summary: field 5 total income, 6 total withdrawn, 7 the current amount.</summary>
public static class WalletSummary
{
    public static string[] Fields(string body)
    {
        var fields = body.Split("@@");
        if (fields.Length < 8) throw new FormatException($"A wallet summary has at least eight fields; this one has {fields.Length}.");
        return fields;
    }

    /// <summary>The current amount in cents.</summary>
    public static long CurrentAmount(string body) => Money.Parse(Fields(body)[7]);

    /// <summary>An amount in cents as the mode panel shows it.</summary>
    public static string Show(long cents) => Money.Format(cents);
}
