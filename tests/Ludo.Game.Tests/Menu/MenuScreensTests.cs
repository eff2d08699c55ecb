/*
 * Walks through the menu by tapping buttons found by their text and checks which panels and name
 * fields are in view. Two helpers bring it to a starting point: one signs in from stored
 * credentials against scripted web answers, the other enters pass and play as a guest. Preferences
 * handed to the table before it is built stand for what an earlier session stored.
 */
using Ludo.Game.Match;
using Ludo.Engine.Platform;
using Ludo.Engine.Platform.Web;
using Ludo.Game.Menu;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Menu;

/// <summary>Which of the menu's screens are in view, one at a time, as the user moves through them.</summary>
public class MenuScreensTests
{
    static MenuTable SignedInAutomatically()
    {
        var prefs = new MemoryPreferences();
        // The name goes into the plain preferences and the password into protected storage; both
        // must be there before the table is built for the menu to sign in by itself.
        prefs.SetString(PrefKeys.UserName, "ann");
        ((IProtectedStorage)prefs).Set(PrefKeys.Password, "pw");
        // Only the login address gets the JSON answer; any other request gets the text with @@
        // between its fields.
        var web = new ScriptedWebRequests
        {
            Answer = url => url.Contains("VerifyLoginDetails")
                ? "{\"LOGIN_STATUS\":1,\"USER_ID\":4,\"USERNAME\":\"ann\",\"NAME_OF_USER\":\"Ann\",\"PIN_ID\":2}"
                : "0@@0@@0@@0@@0@@0@@0@@500",
        };
        var t = new MenuTable(web, prefs);
        // Waiting for the mode panel means that a test starts with the sign-in already answered.
        Assert.True(t.RunUntil(() => t.Shows(t.Menu.BoardPanel)));
        return t;
    }

    [Theory]
    [InlineData("Computer")]
    [InlineData("Pass and play")]
    [InlineData("Profile")]
    public void AnAnsweredAutomaticSignInDoesNotBringTheSignInFormBackBehindTheNextScreen(string screen)
    {
        var t = SignedInAutomatically();
        t.Click(t.ButtonNamed(screen));
        // Running one second past the patience lets the automatic sign-in's time limit go by; a
        // limit still pending after the answer would bring the form back here.
        t.Host.RunFor(t.Menu.autoSignInPatience + 1);

        Assert.False(t.Shows(t.Menu.LoginSignUpPanel));
        Assert.False(t.Shows(t.Menu.BoardPanel));
        Assert.Equal("", t.Banner);
    }

    static MenuTable PassAndPlay(MemoryPreferences? prefs = null)
    {
        var t = new MenuTable(preferences: prefs);
        t.Click(t.ButtonNamed("Play as guest"));
        t.Click(t.ButtonNamed("Pass and play"));
        return t;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_chosen_player_count_is_the_one_marked(int count)
    {
        var t = PassAndPlay();
        t.Click(t.ButtonNamed($"{count} players"));

        var menu = t.Menu;
        // The count is the first character of the button's text, so "3 players" gives 3. Comparing
        // whole lists also fails when two buttons are marked.
        Assert.Equal([count], menu.countButtons.Where(b => b.Color == menu.chosenCountColor).Select(b => int.Parse(b.Text[..1])));
        Assert.NotEqual(menu.chosenCountColor, menu.otherCountColor);
    }

    [Fact]
    public void Two_players_show_only_the_names_of_the_pairing_that_is_on()
    {
        var t = PassAndPlay();
        var (redBlue, greenYellow) = (t.Menu.twoPlayers[0], t.Menu.twoPlayers[1]);
        // The order is red, blue, green, yellow, whether or not a field is in view.
        bool[] Shown() => [.. redBlue.playerText.Select(f => f.IsActiveAndEnabled), .. greenYellow.playerText.Select(f => f.IsActiveAndEnabled)];
        Assert.Equal([true, true, false, false], Shown());

        // Only this toggle is touched; the other pairing has to go out of view as a result.
        greenYellow.Toggle!.IsOn = true;

        Assert.Equal([false, false, true, true], Shown());
    }

    [Theory]
    [InlineData("false", "Red:Ann,Blue:Bo", "Ann", "Bo")]
    [InlineData("true", "Red:ann,Blue:Player 12", "", "")]
    public void The_names_of_the_last_pass_and_play_match_come_back(string computer, string players, string red, string blue)
    {
        var prefs = new MemoryPreferences();
        // WritePassAndPlay sets the computer flag to false itself, so the test's own value must be
        // stored after it.
        Ludo.Game.Scenes.GameBoot.WritePassAndPlay(prefs, Ludo.Game.Scenes.GameBoot.ParsePlayers(players));
        prefs.SetString(MatchPrefKeys.IsComputer, computer);

        var t = PassAndPlay(prefs);

        var menu = t.Menu;
        Assert.Equal([red, blue], menu.twoPlayers[0].playerText.Select(f => f.Text));
        // The four-player form runs red, green, blue, yellow, so the two names land in fields 0
        // and 2. Names from a match against the computer are not offered again.
        Assert.Equal([red, "", blue, ""], menu.fourPlayer.playerName.Select(f => f.Text));
        t.Click(t.ButtonNamed("Play"));
        // Play writes the record anew from the fields, so after a computer match the stored "ann"
        // gives way to an empty name.
        Assert.Equal(red, Data.FromJson(prefs.GetString(MatchPrefKeys.Data))!.basicInfos[0].playerName);
    }
}
