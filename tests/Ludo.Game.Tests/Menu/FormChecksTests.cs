/*
 * Calls two static helpers directly, with no screen built: one turns a wallet figure into display
 * text, the other returns the reason a room cannot be created, or null when it can.
 */
using Ludo.Game.Account;
using Ludo.Game.Online;

namespace Ludo.Game.Tests.Menu;

/// <summary>What the menus make of what they are given: figures from the wallet, a room typed into the browser.</summary>
public class FormChecksTests
{
    /// <summary>
    /// A number loses its trailing zero, 112.50 becoming 112.5, while empty or unreadable text
    /// comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("300", "300")]
    [InlineData("112.50", "112.5")]
    [InlineData("n/a", "n/a")]
    public void AProfileFigureIsShownAsMoneyWhenItIsMoneyAndAsReceivedOtherwise(string field, string shown) =>
        Assert.Equal(shown, Profile.Figure(field));

    /// <summary>
    /// Spaces alone count as blank, but spaces around a real name are accepted.
    /// </summary>
    [Theory]
    [InlineData("Friday", 2, null)]
    [InlineData(" Friday ", 4, null)]
    [InlineData("   ", 2, "Type a name for the room")]
    [InlineData("", 3, "Type a name for the room")]
    [InlineData("Friday", 9, "A room takes 2, 3 or 4 players")]
    [InlineData("Friday", 1, "A room takes 2, 3 or 4 players")]
    [InlineData("Friday", 0, "A room takes 2, 3 or 4 players")]
    public void TheRoomBrowserRefusesABlankNameAndASizeOutsideTwoToFour(string name, int size, string? problem) =>
        Assert.Equal(problem, NetworkLobbyCustomMatch.CreateProblem(name, size));
}
