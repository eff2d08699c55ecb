/*
 * Pins down the stored record of a match's players and the text option that names them. GameBoot
 * writes the record into preferences as JSON and Data.FromJson reads it back, giving null for a
 * shape it cannot use. ParsePlayers turns the option text into colour and name pairs, and
 * EnsurePlayers makes sure there is a record to start from.
 */
using Ludo.Game.Match;
using Ludo.Engine.Platform;
using Ludo.Game.Menu;
using Ludo.Game.Shell;
using Ludo.Game.Scenes;

namespace Ludo.Game.Tests.Menu;

public class PlayersRecordTests
{
    [Fact]
    public void TheRecordIsWrittenInItsExactShapeAndNamesComeBackUnchanged()
    {
        var prefs = new MemoryPreferences();
        // Quotes and backslashes must be escaped in the record, while accented and Chinese letters
        // are written as they are.
        string[] names = ["Ann \"the best\"", "C:\\back\\slash", "Zoë Ñandú 名前"];
        GameBoot.WritePassAndPlay(prefs, [("Red", names[0]), ("Blue", names[1]), ("Green", names[2])]);

        string json = prefs.GetString(MatchPrefKeys.Data);
        // The text is compared whole, so a change in field order, spacing or escaping fails here
        // even if the reader would still accept it.
        Assert.Equal(
            "{\"basicInfos\":[{\"pieceColor\":\"Red\",\"playerName\":\"Ann \\\"the best\\\"\"},{\"pieceColor\":\"Blue\",\"playerName\":\"C:\\\\back\\\\slash\"},{\"pieceColor\":\"Green\",\"playerName\":\"Zoë Ñandú 名前\"}]}",
            json);
        Assert.Equal(names, Data.FromJson(json)!.basicInfos.Select(b => b.playerName));
        Assert.Equal("false", prefs.GetString(MatchPrefKeys.IsMultiplayer));
        Assert.Equal("false", prefs.GetString(MatchPrefKeys.IsComputer));
    }

    [Theory]
    [InlineData("{\"basicInfos\":[{\"playerName\":\"Ann\",\"extra\":1,\"pieceColor\":\"Red\"}],\"v\":2}", "Red", "Ann")]
    [InlineData("{\"basicInfos\":[{\"pieceColor\":\"Blue\"}]}", "Blue", "")]
    [InlineData("{\"basicInfos\":[{\"pieceColor\":7,\"playerName\":null}]}", "", "")]
    public void TheReaderIsLenient(string json, string colour, string name)
    {
        // Unknown fields are skipped and order does not matter; a missing field, a null or a
        // number where text belongs reads as an empty string.
        var info = Assert.Single(Data.FromJson(json)!.basicInfos);
        Assert.Equal((colour, name), (info.pieceColor, info.playerName));
    }

    /// <summary>
    /// Empty text, a wrong outer shape, a wrong entry and broken JSON all give null and not an
    /// exception, so callers need only one check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"basicInfos\":3}")]
    [InlineData("{\"basicInfos\":[1]}")]
    [InlineData("{broken")]
    public void ARecordOfAnotherShapeCannotBeRead(string json) => Assert.Null(Data.FromJson(json));

    /// <summary>
    /// Colours are read in any letter case and with spaces around them, so " GREEN:" comes back as
    /// Green with an empty name.
    /// </summary>
    [Theory]
    [InlineData("Red:Ann,Blue:Bo", "Red=Ann;Blue=Bo")]
    [InlineData("red:Ann, GREEN:, Yellow:Di", "Red=Ann;Green=;Yellow=Di")]
    [InlineData("Red:A,Green:B,Blue:C,Yellow:D", "Red=A;Green=B;Blue=C;Yellow=D")]
    public void PlayersOptionsAreRead(string text, string expected)
    {
        Assert.Equal(expected, string.Join(";", GameBoot.ParsePlayers(text).Select(p => $"{p.Colour}={p.Name}")));
    }

    /// <summary>
    /// One player, five players, an unknown colour and a repeated one are each refused, with a
    /// message that fits on one line.
    /// </summary>
    [Theory]
    [InlineData("Red:Ann")]
    [InlineData("Red:A,Green:B,Blue:C,Yellow:D,Red:E")]
    [InlineData("Red:A,Purple:B")]
    [InlineData("Red:A,Red:B")]
    public void BadPlayersOptionsSayWhy(string text)
    {
        var ex = Assert.Throws<FormatException>(() => GameBoot.ParsePlayers(text));
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void AFreshStartGetsFourPlayersAndAStoredRecordIsKept()
    {
        var prefs = new MemoryPreferences();
        // With nothing stored, a record for four players is written.
        GameBoot.EnsurePlayers(prefs);
        Assert.Equal(4, Data.FromJson(prefs.GetString(MatchPrefKeys.Data))!.basicInfos.Count);

        GameBoot.WritePassAndPlay(prefs, [("Green", "Ann"), ("Yellow", "Bo")]);
        // The flag is set to true so that the last assertion can show EnsurePlayers turning it
        // back to false while the stored names stay.
        prefs.SetString(MatchPrefKeys.IsComputer, "true");
        GameBoot.EnsurePlayers(prefs);
        Assert.Equal(["Ann", "Bo"], Data.FromJson(prefs.GetString(MatchPrefKeys.Data))!.basicInfos.Select(b => b.playerName));
        Assert.Equal("false", prefs.GetString(MatchPrefKeys.IsComputer));
    }
}
