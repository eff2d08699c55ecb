/*
 * Drives the menu and lobby through MenuTable and checks the message banner: where it lies on the
 * screen, its colours and how long it stays up. A test raises a message with ShowMessage or by
 * pressing Sign in on an empty form, lets the host run frames, then reads the banner's text or its
 * components. Box, Overlap and IsWithin serve the layout test, which compares the banner's
 * rectangle with the other elements the runtime draws.
 */
using Ludo.Engine.Input;
using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Art;
using Ludo.Game.Scenes;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests.Shell;

/// <summary>Messages for the user: where they show and in which colours.</summary>
[Collection(ClassWideInstances.Name)]
public class NoticeTests
{
    /// <summary>
    /// Treats the owner's position as the centre of the element. The scale is taken without its
    /// sign, so a mirrored element still gives Min below Max: 200 by 100 at scale -0.5 around the
    /// origin spans (-50, -25) to (50, 25).
    /// </summary>
    static (Vector2 Min, Vector2 Max) Box(UiElement e)
    {
        var half = new Vector2(MathF.Abs(e.Size.X * e.Owner.WorldScale.X), MathF.Abs(e.Size.Y * e.Owner.WorldScale.Y)) / 2;
        return (e.Owner.Position2 - half, e.Owner.Position2 + half);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: 0 to 10 and 10
    /// to 20 on one axis pass as apart.
    /// </summary>
    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// The walk starts at the object itself, so a holder counts as within itself. A null holder
    /// gives false, which the layout test needs where no root is named "Lobby message".
    /// </summary>
    static bool IsWithin(SceneObject o, SceneObject? holder)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, holder)) return true;
        return false;
    }

    [Theory]
    [InlineData("Menu", "sign-in")]
    [InlineData("Menu", "pass and play")]
    [InlineData("Menu", "computer")]
    [InlineData("Lobby", "set-up")]
    public void The_banner_covers_no_title_text_field_or_button(string scene, string screen)
    {
        var t = new MenuTable(scene: scene);
        // These two set-up screens lie behind the guest entry, so that click comes first, and the
        // balance is in place before the mode button is pressed. The other cases check the scene
        // as it opens.
        if (screen == "pass and play" || screen == "computer")
        {
            t.Click(t.ButtonNamed("Play as guest"));
            t.User.currentWalletAmount = 500;
            t.Click(t.ButtonNamed(screen == "computer" ? "Computer" : "Pass and play"));
        }
        t.Api.ShowMessage("Please recharge your account", APIManager.Red);
        t.Host.Step();

        var banner = t.Api.messagePanel!;
        var area = Box(banner.GetComponent<Panel>()!);
        // The lobby's own message panel shares the banner's place.
        var notices = new[] { banner, t.Api.Loader, t.Host.Runtime.Roots.FirstOrDefault(r => r.Name == "Lobby message") };
        // Pictures and empty labels may lie under the banner; only controls and visible text
        // count. Names are collected instead of a number, so a failure says which element is
        // covered.
        var covered = t.Host.Runtime.UiElementsInDrawOrder()
            .Where(e => !notices.Any(n => IsWithin(e.Owner, n)))
            .Where(e => e is Button or TextField or Toggle or Dropdown || e is Label { Text.Length: > 0 })
            .Where(e => Overlap(area, Box(e)))
            .Select(e => e.Owner.Name).ToList();
        Assert.Empty(covered);
    }

    [Fact]
    public void Refusals_and_successes_show_in_the_games_red_and_green()
    {
        var t = new MenuTable();
        // Both components are fetched once, before any message, so the later checks also require
        // ShowMessage to recolour the same banner and not build another.
        var panel = t.Api.messagePanel!.GetComponent<Panel>()!;
        var text = t.Api.messagePanel.GetComponentsInChildren<Label>()[0];

        t.Click(t.ButtonNamed("Sign in"));
        t.Host.Step();
        Assert.Equal(("Enter Username", Palette.Danger, ColorF.White), (t.Banner, panel.Color, text.Color));

        t.Api.ShowMessage("Registered successfully", APIManager.Green);
        t.Host.Step();
        Assert.Equal(("Registered successfully", Palette.Accept, ColorF.White), (t.Banner, panel.Color, text.Color));
    }
    public static readonly TheoryData<string> WaysToPutARefusalAway = new() { "click", "Enter", "Escape" };

    /// <summary>
    /// A refusal stays up however long the player takes to read it, and goes only when put away; the screen behind it
    /// is still there (Escape closes the banner, not the sign-in form). A success goes by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToPutARefusalAway))]
    public void A_refusal_stays_until_the_player_puts_it_away(string how)
    {
        var t = new MenuTable();
        t.Click(t.ButtonNamed("Sign in"));
        // Thirty seconds of game time is far more than a success gets, which is gone 2.2 s after
        // it is shown in the test below.
        t.Host.RunFor(30);
        Assert.Equal("Enter Username", t.Banner);

        switch (how)
        {
            case "click": t.Click(t.Api.messagePanel!.GetComponentsInChildren<Button>()[0]); break;
            case "Enter": t.Host.PressKeys(new KeyPress(Key.Enter)); break;
            default: t.Host.PressBack(); break;
        }
        t.Host.Step();
        Assert.Equal("", t.Banner);
        Assert.True(t.Shows(t.Menu.LoginSignUpPanel));
        Assert.Equal("Menu", t.Host.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void A_success_goes_by_itself_and_a_newer_message_takes_the_old_ones_place()
    {
        var t = new MenuTable();
        t.Api.ShowMessage("Registered successfully", APIManager.Green);
        t.Host.RunFor(1.5);
        // A refusal shown while the success's time runs is not cut short by it.
        t.Api.ShowMessage("Enter Username", APIManager.Red);
        // The success's time would have run out during these five seconds. If its timer were not
        // dropped or tied to its own message, it would clear the refusal here.
        t.Host.RunFor(5);
        Assert.Equal("Enter Username", t.Banner);

        t.Api.ShowMessage("The address is on the clipboard.", APIManager.Green);
        // The new success replaces a refusal nobody put away, and gets a full time of its own:
        // still up after 1 s, gone after 2.2 s.
        t.Host.RunFor(1);
        Assert.Equal("The address is on the clipboard.", t.Banner);
        t.Host.RunFor(1.2);
        Assert.Equal("", t.Banner);
    }
}
