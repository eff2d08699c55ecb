/*
 * Pins the stored form of a match record to one exact string. The test writes a fixed record and
 * compares it with that string, then reads the string back and checks that nothing was lost.
 */
using Ludo.Rules;
using Ludo.Server.Referee;

namespace Ludo.Server.Tests.Referee;

/// <summary>Stored match records are read back by later versions and by operators: their text may not move.</summary>
public sealed class MatchRecordJsonTests
{
    static readonly MatchRecord Record = new()
    {
        Mode = MatchMode.Online,
        Seats = [new RecordSeat(Colour.Red, "ann"), new RecordSeat(Colour.Blue, "Zoë \"B\"")],
        FirstTurn = 1,
        Commitment = "c0ffee",
        ServerSeed = "5eed",
        DeviceSeeds = ["a1", ""],
        Steps = [MatchStep.Thrown(1, 6, 3), new MatchStep(StepKind.Move, 1, 2), MatchStep.Left(0)],
        Winner = 1,
    };

    const string Text = "{\"mode\":\"Online\",\"seats\":[{\"colour\":\"Red\",\"name\":\"ann\"},{\"colour\":\"Blue\",\"name\":\"Zo\\u00EB \\u0022B\\u0022\"}],"
        + "\"firstTurn\":1,\"commitment\":\"c0ffee\",\"serverSeed\":\"5eed\",\"deviceSeeds\":[\"a1\",\"\"],"
        + "\"steps\":[{\"kind\":\"Throw\",\"seat\":1,\"value\":6,\"cycle\":3},{\"kind\":\"Move\",\"seat\":1,\"value\":2,\"cycle\":0},"
        + "{\"kind\":\"Leave\",\"seat\":0,\"value\":0,\"cycle\":0}],\"winner\":1}";

    [Fact]
    public void A_record_keeps_its_text_and_reads_back_whole()
    {
        Assert.Equal(Text, MatchRecordJson.Write(Record));
        var read = MatchRecordJson.Read(Text);
        // Comparing the rewritten text covers the written fields without relying on equality of
        // the record type.
        Assert.Equal(MatchRecordJson.Write(Record), MatchRecordJson.Write(read));
        Assert.Equal(Record.Seats, read.Seats);
        Assert.Equal(Record.Steps, read.Steps);
    }
}
