using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Ludo.Contracts.Referee;
using Ludo.Contracts.Wallet;
using Ludo.Engine.Platform.Web;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Engine.Ui;
using Ludo.Game.Match;
using Ludo.Game.Shell;

namespace Ludo.Game.Account;

/// <summary>
/// The only client of the wallet service: one request per operation (a GET, or for the referee a POST of its JSON record), the body handed to the caller's callback on a
/// later frame, never on a network failure. It owns the loader and the message banner, which live on its own
/// object so they survive scene loads with it.
/// <para>
/// The service may be several nodes of a cluster on one database, so a session is good on every node. Requests go
/// to one node, drawn at random, and stay there; when a request cannot reach its node it goes to the next in turn,
/// which is used from then on. A request that never left (no connection) may go anywhere; one whose answer was lost
/// on the way (a reset, a time-out) is sent again only if the service takes a repeat of it alike: reads, signing
/// out, and the referee's requests (a start carries a request id, a step is answered again, an end is keyed by its
/// match). An answer, whatever its status, is the service's word and is never asked of another node.
/// </para>
/// </summary>
public sealed class APIManager : Component
{
    /// <summary>Where this device's own dice seeds come from: fresh random bytes; a replay of recorded matches fixes them.</summary>
    public Func<string> deviceSeeds = () => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    public static APIManager? API;

    /// <summary>The node requests go to now: one of <see cref="Nodes"/>.</summary>
    public string baseUrl = "";

    /// <summary>The service's nodes, from the setting's comma-separated addresses.</summary>
    public IReadOnlyList<string> Nodes => _nodes;

    string[] _nodes = [];
    public SceneObject? Loader;
    public SceneObject? messagePanel;

    public static readonly ColorF Red = new(1, 0, 0, 1);
    public static readonly ColorF Green = new(0, 1, 0, 1);

    protected override void OnCreated()
    {
        if (!KeptInstance.Claim(ref API, this)) return;
        _nodes = ReadNodes(GameSettings.Get(Runtime.Platform, GameSettings.WalletBaseUrl));
        // Not the game's seeded source: which node a device uses is no part of a match.
        if (baseUrl.Length == 0) baseUrl = _nodes[_nodes.Length == 1 ? 0 : System.Security.Cryptography.RandomNumberGenerator.GetInt32(_nodes.Length)];
    }

    /// <summary>The addresses separated by commas, each without its trailing slash; blank entries are skipped.</summary>
    static string[] ReadNodes(string addresses)
    {
        string[] nodes = [.. addresses.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(a => a.TrimEnd('/'))];
        return nodes.Length > 0 ? nodes : [""];
    }

    protected override void OnRemoved()
    {
        if (API != this) return;
        API = null;
    }

    /// <summary>The signed-in member's session, from the sign-in answer; empty when nobody is signed in.</summary>
    public string sessionToken = "";

    /// <summary>Waits before each new try of a stake or credit whose answer was lost; then the request is given up.</summary>
    public float[] retryDelays = [1, 2, 4, 8, 16];

    /// <param name="previousSession">the last session this device held, if any: the service lets a returning device through a flood of others' guesses</param>
    public void LogIn(string userName, string password, Action<string> response, string? previousSession = null) =>
        StartSequence(GetRequest(Address("VerifyLoginDetails", ("USERNAME", userName), ("PASSWORD", password)), true, response, previousSession));

    public void SignUp(string refralCode, string nameOfUser, string mobileNumber, string emailId, string position, Action<string> response) =>
        Send("AddUser", repeatable: false, true, response, ("REFERRAL_CODE", refralCode), ("NAME_OF_USER", nameOfUser), ("MOBILE_NUMBER", mobileNumber),
            ("EMAIL_ID", emailId), ("POSITION", position));

    public void IncomeSlab(int userId, Action<string> response) => SendSigned("VerifyWalletAmount", Repeatable, true, response, ("USER_ID", Int(userId)));

    /// <summary>The wallet summary, with <paramref name="lost"/> called when no answer comes (the service is down or unreachable).</summary>
    public void IncomeSlab(int userId, Action<string> response, Action lost) =>
        StartSequence(GetRequest(Address("VerifyWalletAmount", [("USER_ID", Int(userId))]), true, response, sessionToken, lost, repeatable: Repeatable));

