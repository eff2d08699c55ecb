using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;

namespace Ludo.Game.Match;

/// <summary>
/// A board's die. A throw rolls for 0.5 s, shows its face, records it in the turn controller, marks the
/// pieces that may be played, and 0.7 s later hands over to the turn controller. No turn has more than
/// two sixes; in a computer match the user's die shows a six only on the last tap of each cycle.
/// </summary>
public sealed class RollingDice : Component
{
    public static Action? DiceRolled;

    /// <summary>The drawn face index (0 to 5) during a throw; the face (1 to 6) from the moment it shows.</summary>
    public int numberGot;
    public SceneObject? Dice;
    public SpriteRenderer? numberedSpriteHolder;
    public Picture[] numberedSprites = [];
    public SequenceHandle? diceSequence;
    public GameManager? manager;
    public bool remoteDice;

    protected override void OnSceneStart() => manager = GameManager.manager;

    protected override void OnTapped()
    {
        var gm = GameManager.manager;
        if (gm == null) return;
        if (!gm.isComputer)
        {
            RollTheDice(0, 6);
            return;
        }
        if (gm.opponentSixGenrate == 0)
        {
            gm.opponentSixGenrate = Runtime.Platform.Random.Range(4, 8);
            RollTheDice(0, 5);
            return;
        }
        gm.opponentSixGenrate--;
        if (gm.opponentSixGenrate == 0) RollTheDice(4, 6);
        else RollTheDice(0, 5);
    }

    /// <summary>Starts a throw whose face index is drawn from min to max − 1, if a throw may start now.</summary>
    public void RollTheDice(int min, int max)
    {
        var gm = GameManager.manager;
        if (gm == null || gm.Owner.IsDestroyed || gm.isGameOver) return;
        if (!gm.isDice) return;
        if (gm.sixCount >= 2)
        {
            min = 0;
            max = 5;
        }
        diceSequence = StartSequence(RollDice(min, max));
    }

    /// <summary>Stops a throw under way (its player left): no face is recorded and the turn controller hears nothing of it.</summary>
    public void CancelThrow()
    {
        if (diceSequence is not { IsRunning: true }) return;
        StopSequence(diceSequence);
        diceSequence = null;
        remoteDice = false;
        Dice?.SetActive(false);
        numberedSpriteHolder?.Owner.SetActive(true);
        if (GameManager.manager is { } gm && gm.currentRollingDice == this) gm.currentRollingDice = null;
    }

    /// <summary>How long a throw waits for the referee's face before it asks again, and before it says it is waiting.</summary>
    const double FaceRetrySeconds = 2, WaitingNoticeSeconds = 1.5;

    public IEnumerator<object?> RollDice(int min, int max)
    {
        var gm = GameManager.manager!;
        // In a refereed match the server draws the face: asked for now, it arrives while the die rolls.
        var faces = remoteDice ? null : gm.Faces;
        AudioManager.audioManager!.PlayAudio("DiceRoll");
        gm.isDice = false;
        faces?.Ask();
        yield return Wait.EndOfFrame;

        numberedSpriteHolder?.Owner.SetActive(false);
        Dice?.SetActive(true);
        yield return Wait.Seconds(0.5);

        if (faces != null)
        {
            double since = Runtime.Time, asked = since;
            int? face;
            while ((face = faces.Take()) == null)
            {
                if (faces.Refusal is { } why)
                {
                    // Nothing the server did not draw is played: the match stops here, and the player may leave it.
                    Runtime.Log("The server stopped refereeing this match: " + why);
                    gm.ShowRefereeNotice(GameManager.RefusedNotice);
                    Dice?.SetActive(false);
                    numberedSpriteHolder?.Owner.SetActive(true);
                    yield break;
                }
                if (Runtime.Time - since > WaitingNoticeSeconds) gm.ShowRefereeNotice(GameManager.WaitingNotice);
                if (Runtime.Time - asked > FaceRetrySeconds)
                {
                    Runtime.Log("Waiting for the server's face");
                    faces.Ask();
                    asked = Runtime.Time;
                }
                yield return null;
            }
            gm.ShowRefereeNotice(null);
            numberGot = face.Value;
            Runtime.Log("Number Got :" + numberGot);
        }
        else if (!remoteDice)
        {
            numberGot = Runtime.Platform.Random.Range(min, max);
            Runtime.Log("Number Got :" + numberGot);
            if (gm.isMultiplayer) GameManager.RaiseDice(numberGot);
        }
        // A replayed face outside the die's faces is a fault of the sender; show the nearest real face.
        numberGot = Math.Clamp(numberGot, 0, 5);
        if (gm.IsRefereed) GameManager.Relay?.Shown(numberGot + 1, gm.sixCount);
        if (numberGot < numberedSprites.Length && numberedSpriteHolder != null) numberedSpriteHolder.Picture = numberedSprites[numberGot];
        numberGot++;
        if (numberGot == 6)
        {
            AudioManager.audioManager!.PlayAudio("6");
            gm.sixCount++;
        }
        gm.stepsToMove = numberGot;
        gm.currentRollingDice = this;
        numberedSpriteHolder?.Owner.SetActive(true);
        Dice?.SetActive(false);
        gm.ManageCircle(false, "rollingDice");
        gm.ManagerPicesScale(true);
        yield return Wait.Seconds(0.7);

        DiceRolled?.Invoke();
        yield return Wait.EndOfFrame;

        diceSequence?.Stop();
        remoteDice = false;
    }
}
