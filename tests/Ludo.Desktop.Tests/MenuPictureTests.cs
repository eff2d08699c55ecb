using System.Numerics;
using Ludo.Desktop.Tests.Support;
using Ludo.Engine;
using Ludo.Engine.Platform;
using Ludo.Game.Account;
using Ludo.Game.Menu;
using GameMenu = Ludo.Game.Menu.Menu;

namespace Ludo.Desktop.Tests;

/// <summary>The menu as the window draws it: a screen laid over another hides it completely.</summary>
public sealed class MenuPictureTests
{
    // The menu's cards, as the window fills them.
    static readonly (byte R, byte G, byte B) Card = (20, 26, 36);

    static string SignedIn(string url) =>
        url.Contains("VerifyLoginDetails") ? "{\"LOGIN_STATUS\":1,\"USER_ID\":4,\"USERNAME\":\"ann\",\"NAME_OF_USER\":\"Ann\",\"PIN_ID\":2}"
        : url.Contains("getUserList") ? "{\"UserList\":[]}"
        : "0@@0@@0@@0@@0@@0@@0@@500";

    static GameMenu Menu(Runtime rt) => rt.FindComponent<GameMenu>()!;

    public static TheoryData<string, int, Vector2> Screens => new()
    {
        // Beside the stake, where the sign-in form has its guest button; past the automatic sign-in's patience of 12 s.
        { "computer", 780, new Vector2(10.35f, -1.1f) },
        // Under the member list, where the profile has its Members button.
        { "members", 150, new Vector2(10.2f, -3.7f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_over_another_shows_only_its_own_pixels(string screen, int frames, Vector2 emptySpot)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(PrefKeys.UserName, "ann");
        ((IProtectedStorage)prefs).Set(PrefKeys.Password, "pw");
        Action<Runtime> open = screen == "computer"
            ? rt =>
            {
                Menu(rt).OnComputerSelect();
                rt.FindComponent<BoardAmount>()!.SetAmount(1);
            }
            : rt =>
            {
                rt.FindComponent<Profile>()!.OnProfileClick();
                rt.FindComponent<Profile>()!.OnFriendsClick();
            };

        var png = ScriptedWindow.Shoot("Menu", frames, [new(30, open)], SignedIn, prefs);

        var (x, y) = Screen.ToPixel(emptySpot, png);
        for (int dy = -6; dy <= 6; dy += 3)
            for (int dx = -10; dx <= 10; dx += 5)
                Assert.True(Screen.Distance(Card, png.Pixel(x + dx, y + dy)) <= 2, $"{png.Pixel(x + dx, y + dy)} at ({x + dx}, {y + dy}) is not the card's own {Card}");
    }

    [Fact]
    public void A_long_outbox_path_shows_its_start_and_its_end_on_one_line()
    {
        const string folder = "/home/annabel-lee-the-second-of-her-name/.local/share/Ludo/server/outbox/for-new-members-and-guests";
        var png = ScriptedWindow.Shoot("Menu", 30, [new(2, rt =>
        {
            var menu = Menu(rt);
            menu.ShowSignUpForm(true);
            (menu.NameOfTheUser!.Text, menu.MobileNumber!.Text, menu.EmailId!.Text, menu.selectPosition!.Value) = ("Ann Lee", "555", "ann@example.com", 1);
            menu.SignUp();
        })], wallet: _ => "1", settings: new Dictionary<string, string> { [Ludo.Game.Shell.GameSettings.OutboxFolder] = folder });

        // The notice sits over the board's picture; its path line is 12.4 units wide, 0.9 below the notice's middle.
        var (left, y) = Screen.ToPixel(new Vector2(-8.2f - 6.2f, -0.4f - 0.5f), png);
        var (right, _) = Screen.ToPixel(new Vector2(-8.2f + 6.2f, -0.4f - 0.5f), png);
        var inked = Enumerable.Range(left, right - left)
            .Where(x => Enumerable.Range(y - 6, 12).Any(row => Screen.Distance(png.Pixel(x, row), Card) > 60)).ToList();
        Assert.NotEmpty(inked);
        // One line of text across most of the line's width: the path was shortened to fit, not broken and cut.
        Assert.True(inked.Max() - inked.Min() > 0.7 * (right - left), $"the path's line spans {inked.Max() - inked.Min()} of {right - left} pixels");
    }
}
