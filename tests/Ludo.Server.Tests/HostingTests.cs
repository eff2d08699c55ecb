/*
 * Starts whole wallet servers and looks at them from outside: the address and files they report,
 * the version they answer, the admin account they create, the settings they refuse and the answer
 * to an internal failure. Most tests go through the WalletServer helper, which is disposed at the
 * end of each test and answers HTTP calls and direct database queries. The settings test calls
 * ServerHost.StartAsync itself, because there the start must throw and leaves no server to hold.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;

namespace Ludo.Server.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task PortZeroReportsTheRealAddressInTheFormTheGameTakes()
    {
        // Two servers run at once, so a fixed port would clash; each must report a port of its
        // own, not 0.
        await using var a = await WalletServer.StartAsync();
        await using var b = await WalletServer.StartAsync();

        Assert.NotEqual(0, a.Running.BaseAddress.Port);
        Assert.NotEqual(a.Running.BaseAddress.Port, b.Running.BaseAddress.Port);
        Assert.Equal($"http://127.0.0.1:{a.Running.BaseAddress.Port}", a.Running.BaseUrl);
        Assert.Equal(Path.Combine(a.DataDirectory, "outbox"), a.Running.OutboxDirectory);
        Assert.True(File.Exists(Path.Combine(a.DataDirectory, "wallet.db")));
        // On Unix the database file must be readable and writable by its owner alone (mode 600);
        // Windows has no such mode to read.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(a.DataDirectory, "wallet.db")));
    }

    [Fact]
    public async Task TheCurrentVersionIsASettingThatDefaultsToOne()
    {
        await using var plain = await WalletServer.StartAsync();
        await using var set = await WalletServer.StartAsync(new() { ["Wallet:CurrentAppVersion"] = "7" });

        Assert.Equal("1", await plain.GetAsync("GetCurrentApplicationVersion"));
        Assert.Equal("7", await set.GetAsync("GetCurrentApplicationVersion"));
    }

    [Fact]
    public async Task TheAdminAccountOwnsTheDefaultReferralCodeFromTheFirstStart()
    {
        await using var server = await WalletServer.StartAsync(new() { ["Wallet:DefaultReferralCode"] = "GAME2026" });

        // The admin's first password is taken from the outbox folder, so this also shows that the
        // start wrote that message.
        var admin = Support.Outbox.Find(server.Running.OutboxDirectory, "admin@ludo.example");
        var record = await server.SignInAsync(admin.UserName, admin.Password);
        Assert.Equal((1, 1, "admin"), (record.LOGIN_STATUS, record.USER_ID, record.USERNAME));
        Assert.Equal("GAME2026", server.Scalar<string>("SELECT referral_code FROM members WHERE id = 1"));
        // With GAME2026 configured, a sign-up naming LUDO0001 must be answered 2.
        Assert.Equal("2", await server.GetAsync("AddUser", ("REFERRAL_CODE", "LUDO0001"), ("NAME_OF_USER", "A"), ("MOBILE_NUMBER", "5550001"),
            ("EMAIL_ID", "a@example.com"), ("POSITION", "Left")));
    }

    [Theory]
    [InlineData("Wallet:DefaultReferralCode", "LUDO001")]
    [InlineData("Wallet:DefaultReferralCode", "ludo0001")]
    [InlineData("Wallet:PasswordIterations", "100000")]
    [InlineData("Wallet:MinimumStake", "0")]
    [InlineData("Wallet:UserNamePrefix", "demo")]
    [InlineData("Wallet:SignInMaxDelay", "an hour")]
    [InlineData("Wallet:AdminUserName", "LD000009")]
    [InlineData("Wallet:SeatHold", "00:00:00")]
    [InlineData("Wallet:TurnTime", "-00:00:01")]
    public async Task AnUnusableSettingStopsTheStartWithItsName(string key, string value)
    {
        var folder = Directory.CreateTempSubdirectory("ludo-wallet-settings-").FullName;
        try
        {
            // The settings are judged during the start, so the exception comes out of StartAsync
            // itself.
            var error = await Assert.ThrowsAsync<SettingsException>(() => ServerHost.StartAsync(new ServerOptions
            {
                DataDirectory = folder,
                Settings = new Dictionary<string, string?> { [key] = value },
                ConfigureLogging = _ => { },
            }));
            // The part after the colon must be in the message: for Wallet:SeatHold that is
            // SeatHold.
            Assert.Contains(key.Split(':')[1], error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task AnUnexpectedFailureAnswersZeroWithoutDetails()
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        // The session is opened while the table is whole, so the request under test is the only
        // one sent after the column is dropped.
        var session = await server.SessionAsync(member.UserId);
        // Take the file away under the running service.
        using (var db = server.OpenDatabase())
        using (var drop = db.CreateCommand())
        {
            // Only one column goes; the member's row and balance stay, which lets the last
            // assertion read the balance back.
            drop.CommandText = "ALTER TABLE members DROP COLUMN income_cents";
            drop.ExecuteNonQuery();
        }

        var answer = await server.SendAsync(session, "VerifyWalletAmount", ("USER_ID", WalletServer.Int(member.UserId)));

        Assert.Equal((500, "0"), answer);
        Assert.Equal(100m, decimal.Parse(server.Scalar<string>("SELECT balance_cents / 100 FROM members WHERE id = @id", ("@id", member.UserId)),
            System.Globalization.CultureInfo.InvariantCulture));
    }
}
