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
public class NoticeTests
{
    static (Vector2 Min, Vector2 Max) Box(UiElement e)
    {
        var half = new Vector2(MathF.Abs(e.Size.X * e.Owner.WorldScale.X), MathF.Abs(e.Size.Y * e.Owner.WorldScale.Y)) / 2;
        return (e.Owner.Position2 - half, e.Owner.Position2 + half);
    }

    static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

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
        var panel = t.Api.messagePanel!.GetComponent<Panel>()!;
        var text = t.Api.messagePanel.GetComponentsInChildren<Label>()[0];

        t.Click(t.ButtonNamed("Sign in"));
        t.Host.Step();
        Assert.Equal(("Enter Username", Palette.Danger, ColorF.White), (t.Banner, panel.Color, text.Color));

        t.Api.ShowMessage("Registered successfully", APIManager.Green);
        t.Host.Step();
        Assert.Equal(("Registered successfully", Palette.Accept, ColorF.White), (t.Banner, panel.Color, text.Color));
    }
}
