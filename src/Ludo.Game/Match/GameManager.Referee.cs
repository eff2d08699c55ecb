using Ludo.Contracts.Referee;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Rules;

namespace Ludo.Game.Match;

public sealed partial class GameManager
{
    public const string WaitingNotice = "Waiting for the server…";
    public const string RefusedNotice = "The server stopped this match. Press Back to leave it.";

    /// <summary>The line beside the board that says the match waits for its referee; hidden when there is nothing to say.</summary>
    public Label? refereeNotice;

    bool _ended, _refusalShown;

    internal void ShowRefereeNotice(string? text)
    {
        if (refereeNotice == null) return;
        // While this device reconnects the line says so; nothing else takes it.
        if (Reconnecting) return;
        if (text != null) refereeNotice.Text = text;
        refereeNotice.Owner.SetActive(text != null);
    }

    /// <summary>
    /// The server's steps for a match against the computer: the user's throws and everything the computer's seats did,
    /// applied in order. A device whose model does not end where the server's does takes the server's.
    /// </summary>
    void TakeRefereeSteps()
    {
        if (context.Referee is not { } referee || State == null || _ended) return;
        if (referee.Refusal is { } why && !_refusalShown)
        {
            // Nothing the server did not decide is played: the match stops here, and the player may leave it.
            _refusalShown = true;
            Runtime.Log("The server stopped refereeing this match: " + why);
            ShowRefereeNotice(RefusedNotice);
        }
        if (referee.Take() is not { } update) return;
        bool fits = true;
        foreach (var step in update.Steps)
            if (!Apply(step))
            {
                fits = false;
                break;
            }
        if (update.State is { } server && (!fits || !server.Equals(State)))
        {
            Runtime.Log("This device's board differs from the server's; taking the server's: " + server);
            Load(server);
        }
    }

    /// <summary>The server settles the match: decided, or left by the player. Asked once.</summary>
    void EndRefereed(bool left)
    {
        if (_ended || context.Referee is not { } referee) return;
        _ended = true;
        referee.Ended(left, left ? null : ShowDiceCheck);
    }

    /// <summary>
    /// The result panel says whether every face of the match was the one the server committed to, and offers the
    /// match's proof to copy or save once the server has revealed its seed.
    /// </summary>
    internal void ShowDiceCheck(bool passed)
    {
        var label = PanelLabel(2);
        if (label != null) label.Text = DiceCheckText(passed);
        OfferProof();
    }

    public static string DiceCheckText(bool passed) => passed ? "Dice check passed" : "Dice check failed";

    public const string ProofCopiedNotice = "The match's proof is on the clipboard.";
    public const string ProofNotCopiedNotice = "The clipboard would not take the proof; save it instead.";

    /// <summary>The result panel's "Copy proof" and "Save proof" buttons, shown once the match has a proof.</summary>
    public SceneObject? proofButtons;

    /// <summary>The line under the result that says where the proof went.</summary>
    public Label? proofNote;

    /// <summary>The decided match's proof, once the server revealed its seed; null before, and for a match nobody refereed.</summary>
    public MatchProof? Proof { get; private set; }

    /// <summary>Where the last "Save proof" wrote the proof.</summary>
    public string? SavedProofFile { get; private set; }

    void OfferProof()
    {
        var record = context.Referee is { } referee ? Named(referee.Record) : OnlineRecord();
        if (record is not { ServerSeed.Length: > 0 }) return;
        Proof = MatchProofs.Of(record);
        proofButtons?.SetActive(true);
    }

    /// <summary>The server's record against the computer with the seats named as this board names them.</summary>
    MatchRecord Named(MatchRecord record) =>
        record with { Seats = record.Seats.Select((s, i) => s with { Name = i < selectedBoard.Count ? NameOf(i) : s.Name }).ToList() };

    /// <summary>
    /// The online match as this device played it, when it saw every step, turned to the server's seat order (the room's join order, in
    /// which this device's player has its join place), since the device seeds are joined in that order.
    /// </summary>
    MatchRecord? OnlineRecord()
    {
        if (context.Relay?.Revealed is not { } dice || State is not { } state || dice.Seeds.Count != state.Seats.Length) return null;
        // A board that took the server's state partway (back from a drop) missed steps: its log proves nothing whole.
        if (_steps.Count != StepCount) return null;
        int n = state.Seats.Length, me = _localJoinIndex;
        int ToServer(int local) => (local + me) % n;
        int ToLocal(int server) => (server - me + n) % n;
        return new MatchRecord
        {
            Mode = MatchMode.Online,
            Seats = Enumerable.Range(0, n).Select(k => new RecordSeat(state.Seats[ToLocal(k)].Colour, NameOf(ToLocal(k)))).ToList(),
            FirstTurn = ToServer(_firstTurn),
            Commitment = dice.Commitment,
            ServerSeed = dice.ServerSeed,
            DeviceSeeds = dice.Seeds,
            Steps = _steps.Select(s => s with { Seat = ToServer(s.Seat) }).ToList(),
            Winner = state.Winner is int w ? ToServer(w) : null,
        };
    }

    /// <summary>"Copy proof": the proof file's text goes to the clipboard.</summary>
    public void CopyProof()
    {
        if (Proof == null) return;
        ShowProofNote(Runtime.Platform.Shell.CopyText(MatchProofJson.Write(Proof)) ? ProofCopiedNotice : ProofNotCopiedNotice);
    }

    /// <summary>"Save proof": the proof is written to the proofs folder of the player's data folder.</summary>
    public void SaveProof()
    {
        if (Proof == null) return;
        try
        {
            SavedProofFile = MatchProofs.Save(Runtime.Platform.DataFolder, Proof);
            Runtime.Log("The match's proof is at " + SavedProofFile);
            ShowProofNote("Saved: " + SavedProofFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log("The match's proof could not be saved: " + e.Message);
            ShowProofNote("The proof could not be saved: " + e.Message);
        }
    }

    void ShowProofNote(string text)
    {
        if (proofNote == null) return;
        proofNote.Text = text;
        proofNote.Owner.SetActive(true);
    }
}