    /// <summary>
    /// Asks the referee to take the stake and start a match against the computer on these colours, the user's first:
    /// the match and its commitment, or the stake's result code. A request id lets a try whose answer was lost be
    /// made again without taking the stake twice.
    /// </summary>
    public void MatchStart(int amount, string extraRemarks, IReadOnlyList<string> colours, Action<RefereedMatchStarted> response) =>
        StartSequence(Retried(Address("StartRefereedMatch"), true, Reads(response, RefereeJson.Default.RefereedMatchStarted),
            Json(new StartRefereedMatch(amount, [.. colours], extraRemarks, NewRequestId()), RefereeJson.Default.StartRefereedMatch)));

    /// <summary>
    /// The user's throw or move in a refereed match. A lost answer is not tried again here: the board asks again,
    /// and the referee answers a repeated step alike.
    /// </summary>
    public void RefereedStep(RefereedStep step, Action<RefereedStepAnswer> response) =>
        StartSequence(GetRequest(Address("RefereedStep"), false, Reads(response, RefereeJson.Default.RefereedStepAnswer), sessionToken, null,
            Json(step, RefereeJson.Default.RefereedStep), Repeatable));

    /// <summary>Asks a refereed match's end (the user leaving it, or a decided match's seed and record); retried until answered.</summary>
    public void EndRefereedMatch(EndRefereedMatch end, Action<RefereedMatchEnded> response)
    {
        SettlementsInFlight++;
        StartSequence(Settle(Address("EndRefereedMatch"), Reads(response, RefereeJson.Default.RefereedMatchEnded), Json(end, RefereeJson.Default.EndRefereedMatch)));
    }

    public void GetUserList(Action<string> response) => SendSigned("getUserList", Repeatable, true, response);

    static string Json<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>An answer's body read as the referee's record; a body of another form fails like any unreadable answer.</summary>
    static Action<string> Reads<T>(Action<T> response, JsonTypeInfo<T> type) =>
        body => response(JsonSerializer.Deserialize(body, type) ?? throw new JsonException("an empty answer"));

    /// <summary>Credits sent and not yet answered (or given up); the menu waits for them before it reads the wallet again.</summary>
    public int SettlementsInFlight { get; private set; }

    IEnumerator<object?> Settle(string url, Action<string> response, string? json = null)
    {
        try
        {
            yield return Retried(url, false, response, json);
        }
        finally
        {
            SettlementsInFlight--;
        }
    }

    /// <summary>Ends a session on the service, as signing out does; nothing waits for the answer.</summary>
    public void SignOut(string token)
    {
        if (token.Length > 0) StartSequence(GetRequest(Address("SignOut"), false, null, token, repeatable: Repeatable));
    }

    /// <summary>A one-time code that opens the top-up page for the signed-in member, so no password goes into its address.</summary>
    public void TopUpCode(Action<string> response) => SendSigned("TopUpCode", repeatable: false, true, response);

    public void GetUpdate(Action<string> response) => Send("GetCurrentApplicationVersion", Repeatable, false, response);

    public void CheckUser(string userId, string password, Action<string> response) =>
        Send("CheckLogin", repeatable: false, false, response, ("USERNAME", userId), ("PASSWORD", password));

    const string RequestIdKey = "REQUEST_ID";

    static string NewRequestId() => Guid.NewGuid().ToString("N");

