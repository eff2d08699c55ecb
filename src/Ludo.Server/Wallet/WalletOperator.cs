using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Wallet;

/// <summary>
/// What an operator may do to the wallet beside the game: add members under the admin account, add funds, activate,
/// list. Works on the data folder directly, also while the server runs on it.
/// </summary>
public sealed class WalletOperator : IDisposable
{
    readonly WalletCore _core;

    WalletOperator(WalletCore core) => _core = core;

    public string OutboxDirectory => _core.Outbox.Directory;

    /// <summary>Opens the data folder (null: the same default as the server's) with the server's settings.</summary>
    public static async Task<WalletOperator> OpenAsync(string? dataDirectory = null, IReadOnlyDictionary<string, string?>? settings = null,
        TimeProvider? time = null, CancellationToken ct = default)
    {
        var configuration = ServerConfiguration.Build(settings);
        var core = await WalletCore.OpenAsync(configuration, ServerConfiguration.DataDirectory(dataDirectory), time ?? TimeProvider.System,
            NullLoggerFactory.Instance, ct);
        return new WalletOperator(core);
    }

    public sealed record NewMember(int UserId, string UserName, string Password);

    public sealed record Member(int UserId, string UserName, string Name, string Balance, int PinId, int SponsorId, string Position, int Downline);

    /// <summary>Creates a member under the admin account; the password is returned here and nowhere else.</summary>
    public async Task<NewMember> AddMemberAsync(string name, string mobile, string email, long funds = 0, bool activate = false,
        string position = "Left", CancellationToken ct = default)
    {
        if (funds != 0) CheckAmount(funds);
        Members.Created? created;
        try
        {
            created = await _core.Members.AddUnderAdminAsync(name, mobile, email, position, ct);
        }
        catch (ArgumentException ex)
        {
            throw new OperatorException(ex.Message.Split(" (Parameter")[0], badInput: true);
        }
        if (created is null) throw new OperatorException("The admin account's referral code is missing from the wallet file.");
        if (funds > 0) await _core.Ledger.AddFundsAsync(created.Id, funds, Ledger.Operator, ct);
        if (activate) await _core.Members.ActivateAsync(created.Id, ct);
        return new NewMember(created.Id, created.UserName, created.Password);
    }

    public async Task<Member> FundAsync(string userName, long amount, CancellationToken ct = default)
    {
        CheckAmount(amount);
        var member = await Find(userName, ct);
        await _core.Ledger.AddFundsAsync(member.Id, amount, Ledger.Operator, ct);
        return await ViewAsync(member.Id, ct);
    }

    public async Task<Member> ActivateAsync(string userName, CancellationToken ct = default)
    {
        var member = await Find(userName, ct);
        await _core.Members.ActivateAsync(member.Id, ct);
        return await ViewAsync(member.Id, ct);
    }

    /// <summary>A new password for a member who lost theirs (or whose account was misused); every session ends with the old one.</summary>
    public async Task<NewMember> ResetAsync(string userName, CancellationToken ct = default)
    {
        var member = await Find(userName, ct);
        var password = Credentials.NewPassword();
        await _core.Members.UpdatePasswordHashAsync(member.Id, await _core.Hashing.HashAsync(password, ct), ct);
        await _core.Sessions.EndAllAsync(member.Id, ct);
        return new NewMember(member.Id, member.UserName, password);
    }

    /// <summary>Starts a session for a member without its password: for tests and benchmarks that drive many members.</summary>
    public async Task<string> StartSessionAsync(int memberId, CancellationToken ct = default) => await _core.Sessions.StartAsync(memberId, ct);

    public async Task<IReadOnlyList<Member>> ListAsync(CancellationToken ct = default) =>
        (await _core.Members.ListAsync(ct)).Select(m => View(m.Member, m.Downline)).ToList();

    /// <summary>A kept figure that is not what the ledger sums to: a member's (by user name) or, with no user name, the house's total.</summary>
    public sealed record Difference(int UserId, string UserName, string Figure, string Kept, string Ledger);

    /// <summary>Recomputes every kept balance and summary figure from the ledger, and the house's total from its entries; returns the differences.</summary>
    public async Task<(int Members, IReadOnlyList<Difference> Differences)> CheckAsync(CancellationToken ct = default) =>
        await _core.Database.ReadAsync(d => (
            (int)d.Scalar<long>("SELECT COUNT(*) FROM members"),
            (IReadOnlyList<Difference>)Books.Differences(d).Select(x => new Difference(x.MemberId, x.UserName, x.Figure, Money.Format(x.KeptCents), Money.Format(x.LedgerCents))).ToList()), ct);

    /// <summary>The largest amount one top-up or funding may add.</summary>
    public int MaxAmount => _core.Settings.MaxTopUp;

    /// <summary>A settled match as the operator reads it: its row, its record, and each stake with its member's user name.</summary>
    public sealed record SettledMatch(long Id, string Kind, long SettledMs, string Pot, string WinnerShare, string HouseShare, string? WinnerUserName,
        Ludo.Rules.MatchRecord Record, IReadOnlyList<(string UserName, string Stake, string Payout)> Stakes);

    public async Task<SettledMatch> MatchAsync(long id, CancellationToken ct = default)
    {
        var match = await _core.Matches.FindAsync(id, ct) ?? throw new OperatorException($"No match has the id {id}.");
        var stakes = new List<(string, string, string)>();
        foreach (var (_, memberId, cents, payout) in await _core.Matches.StakesOfAsync(id, ct))
            stakes.Add(((await _core.Members.FindAsync(memberId, ct))?.UserName ?? $"member {memberId}", Money.Format(cents), Money.Format(payout)));
        string? winner = match.WinnerMemberId is int w ? (await _core.Members.FindAsync(w, ct))?.UserName ?? $"member {w}" : null;
        Ludo.Rules.MatchRecord record;
        try
        {
            record = Referee.MatchRecordJson.Read(match.Record);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new OperatorException($"Match {id}'s record cannot be read: {e.Message}");
        }
        return new SettledMatch(match.Id, match.Kind, match.SettledMs, Money.Format(match.PotCents), Money.Format(match.WinnerCents),
            Money.Format(match.HouseCents), winner, record, stakes);
    }

    void CheckAmount(long amount)
    {
        if (amount < 1 || amount > _core.Settings.MaxTopUp)
            throw new OperatorException($"The amount must be a whole number from 1 to {_core.Settings.MaxTopUp}.", badInput: true);
    }

    async Task<MemberRow> Find(string userName, CancellationToken ct) =>
        await _core.Members.FindByUserNameAsync(userName, ct) ?? throw new OperatorException($"No member has the user name \"{userName}\".");

    async Task<Member> ViewAsync(int id, CancellationToken ct)
    {
        var found = await _core.Members.FindWithDownlineAsync(id, ct) ?? throw new OperatorException($"Member {id} is gone.");
        return View(found.Member, found.Downline);
    }

    static Member View(MemberRow m, int downline) =>
        new(m.Id, m.UserName, m.Name, Money.Format(m.BalanceCents), m.PinId, m.SponsorId ?? 0, m.Position ?? "", downline);

    public void Dispose() => _core.Dispose();
}

/// <summary>An operator's request that cannot be done; the message is one line for the person at the terminal.</summary>
public sealed class OperatorException(string message, bool badInput = false) : Exception(message)
{
    /// <summary>A value given was unusable (rather than the wallet lacking what was asked for).</summary>
    public bool BadInput { get; } = badInput;
}
