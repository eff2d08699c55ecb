using System.Globalization;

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

    public static float CurrentAmount(string body) =>
        float.Parse(Fields(body)[7].Trim(), NumberStyles.Float, CultureInfo.CurrentCulture);

    /// <summary>An amount as the mode panel shows it: up to 7 significant digits.</summary>
    public static string Show(float amount) => amount.ToString("G7", CultureInfo.CurrentCulture);
}
