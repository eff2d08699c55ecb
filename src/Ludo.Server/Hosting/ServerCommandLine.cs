/*
 * Turns an argument array into one run of a command and an exit code. RunAsync builds the command
 * tree, parses against it and invokes the chosen action; actions write results to the output
 * writer and throw on failure, and RunAsync turns the exceptions it knows into an error line and a
 * code. Each member and wallet action opens its own WalletOperator on the data folder, does one
 * operation and disposes it. Serve merges loose setting tokens with the cluster options into one
 * dictionary, starts ServerHost and waits for cancellation. Amounts and setting tokens are checked
 * before a wallet or server is opened, so a bad one changes nothing.
 */
using System.CommandLine;
using System.Globalization;
using Ludo.Server.Cluster;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Connections;

namespace Ludo.Server.Hosting;

/// <summary>
/// The server program: "serve" (also the default) runs the service standalone; "member ..." are the operator's
/// commands; "wallet check" recomputes the kept balances from the ledger; "match show|verify ID" read the log of
/// settled matches, and "match verify --file F" checks a player's proof file offline; "cluster certificate FILE"
/// makes the certificate a cluster's nodes know each other by. A bad command line or an
/// unusable value prints one line and exits with 2; a request the wallet cannot
/// carry out (an unknown user name) exits with 1.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>
    /// A loopback address: without --urls the service can be reached from this machine only. The
    /// help text quotes the same constant, so the two cannot drift apart.
    /// </summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>
    /// An exception of a type not caught here goes on to the caller. The token reaches the actions,
    /// and for serve its cancellation is the normal way to end.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        var root = Build(output, error);
        var parse = root.Parse(args);
        // Tested before invoking, because the library would otherwise answer parse errors with its
        // own report and exit code. Only the first error is shown, to keep to one line.
        if (parse.Errors.Count > 0) return BadCommandLine(error, parse.Errors[0].Message);
        try
        {
            // The library's own exception handler has to be off: it would catch what an action
            // throws and the clauses below would never run.
            return await parse.InvokeAsync(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false }, ct);
        }
        catch (UsageException ex)
        {
            return BadCommandLine(error, ex.Message);
        }
        catch (SettingsException ex)
        {
            return BadCommandLine(error, ex.Message);
        }
        catch (OperatorException ex) when (ex.BadInput)
        {
            // BadInput separates a request that is malformed, such as match verify with both an ID
            // and --file, from one that is well formed but cannot be carried out, which the next
            // clause answers with 1.
            return BadCommandLine(error, ex.Message);
        }
        catch (OperatorException ex)
        {
            error.WriteLine(ex.Message);
            return 1;
        }
        catch (IOException ex)
        {
            // Reached, for example, when a silo's port is taken, a proof file is missing or the
            // certificate to be made exists already. The message is flattened, since it may span
            // several lines.
            error.WriteLine(OneLine(ex.Message));
            return 1;
        }
    }

    static int BadCommandLine(TextWriter error, string message)
    {
        // Parse errors and exceptions share this ending, so every exit with 2 prints a single line
        // that points to the help.
        error.WriteLine($"{OneLine(message)} (see --help)");
        return 2;
    }

    static RootCommand Build(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("The Ludo wallet service. Without a command it serves, as \"serve\" does.");
        // The root takes the same options and action as serve, so "--urls URL" works with or
        // without the word. Each call of AddServe makes options of its own for the command it is
        // given.
        AddServe(root, output);
        var serve = new Command("serve", "Run the service standalone until Ctrl+C. Settings as --Wallet:MinimumStake=100.");
        AddServe(serve, output);
        root.Add(serve);

        var member = new Command("member", "Operator commands on the members of a data folder.");
        member.Add(MemberAdd(output));
        member.Add(MemberList(output));
        member.Add(MemberFund(output));
        member.Add(MemberActivate(output));
        member.Add(MemberReset(output));
        root.Add(member);
        root.Add(new Command("wallet", "Operator commands on the wallet's books.") { WalletCheck(output) });
        // Passed as a method, not as an option, so that each match command can make its own
        // instance.
        root.Add(MatchCommands.Build(output, DataOption));
        root.Add(new Command("cluster", "Operator commands for a cluster of nodes.") { ClusterCertificate(output) });
        return root;
    }

    /// <summary>
    /// Makes a new option on each call; an action must read its value through the very instance
    /// added to its command. When --data is not given the value is null and is handed on as null,
    /// leaving the default folder to the code that opens it.
    /// </summary>
    static Option<string> DataOption() => new("--data")
    {
        Description = "The data folder (default: the user's data folder + Ludo/server).",
        HelpName = "DIR",
    };

    static void AddServe(Command command, TextWriter output)
    {
        var urls = new Option<string>("--urls") { Description = $"Where to listen (default {DefaultUrls}); port 0 takes a free port.", HelpName = "URL" };
        var data = DataOption();
        command.Add(urls);
        command.Add(data);
        // One table serves twice: its options are registered here, and the action below copies the
        // values given to their configuration keys. A new cluster option therefore needs only a
        // new entry in ClusterOptions.
        var node = ClusterOptions();
        foreach (var (option, _) in node) command.Add(option);
        // Settings such as --Wallet:MinimumStake=100 pass through to the configuration.
        command.TreatUnmatchedTokensAsErrors = false;
        command.SetAction(async (parse, ct) =>
        {
            // Must come first: the named options are written over this dictionary, so they win
            // over a loose token for the same key. "--Cluster:Id=a --cluster b" ends with b.
            var settings = SettingTokens(parse.UnmatchedTokens);
            // An option that was not given has no result and is skipped; writing its null value
            // would wipe out the same setting passed as a loose token.
            foreach (var (option, key) in node)
                if (parse.GetResult(option) is not null) settings[key] = parse.GetValue(option);
            RunningServer server;
            try
            {
                // Only the start is inside the try, so an address conflict is translated here and
                // nothing later is mistaken for one. The IOException thrown instead is what gives
                // the exit code 1 and a message about the port.
                server = await ServerHost.StartAsync(new ServerOptions
                {
                    Urls = parse.GetValue(urls) ?? DefaultUrls,
                    DataDirectory = parse.GetValue(data),
                    Settings = settings,
                }, ct);
            }
            catch (AddressInUseException)
            {
                // The web port's failure comes as an IOException naming it; this is a silo's listener.
                throw new IOException(ClusterFeature.PortTaken(ServerConfiguration.Build(settings)));
            }
            // Disposal stops the server however the action ends, including when writing the lines
            // below fails.
            await using var _ = server;
            // Printed after the start, because with port 0 the real port is known only then.
            output.WriteLine($"Wallet service at {server.BaseUrl}");
            output.WriteLine($"Data folder: {server.DataDirectory}");
            output.WriteLine($"Outbox (new members' user names and first passwords): {server.OutboxDirectory}");
            try
            {
                // Nothing but cancellation ends this wait, and catching it makes an ordinary stop
                // exit with 0. The stop that follows does not use this token, which is already
                // cancelled and would cut the wait for running requests short.
                await Task.Delay(Timeout.Infinite, ct);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C or a stop signal: the server closes below.
            }
            return 0;
        });
    }

    /// <summary>
    /// A cluster node's settings, each also a setting of its own (as --Cluster:Id=ID, or LUDO_SERVER_Cluster__Id): the
    /// options only name the usual ones. The connection string may carry a password, which the machine's process list
    /// shows for an option; the environment keeps it out of sight.
    /// </summary>
    static (Option<string> Option, string Key)[] ClusterOptions() =>
    [
        (new Option<string>("--cluster") { Description = "Join the cluster of this id: its rooms and membership live in the PostgreSQL database of --postgres.", HelpName = "ID" },
            $"{ClusterSettings.Section}:{nameof(ClusterSettings.Id)}"),
        (new Option<string>("--postgres") { Description = $"The PostgreSQL connection string (or environment LUDO_SERVER_ConnectionStrings__{Database.ConnectionStringKey}).", HelpName = "CONNECTION" },
            $"ConnectionStrings:{Database.ConnectionStringKey}"),
        (new Option<string>("--silo-port") { Description = "The port the other nodes reach this one on (default 11111).", HelpName = "PORT" },
            $"{ClusterSettings.Section}:{nameof(ClusterSettings.SiloPort)}"),
        (new Option<string>("--gateway-port") { Description = "The port Orleans clients reach this node on (default none).", HelpName = "PORT" },
            $"{ClusterSettings.Section}:{nameof(ClusterSettings.GatewayPort)}"),
        (new Option<string>("--advertise") { Description = "The IP address the other nodes reach this one on (default 127.0.0.1).", HelpName = "ADDRESS" },
            $"{ClusterSettings.Section}:{nameof(ClusterSettings.AdvertisedAddress)}"),
        (new Option<string>("--silo-certificate") { Description = "The certificate file every node of the cluster shows the others (made by \"cluster certificate\"); needed unless --advertise is loopback.", HelpName = "FILE" },
            $"{ClusterSettings.Section}:{nameof(ClusterSettings.Certificate)}"),
        (new Option<string>("--seed-key") { Description = "The file of the key sealing the dice's seeds of matches in play (default: in --data); every node of a cluster names the same one.", HelpName = "FILE" },
            $"{WalletSettings.Section}:{nameof(WalletSettings.MatchLogKeyFile)}"),
    ];

    static Command MemberAdd(TextWriter output)
    {
        var data = DataOption();
        var name = new Option<string>("--name") { Description = "The member's full name.", Required = true };
        var mobile = new Option<string>("--mobile") { Description = "The mobile number.", Required = true, HelpName = "M" };
        var email = new Option<string>("--email") { Description = "The e-mail address.", Required = true, HelpName = "E" };
        var funds = new Option<string>("--funds") { Description = "Sandbox money to start with.", HelpName = "AMOUNT" };
        var activate = new Option<bool>("--activate") { Description = "Activate the account at once." };
        var position = new Option<string>("--position") { Description = "Left or Right below the admin account (default Left).", HelpName = "SIDE" };
        // Another value is a parse error, so it exits with 2 before the action runs.
        position.AcceptOnlyFromAmong("Left", "Right");
        var command = new Command("add", "Create a member under the admin account and print its user name and password, once.")
        {
            data, name, mobile, email, funds, activate, position,
        };
        command.SetAction(async (parse, ct) =>
        {
            // Leaving --funds out means 0, but a given amount must be above zero: "--funds 0" is
            // refused. This stands before the wallet is opened, so a bad amount leaves no member
            // behind.
            long amount = parse.GetResult(funds) is null ? 0 : Amount(parse.GetValue(funds), "--funds");
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            // The null-forgiving marks hold because these three options are required: without one
            // of them parsing fails and the action is not run. The position is optional, hence its
            // fallback.
            var created = await wallet.AddMemberAsync(parse.GetValue(name)!, parse.GetValue(mobile)!, parse.GetValue(email)!,
                amount, parse.GetValue(activate), parse.GetValue(position) ?? "Left", ct);
            output.WriteLine(Line(("user_id", Int(created.UserId)), ("username", created.UserName), ("password", created.Password)));
            return 0;
        });
        return command;
    }

    static Command MemberList(TextWriter output)
    {
        var data = DataOption();
        var command = new Command("list", "Print every member, one line each.") { data };
        command.SetAction(async (parse, ct) =>
        {
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            // Describe also prints the member after fund and activate, so the three commands share
            // one line format and a change to it shows in each.
            foreach (var m in await wallet.ListAsync(ct)) output.WriteLine(Describe(m));
            return 0;
        });
        return command;
    }

    static Command MemberFund(TextWriter output)
    {
        var data = DataOption();
        var user = new Option<string>("--user") { Description = "The member's user name.", Required = true, HelpName = "USERNAME" };
        var amount = new Option<string>("--amount") { Description = "Sandbox money to add.", Required = true, HelpName = "AMOUNT" };
        var command = new Command("fund", "Add sandbox money to a member's wallet.") { data, user, amount };
        command.SetAction(async (parse, ct) =>
        {
            // Checked before the wallet is opened, so a refused amount never touches the data
            // folder.
            long units = Amount(parse.GetValue(amount), "--amount");
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            output.WriteLine(Describe(await wallet.FundAsync(parse.GetValue(user)!, units, ct)));
            return 0;
        });
        return command;
    }

    static Command MemberActivate(TextWriter output)
    {
        var data = DataOption();
        var user = new Option<string>("--user") { Description = "The member's user name.", Required = true, HelpName = "USERNAME" };
        var command = new Command("activate", "Activate a member's account, so it may stake.") { data, user };
        command.SetAction(async (parse, ct) =>
        {
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            output.WriteLine(Describe(await wallet.ActivateAsync(parse.GetValue(user)!, ct)));
            return 0;
        });
        return command;
    }

    static Command MemberReset(TextWriter output)
    {
        var data = DataOption();
        var user = new Option<string>("--user") { Description = "The member's user name.", Required = true, HelpName = "USERNAME" };
        var command = new Command("reset", "Give a member a new password, print it once, and end every session the member has.") { data, user };
        command.SetAction(async (parse, ct) =>
        {
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            var reset = await wallet.ResetAsync(parse.GetValue(user)!, ct);
            // The same keys in the same order as member add prints, so a script can read a new
            // password from either command alike.
            output.WriteLine(Line(("user_id", Int(reset.UserId)), ("username", reset.UserName), ("password", reset.Password)));
            return 0;
        });
        return command;
    }

    /// <summary>Prints one line per kept figure that differs from its ledger, then a closing line; exits with 1 when any differs.</summary>
    static Command WalletCheck(TextWriter output)
    {
        var data = DataOption();
        var command = new Command("check", "Recompute every balance and summary figure from the ledger and print each one that differs.") { data };
        command.SetAction(async (parse, ct) =>
        {
            using var wallet = await WalletOperator.OpenAsync(parse.GetValue(data), ct: ct);
            var (members, differences) = await wallet.CheckAsync(ct);
            foreach (var x in differences)
                output.WriteLine(x.UserName.Length == 0
                    ? Line(("figure", x.Figure), ("kept", x.Kept), ("ledger", x.Ledger))
                    : Line(("user_id", Int(x.UserId)), ("username", x.UserName), ("figure", x.Figure), ("kept", x.Kept), ("ledger", x.Ledger)));
            output.WriteLine(Line(("members", Int(members)), ("differences", Int(differences.Count))));
            // A difference is a finding, not a failure of the command: it is returned as 1 after
            // the full list was printed, where an exception would have lost the closing line.
            return differences.Count == 0 ? 0 : 1;
        });
        return command;
    }

    static Command ClusterCertificate(TextWriter output)
    {
        var file = new Argument<string>("FILE") { Description = "Where to write it; the file must not exist yet." };
        var command = new Command("certificate", "Make the certificate and key every node of a cluster shows the others, readable by this user alone; copy it to every node.") { file };
        command.SetAction(parse =>
        {
            // Make refuses a path that exists by throwing an IOException, so the line below is
            // printed only for a file really written, and a second run exits with 1 and leaves the
            // first certificate alone.
            SiloCertificate.Make(parse.GetValue(file)!);
            // Resolved as Make resolves it, so a relative path is shown as the place where the
            // file landed.
            output.WriteLine($"Cluster certificate written to {Path.GetFullPath(parse.GetValue(file)!)}; give it to every node with --silo-certificate.");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Takes only what parses as a whole amount and is above zero: "500" passes, while "0" and
    /// "abc" throw and end in exit code 2. The option's name serves the message alone.
    /// </summary>
    static long Amount(string? text, string option) =>
        Money.TryParseWhole(text, out long units) && units > 0 ? units : throw new UsageException($"{option} takes a whole amount such as 500, got \"{text}\".");

    /// <summary>
    /// The name is free text and may hold spaces, so it is quoted to stay one value on the line.
    /// </summary>
    static string Describe(WalletOperator.Member m) => Line(("user_id", Int(m.UserId)), ("username", m.UserName), ("name", Quoted(m.Name)),
        ("balance", m.Balance), ("pin_id", Int(m.PinId)), ("sponsor_id", Int(m.SponsorId)), ("position", m.Position), ("downline", Int(m.Downline)));

    static string Line(params (string Key, string Value)[] pairs) => string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}"));

    /// <summary>
    /// Backslashes are doubled first. In the other order the backslash put before each quote would
    /// be doubled too, and the quote would end the value early. A "B" comes out as "A \"B\"".
    /// </summary>
    static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Splits at either line-break character and drops the empty piece between the two of a Windows
    /// line end, so "a\r\n  b" becomes "a b".
    /// </summary>
    static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    /// <summary>Only --Section:Key=value (or --Section:Key value) may pass; anything else is a typo worth hearing about.</summary>
    static Dictionary<string, string?> SettingTokens(IReadOnlyList<string> unmatched)
    {
        // Keys ignore case, as configuration keys do, so two spellings of one setting share an
        // entry and the later one wins.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < unmatched.Count; i++)
        {
            var token = unmatched[i];
            int colon = token.IndexOf(':');
            // The first colon must be at index 3 or later, which leaves at least one character of
            // section name after the dashes. "--A:B" passes with 3, "--:B" fails with 2, and a
            // token without a colon fails with -1.
            if (!token.StartsWith("--", StringComparison.Ordinal) || colon < 3)
                throw new UsageException(token.StartsWith('-') ? $"Unknown option \"{token}\"." : $"Unexpected argument \"{token}\".");
            // Splits at the first equals sign, so a value may contain more of them: "--A:B=x=y"
            // sets A:B to "x=y". Nothing after the sign gives an empty value, not an error.
            int eq = token.IndexOf('=');
            if (eq > 0)
            {
                settings[token[2..eq]] = token[(eq + 1)..];
                continue;
            }
            // Without an equals sign the next token is the value. One that begins with two dashes
            // is taken for another setting, so the value counts as missing; a single dash, as in
            // -5, is accepted by this test.
            if (i + 1 >= unmatched.Count || unmatched[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{token} needs a value, e.g. {token}=VALUE.");
            // Moves the index past the value, so the loop does not go on to examine it as a
            // setting.
            settings[token[2..]] = unmatched[++i];
        }
        return settings;
    }

    /// <summary>
    /// Thrown by Amount and SettingTokens for input the parser itself lets through; RunAsync gives
    /// it the same line and exit code 2 as a parse error.
    /// </summary>
    sealed class UsageException(string message) : Exception(message);
}
