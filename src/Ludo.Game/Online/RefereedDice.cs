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

    /// <summary>Where this device missed part of the match (its connection was gone): from throw From on, up to AtMost throws went unseen.</summary>
    readonly List<(int From, int AtMost)> _gaps = [];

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
        _gaps.Clear();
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

    /// <summary>
    /// The device was away for up to <paramref name="steps"/> of the match's steps, so the throws shown from now on
    /// are numbered up to that many further on than the ones before.
    /// </summary>
    public void Missed(int steps)
    {
        if (steps > 0) _gaps.Add((_throws.Count, steps));
    }

    /// <summary>The server revealed its seed: every face shown here is drawn again from it and the seeds.</summary>
    public bool Reveal(string serverSeed, string winner)
    {
        RevealedSeed = serverSeed;
        WinnerNickName = winner;
        // A device that lost its own seed (started again elsewhere) still checks every face it showed.
        CheckPassed = Commitment != null && Seeds != null && (OwnSeed == null || Seeds.Contains(OwnSeed))
            && VerifiableDice.Opens(Commitment, serverSeed) && EveryFaceDrawn(serverSeed, Seeds);
        return CheckPassed.Value;
    }

    /// <summary>
    /// Every face shown is the one drawn for its throw's number. After a time away the numbers go on from the first
    /// that fits all the faces shown since, within the throws that could have been missed; the devices that were there
    /// check the missed ones.
    /// </summary>
    bool EveryFaceDrawn(string serverSeed, IReadOnlyList<string> seeds)
    {
        int number = 0;
        for (int part = 0; part <= _gaps.Count; part++)
        {
            int from = part == 0 ? 0 : _gaps[part - 1].From, to = part < _gaps.Count ? _gaps[part].From : _throws.Count;
            int atMost = part == 0 ? 0 : _gaps[part - 1].AtMost;
            int skipped = Enumerable.Range(0, atMost + 1).FirstOrDefault(skip => Fits(from, to, number + skip), -1);
            if (skipped < 0) return false;
            number += skipped + (to - from);
        }
        return true;

        bool Fits(int from, int to, int first) =>
            Enumerable.Range(from, to - from).All(i => VerifiableDice.Face(serverSeed, seeds, first + i - from, _throws[i].Range) == _throws[i].Face);
    }
}
