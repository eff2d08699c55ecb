using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Shell;

namespace Ludo.Game.Menu;

public sealed partial class Menu
{
    public const string ReturnToMatchText = "Return to your match";

    /// <summary>Offers the match whose seat the server holds for this member; hidden while there is none.</summary>
    public Engine.Scenes.SceneObject? heldSeatPanel;

    public Label? heldSeatText;
    public HeldSeatFinder? heldSeatFinder;

    /// <summary>The room that holds this member's seat, as the server last said.</summary>
    public string? HeldRoom { get; private set; }

    /// <summary>A signed-in member: the room server is asked whether it holds a seat of theirs.</summary>
    void LookForHeldSeat()
    {
        if (heldSeatFinder == null || UserData.userData is not { userId: > 0 } || APIManager.API is not { } api) return;
        heldSeatFinder.found ??= OfferHeldSeat;
        heldSeatFinder.Look(api.sessionToken);
    }

    /// <summary>Shows the offer of the match in the room whose seat the server holds for this member.</summary>
    public void OfferHeldSeat(string room)
    {
        HeldRoom = room;
        if (heldSeatText != null) heldSeatText.Text = "Your match in room " + room + " is still on; your seat is kept for a short while.";
        heldSeatPanel?.SetActive(true);
    }

    /// <summary>The back key on the offer puts it away; the seat stays held until its time runs out.</summary>
    public void SetHeldSeatAside()
    {
        heldSeatPanel?.SetActive(false);
        HeldRoom = null;
    }

    /// <summary>Takes the held seat back: the lobby returns to the room and the board goes on from the server's match.</summary>
    public void ReturnToMatch()
    {
        if (HeldRoom is not { } room) return;
        heldSeatPanel?.SetActive(false);
        HeldRoom = null;
        Prefs.SetString(MatchPrefKeys.IsMultiplayer, "true");
        if (Prefs.GetString(MatchPrefKeys.SelectedColor).Length == 0) Prefs.SetString(MatchPrefKeys.SelectedColor, "Red");
        Runtime.Hand(new HeldSeat(room));
        Runtime.Scenes.Load(SceneNames.Lobby);
    }
}
