using System.Security.Cryptography;
using Ludo.Rules;

namespace Ludo.Game.Online;

/// <summary>
/// This device's side of a refereed match's dice: the server's commitment, this device's own seed and everyone's,
/// every face shown in the match with the bounds it was drawn in, and at the end the check of them all against the
/// revealed seed.
/// </summary>
public sealed class RefereedDice
{
    readonly List<(int Face, FaceRange Range)> _throws = [];

    /// <summary>Where this device's seeds come from: fresh random bytes; a replay of recorded matches fixes them.</summary>
    public Func<string> seeds = () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public string? Commitment { get; private set; }
    public string? OwnSeed { get; private set; }
    public IReadOnlyList<string>? Seeds { get; private set; }
    public string? RevealedSeed { get; private set; }
    public string WinnerNickName { get; private set; } = "";

    /// <summary>Whether every face of the match is the one the seeds give; none before the seed is revealed.</summary>
    public bool? CheckPassed { get; private set; }

    public IReadOnlyList<(int Face, FaceRange Range)> Throws => _throws;

    /// <summary>A new match: its commitment, and this device's seed to send, unpredictable to the server and to the others.</summary>
    public string Start(string commitment)
    {
        _throws.Clear();
        Seeds = null;
        RevealedSeed = null;
        CheckPassed = null;
        WinnerNickName = "";
        Commitment = commitment;
        OwnSeed = seeds();
        return OwnSeed;
    }

    /// <summary>
    /// Back in a match after a drop: the same match keeps what this device saw; another (the game was started
    /// again) starts its check from the commitment, with this device's seed as it was kept, or a new one to send.
    /// </summary>
    /// <returns>whether every seat's seed is in; when not, <see cref="OwnSeed"/> is to be sent</returns>
    public bool Resume(string commitment, IReadOnlyList<string>? seeds, string? keptSeed)
    {
        if (Commitment != commitment)
        {
            Start(commitment);
            // With every seed in, a seed drawn now was never sent: this device's own is then not known.
            if (keptSeed != null || seeds != null) OwnSeed = keptSeed;
        }
        if (seeds != null) Seeds = [.. seeds];
        return Seeds != null;
    }

    /// <summary>The seats' seeds in seat order; this device's own must be among them.</summary>
    public void SeedsIn(string joined) => Seeds = joined.Split(',');

    /// <summary>A face shown on this device, with the faces its die could show then (no six after two).</summary>
    public void Shown(int face, FaceRange range) => _throws.Add((face, range));

    /// <summary>The server revealed its seed: every face shown here is drawn again from it and the seeds.</summary>
    public bool Reveal(string serverSeed, string winner)
    {
        RevealedSeed = serverSeed;
        WinnerNickName = winner;
        // A device that lost its own seed (started again elsewhere) still checks every face it showed.
        CheckPassed = Commitment != null && Seeds != null && (OwnSeed == null || Seeds.Contains(OwnSeed))
            && VerifiableDice.FirstFalseThrow(Commitment, serverSeed, Seeds, _throws) == null;
        return CheckPassed.Value;
    }
}
