/*
 * Checks signing in to the wallet server over HTTP: the record a member gets, what a refusal gives
 * away, how guessing is slowed, and how passwords are stored. Each test starts a server on the
 * chosen store and adds its own members, then either reads the login record or goes through
 * SignInFrom, which also returns the HTTP status. Three outcomes matter in the limit tests: 200
 * means the password was checked, whether right or wrong, 429 that the attempt came too soon or
 * while another was open, and 503 that the hashing queue was full. Tests of waiting use a fake
 * clock, so no real time passes.
 */
using Ludo.Contracts.Wallet;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

public class SignInTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    [Fact]
    public async Task RightCredentialsGiveTheMembersRecordAsTheGameReadsIt()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 120, activate: true, name: "Ann Lee");

        var record = await server.SignInAsync(member.UserName, member.Password);

        Assert.Equal(1, record.LOGIN_STATUS);
        Assert.Equal(member.UserId, record.USER_ID);
        Assert.Equal(member.UserName, record.USERNAME);
        Assert.Equal("Ann Lee", record.NAME_OF_USER);
        Assert.Equal("member@example.com", record.EMAIL_ID);
        Assert.Equal("9876543210", record.MOBILE_NUMBER);
        // The member was added as activated; the test expects that to show as some pin, whatever
        // its number.
        Assert.NotEqual(0, record.PIN_ID);
        Assert.Equal("Left", record.POSITION);
        Assert.Equal(1, record.SPONSOR_ID);
        // The funds given above come back as the wallet amount in the record.
        Assert.Equal(120, record.USER_RUN_TIME_AMOUNT);
        // CheckLogin tests the same credentials but answers with a bare "1" or "0" instead of a
        // record.
        Assert.Equal("1", await server.GetAsync("CheckLogin", ("USERNAME", member.UserName), ("PASSWORD", member.Password)));
    }

    [Fact]
    public async Task TheRecordHasTheTwentyFourFieldsInTheGamesOrder()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync();

        // Reads the raw JSON, because a parsed LoginResponse would no longer show the order of the
        // fields.
        using var json = System.Text.Json.JsonDocument.Parse(await server.GetAsync("VerifyLoginDetails", ("USERNAME", member.UserName), ("PASSWORD", member.Password)));

        // The twenty-four fields run up to totalMemberAtThatNode; SESSION_TOKEN follows as the
        // last one, so the list has 25 names.
        string[] expected =
        [
            "USER_ID", "NAME_OF_USER", "MOBILE_NUMBER", "EMAIL_ID", "USERNAME", "ADDRESS", "REF_LOGIN_ID", "LOGIN_STATUS", "ACCOUNT_NO",
            "HOLDER_NAME", "IFSC_CODE", "BANK_NAME", "PANCARD_NUMBER", "ANY_ADDRESS_PROFF", "ADDRESS_PROFF_NUMBER", "PAYTM_NUMBER",
            "UPI_ACCOUNT", "PLAN_SELECT", "ENTRY_DATE", "PIN_ID", "POSITION", "SPONSOR_ID", "USER_RUN_TIME_AMOUNT", "totalMemberAtThatNode",
            "SESSION_TOKEN",
        ];
        // Compares as a sequence, so a missing, extra, renamed or moved field fails.
        Assert.Equal(expected, json.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Null stands for the member's real value, so a row spoils just one of the two credentials.
    /// The lower-case row tests letter case only as long as the first member added to a new store
    /// is named LD000002.
    /// </summary>
    public static TheoryData<string, string?, string?> Refusals => new()
    {
        { "wrong password", null, "not-the-password" },
        { "unknown user name", "LD999999", null },
        { "user name in other case", "ld000002", null },
        { "empty password", null, "" },
        { "empty user name", "", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedCredentialsGiveStatusZeroAndNothingOfTheAccount(string because, string? userName, string? password)
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync(funds: 100, activate: true);

        // The raw body is kept because the checks below search all of its text for the member's
        // name, address and number, not only the parsed fields.
        var body = await server.GetAsync("VerifyLoginDetails", ("USERNAME", userName ?? member.UserName), ("PASSWORD", password ?? member.Password));

        var record = LoginResponse.Parse(body);
        Assert.True(record.LOGIN_STATUS == 0, because);
        Assert.Equal(0, record.USER_ID);
        Assert.DoesNotContain(member.UserName, body);
        Assert.DoesNotContain("member@example.com", body);
        Assert.DoesNotContain("9876543210", body);
        Assert.Equal("0", await server.GetAsync("CheckLogin", ("USERNAME", userName ?? member.UserName), ("PASSWORD", password ?? member.Password)));
    }

    [Fact]
    public async Task MissingOrRepeatedKeysAreRefused()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync();
        // Written into the URL without encoding, so it relies on generated names and passwords
        // that hold no reserved characters.
        string pair = $"USERNAME={member.UserName}&PASSWORD={member.Password}";

        // An empty query, a missing password, a second PASSWORD after the right one, and a wrong
        // USERNAME before the right one. The two orders matter: a server that took the first value
        // would accept the third query, and one that took the last would accept the fourth.
        foreach (var query in new[] { "", $"USERNAME={member.UserName}", $"{pair}&PASSWORD=other", $"USERNAME=x&{pair}" })
        {
            var record = LoginResponse.Parse(await server.Http.GetStringAsync("VerifyLoginDetails?" + query));
            Assert.Equal(0, record.LOGIN_STATUS);
        }
        // The same pair by itself is accepted, so the refusals above are due to the missing or
        // repeated keys.
        var ok = LoginResponse.Parse(await server.Http.GetStringAsync("VerifyLoginDetails?" + pair));
        Assert.Equal(1, ok.LOGIN_STATUS);
    }

    [Fact]
    public async Task NamesAndPasswordsWithReservedCharactersArriveIntact()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync();
        // Includes characters that would end or split a query value, and a literal "%20" that
        // would become a space if the server decoded twice. The password does the same with "%2B"
        // and adds a letter outside ASCII.
        const string userName = "a&b=c#d+e f%20g";
        const string password = "p&q=r#s+t u%2Bv é";
        await server.SetCredentialsAsync(member.UserId, userName, password);

        Assert.Equal(1, (await server.SignInAsync(userName, password)).LOGIN_STATUS);
        Assert.Equal("1", await server.GetAsync("CheckLogin", ("USERNAME", userName), ("PASSWORD", password)));
        // A "+" is a plus sign in a percent-encoded query, never a space.
        Assert.Equal(0, (await server.SignInAsync(userName, password.Replace('+', ' '))).LOGIN_STATUS);
    }

    /// <summary>
    /// The client decides the address the attempt comes from. The body is parsed whatever the
    /// status, so answers of 429 and 503 must carry a login record too.
    /// </summary>
    static async Task<(int Status, int LoginStatus)> SignInFrom(HttpClient client, WalletServer server, string userName, string password)
    {
        using var answer = await client.GetAsync(server.Url("VerifyLoginDetails", ("USERNAME", userName), ("PASSWORD", password)));
        return ((int)answer.StatusCode, LoginResponse.Parse(await answer.Content.ReadAsStringAsync()).LOGIN_STATUS);
    }

    [Fact]
    public async Task GuessesFromElsewhereNeverLockTheOwnerOut()
    {
        // The clock is never advanced in this test, so a wait once started does not run out,
        // however long the hundred guesses take.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await WalletServer.StartOnAsync(Store, time: time);
        var owner = await server.AddMemberAsync();
        // A second loopback address, which the limiter counts apart from that of server.Http.
        using var guesser = server.From("127.0.0.2");

        var guesses = new List<int>();
        for (int i = 0; i < 100; i++) guesses.Add((await SignInFrom(guesser, server, owner.UserName, "guess" + i)).Status);

        // Five free failures and one that starts the wait were checked; every later one came too soon and was turned away unchecked.
        Assert.Equal(6, guesses.Count(s => s == 200));
        Assert.Equal(94, guesses.Count(s => s == 429));
        // Failures are counted by name and address together, so the guesser's wait does not reach
        // the owner's address.
        Assert.Equal((200, 1), await SignInFrom(server.Http, server, owner.UserName, owner.Password));
        // Even the right password gets 429 and status 0, so the guesser cannot learn that it was
        // right.
        Assert.Equal((429, 0), await SignInFrom(guesser, server, owner.UserName, owner.Password));
    }

    [Fact]
    public async Task EachFailureBeyondTheFreeOnesDoublesTheWaitOfThatNameAndAddress()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        // Two free failures instead of the usual five keep the sequence short.
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:SignInFreeFailures"] = "2" }, time);
        var member = await server.AddMemberAsync();
        var other = await server.AddMemberAsync();

        // Sent at once: an address has one attempt per name in flight, so a burst cannot outrun the count.
        var burst = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => SignInFrom(server.Http, server, member.UserName, "guess")));
        // One of the six was checked and counts as the first failure. The other five were turned
        // away unchecked and add nothing, so the next two guesses are the second and the third.
        Assert.Equal(1, burst.Count(b => b.Status == 200));
        Assert.Equal(200, (await SignInFrom(server.Http, server, member.UserName, "guess")).Status);
        Assert.Equal(200, (await SignInFrom(server.Http, server, member.UserName, "guess")).Status);

        // The third failure waits 1 s, the fourth 2 s; another name from the same address does not wait.
        Assert.Equal(429, (await SignInFrom(server.Http, server, member.UserName, member.Password)).Status);
        Assert.Equal((200, 1), await SignInFrom(server.Http, server, other.UserName, other.Password));
        time.Advance(TimeSpan.FromSeconds(1));
        // The second has passed, so the guess is checked. It is the fourth failure and starts a
        // wait of 2 s.
        Assert.Equal((200, 0), await SignInFrom(server.Http, server, member.UserName, "guess"));
        // After 1.5 s of the 2 s even the right password is turned away; the 0.6 s added below
        // make 2.1 s and let it in.
        time.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(429, (await SignInFrom(server.Http, server, member.UserName, member.Password)).Status);
        time.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal((200, 1), await SignInFrom(server.Http, server, member.UserName, member.Password));
        // A success clears the count.
        Assert.Equal((200, 0), await SignInFrom(server.Http, server, member.UserName, "guess"));
        // Without the clearing, the guess just before would have been a fifth failure with a
        // longer wait, and this would be 429.
        Assert.Equal((200, 1), await SignInFrom(server.Http, server, member.UserName, member.Password));
    }

    [Fact]
    public async Task SignInsBeyondTheHashingQueueAreAnsweredBusyAtOnce()
    {
        // A queue of one overflows easily, and the high limit per address makes sure that the
        // queue, not the address, turns attempts away.
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:SignInHashQueue"] = "1", ["Wallet:SignInsAtOncePerAddress"] = "1000" });
        var member = await server.AddMemberAsync();

        // The burst grows with the machine, 40 attempts on eight processors. Names run LD900000,
        // LD900001 and so on, all different, so the limit of one open attempt per name does not
        // apply.
        var answers = await Task.WhenAll(Enumerable.Range(0, 4 * Environment.ProcessorCount + 8)
            .Select(i => SignInFrom(server.Http, server, "LD9" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), "guess")));

        // How many are turned away depends on timing, so the test asks for at least one.
        Assert.Contains(answers, a => a.Status == 503);
        Assert.All(answers, a => Assert.Equal(0, a.LoginStatus));
        // With the burst answered the queue has room again, and a real member signs in as usual.
        Assert.Equal((200, 1), await SignInFrom(server.Http, server, member.UserName, member.Password));
    }

    [Fact]
    public async Task TheRecordCountsTheMembersBelowTheOneSigningIn()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var above = await server.AddMemberAsync();
        var member = await server.AddMemberAsync();
        // New members are placed by the referral code of the one above them, and the helper's
        // member does not carry it, so it is read from the database.
        var code = server.Scalar<string>("SELECT referral_code FROM members WHERE id = @id", ("@id", member.UserId));
        foreach (var (name, side) in new[] { ("A", "Left"), ("B", "Left"), ("C", "Right") })
            Assert.Equal("1", await server.GetAsync("AddUser", ("REFERRAL_CODE", code), ("NAME_OF_USER", name), ("MOBILE_NUMBER", "98765 43210"),
                ("EMAIL_ID", name + "@example.com"), ("POSITION", side)));

        // Both sides are counted: two on the left and one on the right.
        Assert.Equal(3, (await server.SignInAsync(member.UserName, member.Password)).totalMemberAtThatNode);
        // The member itself and the three below it make 4, so the count goes down through more
        // than one level.
        Assert.Equal(4, (await server.SignInAsync(above.UserName, above.Password)).totalMemberAtThatNode);
    }

    [Fact]
    public async Task ASignInUpgradesAWeakerStoredHashAndLeavesACurrentOneAlone()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var member = await server.AddMemberAsync();
        // A valid hash of the right password, but made with only 1000 iterations, so the sign-in
        // must succeed and still find it too weak.
        var weak = new Microsoft.AspNetCore.Identity.PasswordHasher<object>(Microsoft.Extensions.Options.Options.Create(
            new Microsoft.AspNetCore.Identity.PasswordHasherOptions { IterationCount = 1000 })).HashPassword(new object(), member.Password);
        string Stored() => server.Scalar<string>("SELECT password_hash FROM members WHERE id = @id", ("@id", member.UserId));
        // Written straight into the table, since setting the password through the server would
        // hash it at full strength.
        using (var db = server.OpenDatabase())
        using (var update = WalletServer.Command(db, "UPDATE members SET password_hash = @h WHERE id = @id", ("@h", weak), ("@id", (long)member.UserId)))
            Assert.Equal(1, update.ExecuteNonQuery());

        Assert.Equal(1, (await server.SignInAsync(member.UserName, member.Password)).LOGIN_STATUS);
        var upgraded = Stored();
        Assert.NotEqual(weak, upgraded);
        // The iteration count is the four bytes from offset 5, after the marker byte and the four
        // bytes of the PRF.
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(Convert.FromBase64String(upgraded).AsSpan(5)) >= 210_000);

        Assert.Equal(1, (await server.SignInAsync(member.UserName, member.Password)).LOGIN_STATUS);
        // A new hash would get a new salt and so differ even for the same password; equal text
        // proves that nothing was written again.
        Assert.Equal(upgraded, Stored());
    }

    [Fact]
    public async Task ADeviceThatSignedInBeforeGetsThroughAFloodThatFillsTheQueue()
    {
        // The queue of one will overflow while the address limit stays out of the way, so the
        // ended session is the only thing that can help the member through.
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:SignInHashQueue"] = "1", ["Wallet:SignInsAtOncePerAddress"] = "1000" });
        var member = await server.AddMemberAsync();
        var other = await server.AddMemberAsync();
        var earlier = (await server.SignInAsync(member.UserName, member.Password)).SESSION_TOKEN;
        // The session is ended on purpose: it has to help with signing in although it no longer
        // gives access.
        Assert.Equal((200, "1"), await server.SendAsync(earlier, "SignOut"));

        // The common queue is full of guesses at made-up names; the member's device shows its ended session.
        var flood = Enumerable.Range(0, 4 * Environment.ProcessorCount + 8)
            .Select(i => SignInFrom(server.Http, server, "LD8" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), "guess")).ToList();
        // Sent while the flood is still under way. ToList above has already started those
        // requests; a lazy query would not begin them until WhenAll.
        var own = await server.SendAsync(earlier, "VerifyLoginDetails", ("USERNAME", member.UserName), ("PASSWORD", member.Password));
        var answers = await Task.WhenAll(flood);

        // Shows that the queue really overflowed, without which the member's success would prove
        // nothing.
        Assert.Contains(answers, a => a.Status == 503);
        Assert.Equal((200, 1), (own.Status, LoginResponse.Parse(own.Body).LOGIN_STATUS));
        // The ended session itself opens nothing.
        Assert.Equal(401, (await server.SendAsync(earlier, "VerifyWalletAmount", ("USER_ID", WalletServer.Int(member.UserId)))).Status);

        // Only the named member's own sessions count; another member's, or a made-up one, do not.
        using var core = Ludo.Server.Wallet.WalletCore.Create(Ludo.Server.Wallet.WalletSettings.From(Ludo.Server.Hosting.ServerConfiguration.Build(null)),
            Ludo.Server.Hosting.ServerConfiguration.Build(server.Settings), server.DataDirectory, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        // Asks the sessions directly, through a second wallet core on the same data. The session
        // has ended, yet it is still known as this member's.
        Assert.True(await core.Sessions.WasHeldByAsync(earlier, member.UserName));
        Assert.False(await core.Sessions.WasHeldByAsync(earlier, other.UserName));
        Assert.False(await core.Sessions.WasHeldByAsync("made-up", member.UserName));
    }

    [Fact]
    public async Task PasswordsAreStoredOnlyAsStrongSaltedHashes()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        var a = await server.AddMemberAsync();
        var b = await server.AddMemberAsync();
        // Gives both members the same password, so that only the salt can make their hashes
        // differ.
        await server.SetCredentialsAsync(b.UserId, b.UserName, a.Password);

        var hashA = server.Scalar<string>("SELECT password_hash FROM members WHERE id = @id", ("@id", a.UserId));
        var hashB = server.Scalar<string>("SELECT password_hash FROM members WHERE id = @id", ("@id", b.UserId));
        Assert.NotEqual(hashA, hashB);
        Assert.DoesNotContain(a.Password, hashA);
        // Identity's v3 format: marker 1, then PRF (2 = HMAC-SHA512) and the iteration count, big-endian.
        var bytes = Convert.FromBase64String(hashA);
        Assert.Equal((byte)1, bytes[0]);
        Assert.Equal(2u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(1)));
        // At least 210,000 iterations, the same floor that the upgrade test requires of a replaced
        // hash.
        Assert.True(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(5)) >= 210_000);
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class SignInTestsOnPostgres : SignInTests
{
    /// <summary>
    /// The inherited tests start their servers from this property, so they all run again on the
    /// other store.
    /// </summary>
    protected override Store Store => Store.Postgres;
}
