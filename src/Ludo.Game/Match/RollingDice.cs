using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;

namespace Ludo.Game.Match;

/// <summary>
/// A board's die as the board shows it. A throw rolls for 0.5 s, shows the face the rules accepted, marks the pieces
/// that may be played, and 0.7 s later hands over to the turn controller. A tap asks for a throw; the face comes
/// from this device's dice or from the server, and the die keeps rolling until it is there.
/// </summary>
public sealed class RollingDice : Component
{
    public static Action? DiceRolled;

    /// <summary>The face (1 to 6) of the throw shown last.</summary>
    public int numberGot;
    public SceneObject? Dice;
    public SpriteRenderer? numberedSpriteHolder;
    public Picture[] numberedSprites = [];

    /// <summary>The face shown before the seat on turn has thrown: no pips, so an old throw is never taken for a new one.</summary>
    public Picture? blankSprite;
    public SequenceHandle? diceSequence;
    public GameManager? manager;

    /// <summary>How long a throw takes to show: the roll, then the face before the turn controller decides.</summary>
    public const double RollSeconds = 0.5, FaceSeconds = 0.7, ThrowSeconds = RollSeconds + FaceSeconds;

    /// <summary>How long a throw waits for the server's face before it asks again, and before it says it is waiting.</summary>
    const double FaceRetrySeconds = 2, WaitingNoticeSeconds = 1.5;

    /// <summary>The throw this die is to show, once the rules have it.</summary>
    GameManager.Show? _awaited;

    protected override void OnSceneStart() => manager = GameManager.manager;

    GameManager? Manager => manager ?? GameManager.manager;

    protected override void OnTapped() => RollTheDice();

    /// <summary>Asks for a throw of this die's seat, if one may start now.</summary>
    public void RollTheDice() => Manager?.ThrowRequested(this);

    /// <summary>The die starts rolling for a throw this device asked for; its face comes with <see cref="ShowThrow"/>.</summary>
    internal void StartRolling()
    {
        _awaited = null;
        diceSequence = StartSequence(RollDice());
    }

    /// <summary>Shows a throw the rules accepted: the die rolling for it takes it, or it rolls now.</summary>
    internal void ShowThrow(GameManager.Show show)
    {
        _awaited = show;
        if (diceSequence is not { IsRunning: true }) diceSequence = StartSequence(RollDice());
    }

    /// <summary>Stops a throw under way (its player left): the turn controller hears nothing of it.</summary>
    public void CancelThrow()
    {
        if (diceSequence is not { IsRunning: true }) return;
        StopThrow();
        if (Manager is { } gm && gm.currentRollingDice == this) gm.currentRollingDice = null;
    }

    internal void StopThrow()
    {
        StopSequence(diceSequence);
        diceSequence = null;
        _awaited = null;
        Dice?.SetActive(false);
        numberedSpriteHolder?.Owner.SetActive(true);
    }

    /// <summary>The die comes to a seat whose turn starts: nothing thrown yet.</summary>
    internal void ShowUnthrown()
    {
        if (blankSprite != null && numberedSpriteHolder != null && diceSequence is not { IsRunning: true }) numberedSpriteHolder.Picture = blankSprite;
    }

    /// <summary>Shows a face at rest, as a state loaded from elsewhere has it waiting for its move.</summary>
    internal void ShowFace(int face)
    {
        numberGot = face;
        if (face - 1 < numberedSprites.Length && numberedSpriteHolder != null) numberedSpriteHolder.Picture = numberedSprites[face - 1];
        numberedSpriteHolder?.Owner.SetActive(true);
        Dice?.SetActive(false);
    }

    IEnumerator<object?> RollDice()
    {
        var gm = Manager!;
        gm.ThrowStarting(this);
        AudioManager.audioManager?.PlayAudio("DiceRoll");
        gm.isDice = false;
        yield return Wait.EndOfFrame;

        numberedSpriteHolder?.Owner.SetActive(false);
        Dice?.SetActive(true);
        yield return Wait.Seconds(RollSeconds / gm.Pace);

        double since = Runtime.Time, asked = since;
        while (_awaited == null)
        {
            if (gm.ThrowRefusal is { } why)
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
                gm.AskForThrowAgain();
                asked = Runtime.Time;
            }
            yield return null;
        }
        gm.ShowRefereeNotice(null);
        var show = _awaited;
        _awaited = null;
        numberGot = show.Step.Value;
        Runtime.Log("Number Got :" + (numberGot - 1));
        if (numberGot - 1 < numberedSprites.Length && numberedSpriteHolder != null) numberedSpriteHolder.Picture = numberedSprites[numberGot - 1];
        gm.sixCount = show.Before.SixCount;
        if (numberGot == 6)
        {
            AudioManager.audioManager?.PlayAudio("6");
            gm.sixCount++;
        }
        gm.opponentSixGenrate = show.After.SixCountdown;
        gm.stepsToMove = numberGot;
        gm.currentRollingDice = this;
        numberedSpriteHolder?.Owner.SetActive(true);
        Dice?.SetActive(false);
        gm.ManageCircle(false, "rollingDice");
        gm.ManagerPicesScale(true);
        yield return Wait.Seconds(FaceSeconds / gm.Pace);

        gm.ThrowShowEnded(show);
        DiceRolled?.Invoke();
        yield return Wait.EndOfFrame;
        diceSequence = null;
    }
}
