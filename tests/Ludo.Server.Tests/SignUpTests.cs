/*
 * Checks the AddUser endpoint, which answers "1" for a new member, "2" for an unknown referral
 * code and something else for a refused form. Tests start a fresh server, send a form built by
 * Form, and then look at the members table, the outbox directory or the friend list for what
 * really happened. A new server already holds one member, the admin, with id 1 and referral code
 * LUDO0001, so row counts start from one. The tests also cover how members are seated in a
 * two-sided tree and how many sign-ups one address may make.
 */
using Ludo.Contracts.Wallet;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public class SignUpTests
{
    /// <summary>The wallet's store these tests run on; the class below runs them all again on PostgreSQL.</summary>
    protected virtual Store Store => Store.Sqlite;

    /// <summary>
    /// The defaults make a form that is accepted, so a test changes just the field it is about.
    /// POSITION must stay last, because the row for a missing key cuts the array after four pairs.
    /// </summary>
    static (string, string)[] Form(string code = "LUDO0001", string name = "Ann Lee", string mobile = "+91 98765 43210", string email = "ann@example.com",
        string position = "Left") =>
        [("REFERRAL_CODE", code), ("NAME_OF_USER", name), ("MOBILE_NUMBER", mobile), ("EMAIL_ID", email), ("POSITION", position)];

    [Fact]
    public async Task ANewMemberGetsCredentialsThroughAPrivateOutboxMessageThatSignIn()
    {
        await using var server = await WalletServer.StartOnAsync(Store);

        // The ampersand, equals sign and quotes would break a query string or a message that did
        // not escape them, so the name is compared whole in both the message and the signed-in
        // record.
        Assert.Equal("1", await server.GetAsync("AddUser", Form(name: "Ann & Bo = \"Lee\"")));

        var message = Outbox.Find(server.Running.OutboxDirectory, "ann@example.com");
        Assert.Contains("+91 98765 43210", message.Text);
        Assert.Contains("Ann & Bo = \"Lee\"", message.Text);
        var record = await server.SignInAsync(message.UserName, message.Password);
        Assert.Equal(1, record.LOGIN_STATUS);
        Assert.Equal("Ann & Bo = \"Lee\"", record.NAME_OF_USER);
        Assert.Equal(0, record.PIN_ID);
        Assert.False(record.USERNAME.StartsWith("demo", StringComparison.OrdinalIgnoreCase));
        // .NET does not support reading Unix file modes on Windows. Elsewhere the modes are
        // compared exactly, 600 for the message and 700 for its directory, so any access for group
        // or others fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(message.Path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(server.Running.OutboxDirectory));
        }
        Assert.DoesNotContain(message.Password, server.Log.Text);
    }

    [Fact]
    public async Task AnUnknownReferralCodeIsTwoAndCreatesNothing()
    {
        await using var server = await WalletServer.StartOnAsync(Store);

        Assert.Equal("2", await server.GetAsync("AddUser", Form(code: "ZZZZ9999")));
        // SQL in the code has to be handled as plain text that matches no member, which gives the
        // same answer as any unknown code.
        Assert.Equal("2", await server.GetAsync("AddUser", Form(code: "' OR 1=1 --")));

        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM members"));
        Assert.Single(Directory.GetFiles(server.Running.OutboxDirectory)); // the admin's own
    }

    public static TheoryData<string, (string, string)[]> BadForms => new()
    {
        { "no name", Form(name: "") },
        { "a blank name", Form(name: "   ") },
        { "a line break in the name", Form(name: "Ann\nTo: someone@else.com") },
        { "no mobile number", Form(mobile: "") },
        { "letters for a mobile number", Form(mobile: "call me") },
        { "an e-mail without @", Form(email: "ann.example.com") },
        { "no position", Form(position: "") },
        { "an unknown position", Form(position: "Middle") },
        { "a key missing", Form()[..4] },
        { "a name longer than 100 characters", Form(name: new string('a', 101)) },
        { "a mobile number longer than 20 characters", Form(mobile: "+91 98765 43210 12345") },
        { "a mobile number of two digits", Form(mobile: "+1 2") },
        { "a mobile number with other characters", Form(mobile: "98765#43210") },
        { "a mobile number with a dot", Form(mobile: "98765.43210") },
        { "an e-mail starting with @", Form(email: "@example.com") },
        { "an e-mail ending with @", Form(email: "ann@") },
        { "an e-mail with two @", Form(email: "ann@bo@example.com") },
        { "an e-mail with a blank inside", Form(email: "ann lee@example.com") },
        { "an e-mail longer than 254 characters", Form(email: new string('a', 243) + "@example.com") },
    };

    /// <summary>
    /// These are the accepted neighbours of the rows above: 100 characters against 101, 20 against
    /// 21, three digits against two, and 242 + 12 = 254 against 255. Change a limit in both tables
    /// together.
    /// </summary>
    public static TheoryData<string, (string, string)[]> GoodForms => new()
    {
        { "a name of 100 characters", Form(name: new string('a', 100)) },
        { "a mobile number of 20 characters", Form(mobile: "+91 (98765) 43-21012") },
        { "a mobile number of three digits", Form(mobile: "112") },
        { "an e-mail of 254 characters", Form(email: new string('a', 242) + "@example.com") },
        { "the shortest e-mail", Form(email: "a@b") },
    };

    [Theory]
    [MemberData(nameof(GoodForms))]
    public async Task AFormAtTheEdgeOfTheChecksSignsUp(string because, (string, string)[] form)
    {
        await using var server = await WalletServer.StartOnAsync(Store);

        Assert.True(await server.GetAsync("AddUser", form) == "1", because);
        Assert.Equal(2L, server.Scalar<long>("SELECT COUNT(*) FROM members"));
    }

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task ABadFormIsAnotherCodeAndCreatesNothing(string because, (string, string)[] form)
    {
        await using var server = await WalletServer.StartOnAsync(Store);

        var answer = await server.GetAsync("AddUser", form);

        // The exact refusal code is left open; what matters is that it cannot be taken for success
        // or for an unknown referral code.
        Assert.True(answer is not "1" and not "2", because);
        Assert.Equal(1L, server.Scalar<long>("SELECT COUNT(*) FROM members"));
    }

    [Fact]
    public async Task MembersGoToTheOutermostFreeSpotDownTheChosenSide()
    {
        await using var server = await WalletServer.StartOnAsync(Store);
        // admin ─ L: A ─ L: B ─ L: D (A's referral, Left)
        //       └ R: C          └ R: E (A's referral, Right)
        var a = await SignUp(server, "LUDO0001", "A", "Left");
        // The admin's left spot is taken by A, so B lands under A while the admin remains the
        // sponsor. Later places depend on this order of sign-ups.
        var b = await SignUp(server, "LUDO0001", "B", "Left");
        var c = await SignUp(server, "LUDO0001", "C", "Right");
        var aCode = server.Scalar<string>("SELECT referral_code FROM members WHERE id = @id", ("@id", a));
        var d = await SignUp(server, aCode, "D", "Left");
        // The lower-case code and side must work as well, and the list still shows the side as
        // "Right".
        var e = await SignUp(server, aCode.ToLowerInvariant(), "E", "right");

        var list = FriendList.Parse(await server.GetAsAsync(1, "getUserList")).UserList.ToDictionary(m => m.USER_ID);
        Assert.Equal((1, "Left", 1), Place(list[a]));
        Assert.Equal((a, "Left", 1), Place(list[b]));
        Assert.Equal((1, "Right", 1), Place(list[c]));
        Assert.Equal((b, "Left", a), Place(list[d]));
        Assert.Equal((a, "Right", a), Place(list[e]));
        // The totals count everyone below a member but not the member: A has B, D and E, and B has
        // D.
        Assert.Equal(5, list[1].totalMemberAtThatNode);
        Assert.Equal(3, list[a].totalMemberAtThatNode);
        Assert.Equal(1, list[b].totalMemberAtThatNode);
        Assert.Equal(0, list[c].totalMemberAtThatNode);
    }

    /// <summary>
    /// The parent is the member directly above in the tree, and the sponsor is the one whose code
    /// was used; for D these are B and A.
    /// </summary>
    static (int Parent, string Side, int Sponsor) Place(LoginResponse m) => (m.REF_LOGIN_ID, m.POSITION, m.SPONSOR_ID);

    static async Task<int> SignUp(WalletServer server, string code, string name, string side)
    {
        Assert.Equal("1", await server.GetAsync("AddUser", Form(code: code, name: name, position: side, email: name + "@example.com")));
        // AddUser does not return the new id, so it is looked up by name, which must therefore be
        // unique within a test.
        return server.Scalar<int>("SELECT id FROM members WHERE name = @n", ("@n", name));
    }

    [Fact]
    public async Task SignUpsFromOneAddressAreLimitedPerHour()
    {
        await using var server = await WalletServer.StartOnAsync(Store, new() { ["Wallet:SignUpsPerHourPerAddress"] = "2" });

        var answers = new List<string>();
        // The e-mail differs each time, so the third refusal comes from the shared address and not
        // from a repeated form.
        for (int i = 0; i < 3; i++) answers.Add(await server.GetAsync("AddUser", Form(email: $"m{i}@example.com")));

        Assert.Equal(["1", "1", "0"], answers);
        Assert.Equal(3L, server.Scalar<long>("SELECT COUNT(*) FROM members"));
    }
}

/// <summary>The same tests on PostgreSQL.</summary>
public sealed class SignUpTestsOnPostgres : SignUpTests
{
    protected override Store Store => Store.Postgres;
}
