/*
 * Checks when the sign-in endpoint answers 429 instead of letting an attempt through. A test
 * starts a wallet server with small limits and a fake clock, sends failures from a peer address
 * named in a request header, then reads the HTTP status of a further attempt. That status tells
 * throttled from let through, not right password from wrong, since a wrong password is answered
 * 200 too. Two theories cover the budget per address and a fact covers the wait per name.
 */
using System.Net.Http.Headers;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>
/// The sign-in limits as a client meets them, through the sign-in endpoint on a fake clock: which devices skip an
/// address's spent budget, which addresses share one, and how long a name's wait can grow.
/// </summary>
public class SignInThrottleTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>
    /// SpendBudgetAsync makes exactly this many failures, so it fits servers started with the
    /// default budget.
    /// </summary>
    const int AddressBudget = 3;

    readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    Task<WalletServer> StartAsync(int freeFailures = 5, TimeSpan? maxDelay = null, int budget = AddressBudget) => WalletServer.StartOnAsync(Store, new()
    {
        ["Wallet:SignInFailuresPerAddress"] = budget.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Wallet:SignInFreeFailures"] = freeFailures.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Wallet:SignInMaxDelay"] = (maxDelay ?? TimeSpan.FromMinutes(15)).ToString("c", System.Globalization.CultureInfo.InvariantCulture),
    }, _time, peerFromHeader: true);

    /// <summary>A sign-in from <paramref name="peer"/>, showing <paramref name="token"/> as a game shows its last session; the HTTP status.</summary>
    static async Task<int> SignInAsync(WalletServer server, string userName, string password, string peer, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("VerifyLoginDetails", ("USERNAME", userName), ("PASSWORD", password)));
        request.Headers.Add(WalletServer.PeerHeader, peer);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await server.Http.SendAsync(request);
        return (int)answer.StatusCode;
    }

    /// <summary>Wrong passwords for made-up names until the address's budget is spent.</summary>
    static async Task SpendBudgetAsync(WalletServer server, string peer)
    {
        // The names LD900000, LD900001 and LD900002 fail once apiece, so no name meets its own
        // wait and just the address's count is used up.
        for (int i = 0; i < AddressBudget; i++) Assert.Equal(200, await SignInAsync(server, $"LD9{i:D5}", "wrong", peer));
    }

    /// <summary>
    /// The labels also choose the setup in the test below. One without its own arm in the switch
    /// there gets the member's live session, so a renamed label would silently test something else.
    /// </summary>
    public static TheoryData<string, bool> Tokens => new()
    {
        { "none", false },
        { "made up", false },
        { "another member's live session", false },
        { "an old session unused for 91 days", false },
        { "the member's live session", true },
        { "the member's session, signed out", true },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public async Task OnlyADeviceThatHeldTheMembersSessionSkipsTheAddressesSpentBudget(string token, bool passes)
    {
        await using var server = await StartAsync();
        var member = await server.AddMemberAsync();
        var other = await server.AddMemberAsync();
        string? shown = token switch
        {
            "none" => null,
            "made up" => "dGhpcyBpcyBubyB0b2tlbiBvZiBvdXJzIGF0IGFsbCEhIQ",
            "another member's live session" => await server.SessionAsync(other.UserId),
            _ => await server.SessionAsync(member.UserId),
        };
        // The clock moves after the session is made and before the budget is spent, so the session
        // has aged while the failures are still fresh at the final attempt.
        if (token == "an old session unused for 91 days") _time.Advance(TimeSpan.FromDays(91));
        if (token == "the member's session, signed out") Assert.Equal("1", (await server.SendAsync(shown, "SignOut", ("USER_ID", WalletServer.Int(member.UserId)))).Body);
        await SpendBudgetAsync(server, "10.0.0.1");

        int status = await SignInAsync(server, member.UserName, member.Password, "10.0.0.1", shown);

        Assert.True((passes ? 200 : 429) == status, $"{token}: {status}");
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 counts as that IPv4 address, so the two mapped ones stay
    /// apart although their first 64 bits are equal. Other IPv6 addresses share by those 64 bits:
    /// 1:2::1 and 1:2:ffff:ffff:ffff:ffff are one client, while 1:3::1 is another.
    /// </summary>
    public static TheoryData<string, string, bool> Addresses => new()
    {
        { "10.0.0.1", "10.0.0.2", false },
        { "::ffff:10.0.0.1", "::ffff:10.0.0.2", false },
        { "::ffff:10.0.0.1", "10.0.0.1", true },
        { "2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true },
        { "2001:db8:1:2::1", "2001:db8:1:3::1", false },
        { "2001:db8:1:2::1", "10.0.0.1", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task AddressesShareABudgetOnlyWhenTheyAreOneClient(string spender, string next, bool shared)
    {
        await using var server = await StartAsync();
        var member = await server.AddMemberAsync();
        await SpendBudgetAsync(server, spender);

        int status = await SignInAsync(server, member.UserName, member.Password, next);

        Assert.True((shared ? 429 : 200) == status, $"{spender} then {next}: {status}");
    }

    [Fact]
    public async Task ANamesWaitDoublesUpToTheCapAndNoFurther()
    {
        var cap = TimeSpan.FromMinutes(1);
        // Nine wrong passwords come from one address here, so its budget is raised to 100 to keep
        // that limit from answering 429 first.
        await using var server = await StartAsync(freeFailures: 1, maxDelay: cap, budget: 100);
        var member = await server.AddMemberAsync();
        // Waits of 1, 2, 4 ... 64 s, the last beyond the cap; each failure made as soon as the wait allows.
        var expected = new List<TimeSpan>();
        // With one free failure, the values 1 to 6 give 1 to 32 s, while 7 and 8 would give 64 and
        // 128 s and are both cut to 60 s.
        for (int beyond = 1; beyond <= 8; beyond++)
            expected.Add(TimeSpan.FromSeconds(Math.Min(Math.Pow(2, beyond - 1), cap.TotalSeconds)));
        Assert.Equal(200, await SignInAsync(server, member.UserName, "wrong", "10.0.0.1"));
        foreach (var wait in expected)
        {
            Assert.Equal(200, await SignInAsync(server, member.UserName, "wrong", "10.0.0.1"));
            _time.Advance(wait - TimeSpan.FromMilliseconds(1));
            // Even the right password is refused during the wait. The refused attempt must not
            // lengthen it either, because the next attempt, one millisecond later, has to get 200.
            Assert.True(429 == await SignInAsync(server, member.UserName, member.Password, "10.0.0.1"), $"still waiting just before {wait}");
            _time.Advance(TimeSpan.FromMilliseconds(1));
        }
        Assert.Equal(200, await SignInAsync(server, member.UserName, member.Password, "10.0.0.1"));
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class SignInThrottleTestsOnPostgres : SignInThrottleTests
{
    protected override Store Store => Store.Postgres;
}
