using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>
/// Request URLs carry passwords in their queries, so the loggers that write them stay off whatever the settings
/// say: ASP.NET's request lines, and Kestrel's reports of malformed requests, which quote the request line.
/// </summary>
internal static class LogPolicy
{
    static readonly (string Category, LogLevel Minimum)[] Forced =
    [
        ("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None),
        ("Microsoft.AspNetCore.HttpLogging", LogLevel.None),
        ("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning),
    ];

    /// <summary>Runs after the settings were bound, so its rules are the most specific and the last.</summary>
    public static void Enforce(LoggerFilterOptions options)
    {
        var providers = options.Rules.Select(r => r.ProviderName).Distinct().ToList();
        if (!providers.Contains(null)) providers.Add(null);
        foreach (var (category, minimum) in Forced)
        {
            options.Rules.RemoveAll(r => r.CategoryName is { } c && c.StartsWith(category, StringComparison.OrdinalIgnoreCase) && (r.LogLevel ?? LogLevel.Trace) < minimum);
            foreach (var provider in providers) options.Rules.Add(new LoggerFilterRule(provider, category, minimum, null));
        }
    }

    static void RemoveAll(this IList<LoggerFilterRule> rules, Func<LoggerFilterRule, bool> match)
    {
        for (int i = rules.Count - 1; i >= 0; i--)
            if (match(rules[i])) rules.RemoveAt(i);
    }
}