    /// <summary>An amount in cents as the request writes it: "75", or "112.5" where the decimal separator is a point.</summary>
    public static string Amount(long cents) => Money.ForRequest(cents);

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Marks a request the service answers alike when it comes again (it changes nothing, or carries what makes a
    /// repeat a repeat), so one whose answer was lost may be sent to another node. Signing in (it opens a session
    /// and counts a wrong password), signing up and a top-up code are not: they go elsewhere only if they never left.
    /// </summary>
    const bool Repeatable = true;

    /// <summary>A request's address on whichever node: path, then the parameters in order, each value percent-encoded.</summary>
    static string Address(string path, params (string Key, string Value)[] query)
    {
        if (query.Length == 0) return path;
        return path + "?" + string.Join("&", query.Select(q => q.Key + "=" + Uri.EscapeDataString(q.Value ?? "")));
    }

    void Send(string path, bool repeatable, bool loader, Action<string> response, params (string, string)[] query) =>
        StartSequence(GetRequest(Address(path, query), loader, response, null, repeatable: repeatable));

    void SendSigned(string path, bool repeatable, bool loader, Action<string> response, params (string, string)[] query) =>
        StartSequence(GetRequest(Address(path, query), loader, response, sessionToken, repeatable: repeatable));

    /// <summary>A signed request that moves money, tried again after each lost answer; the loader stays while it waits.</summary>
    IEnumerator<object?> Retried(string address, bool loader, Action<string> response, string? json = null)
    {
        for (int attempt = 0; ; attempt++)
        {
            bool lost = false;
            yield return GetRequest(address, loader, response, sessionToken, () => lost = true, json, Repeatable);
            if (!lost) yield break;
            if (attempt >= retryDelays.Length)
            {
                Runtime.Log("Gave up on a wallet request after " + (attempt + 1).ToString(CultureInfo.InvariantCulture) + " tries");
                ShowMessage("The wallet service cannot be reached. Try again later.", Red);
                yield break;
            }
            if (loader) Loader?.SetActive(true);
            yield return Wait.Seconds(retryDelays[attempt]);
        }
    }

    /// <param name="address">the path and query, sent to the node in use (see <see cref="Address"/>)</param>
    /// <param name="json">a body to POST; a GET without one</param>
    /// <param name="repeatable">whether a lost answer may be asked again of another node (see <see cref="Repeatable"/>)</param>
    IEnumerator<object?> GetRequest(string address, bool loader, Action<string>? response, string? bearer, Action? lost = null, string? json = null,
        bool repeatable = false)
    {
        if (loader) Loader?.SetActive(true);
        string? token = string.IsNullOrEmpty(bearer) ? null : bearer;
        WebRequest request;
        // Each node once at most; the node that answers stays the one in use.
        for (int tried = 1; ; tried++)
        {
            string url = baseUrl + "/" + address;
            request = json is null ? Runtime.Platform.Web.Get(url, token) : Runtime.Platform.Web.Post(url, json, token);
            while (!request.IsDone) yield return null;
            if (!request.IsNetworkError || tried >= _nodes.Length || !(request.NeverSent || repeatable)) break;
            string failed = baseUrl;
            baseUrl = _nodes[(Array.IndexOf(_nodes, failed) + 1) % _nodes.Length];
            Runtime.Log("Wallet node " + failed + " not reached (" + request.Error + "); trying " + baseUrl);
        }
        if (request.IsNetworkError)
        {
            Runtime.Log(request.Error);
            lost?.Invoke();
        }
        else if (TurnedAway(request.Status, bearer) is { } reason)
        {
            // Not an answer to the question asked: the caller's flow waits for the player to try again.
            Runtime.Log("The wallet service turned a request away with HTTP " + request.Status.ToString(CultureInfo.InvariantCulture));
            ShowMessage(reason, Red);
        }
        else
        {
            try
            {
                response?.Invoke(request.Body);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or System.Text.Json.JsonException or IndexOutOfRangeException or ArgumentException)
            {
                // A body of a form the caller cannot read: say so instead of leaving the screen half-way.
                Runtime.Log("Unreadable answer from the wallet service: " + ex.Message);
                ShowMessage("Problem occure", Red);
            }
        }
        Loader?.SetActive(false);
    }

    /// <summary>The message for an answer that is no answer: too many tries, a busy service, or a session that has ended.</summary>
    static string? TurnedAway(int status, string? bearer) => status switch
    {
        // Without a session (the demo profile) the refusal's body is the answer, and the caller shows it.
        401 when !string.IsNullOrEmpty(bearer) => "Your sign-in has ended. Sign out and sign in again.",
        429 => "Too many tries. Wait a moment and try again.",
        503 => "The wallet service is busy. Try again in a moment.",
        _ => null,
    };

    public void ShowMessage(string message, ColorF color)
    {
        if (messagePanel == null) return;
        var label = messagePanel.GetComponentsInChildren<Label>().FirstOrDefault();
        if (label != null)
        {
            label.Text = message;
            // Dark text on a light banner (the green of success), white on a dark one.
            float luminance = 0.2126f * color.R + 0.7152f * color.G + 0.0722f * color.B;
            label.Color = luminance > 0.55f ? new ColorF(0.05f, 0.08f, 0.05f) : ColorF.White;
        }
        var panel = messagePanel.GetComponent<Panel>();
        if (panel != null) panel.Color = color;
        // A refusal stays until the player puts it away; a success goes by itself.
        messagePanel.GetComponent<Banner>()?.Show(message, untilRead: color == Red);
    }

    /// <summary>A decimal result code, with an optional sign and white space around it.</summary>
    public static int ReadCode(string body) =>
        int.Parse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The answer to a stake, read as a code.</summary>
    public static StakeResult ReadStakeResult(string body) => (StakeResult)ReadCode(body);
}
