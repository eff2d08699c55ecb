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
        prefs.SetString(PrefKeys.UserName, "ann");
        ((IProtectedStorage)prefs).Set(PrefKeys.Password, "pw");
        var web = new ScriptedWebRequests
        {
            Answer = url => url.Contains("VerifyLoginDetails")
                ? "{\"LOGIN_STATUS\":1,\"USER_ID\":4,\"USERNAME\":\"ann\",\"NAME_OF_USER\":\"Ann\",\"PIN_ID\":2}"
                : "0@@0@@0@@0@@0@@0@@0@@500",
        };
        var t = new MenuTable(web, prefs);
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
        t.Host.RunFor(t.Menu.autoSignInPatience + 1);

        Assert.False(t.Shows(t.Menu.LoginSignUpPanel));
        Assert.False(t.Shows(t.Menu.BoardPanel));
        Assert.Equal("", t.Banner);
    }
}
