using Ludo.Server.Wallet;

namespace Ludo.Server.Tests;

public sealed class QueryValuesTests
{
    [Theory]
    [InlineData("?A=a%2Bb", "A", "a+b")]
    [InlineData("?A=a+b", "A", "a+b")]
    [InlineData("?A=a%20b%26c%3Dd%23e", "A", "a b&c=d#e")]
    [InlineData("?A=%C3%A9t%C3%A9", "A", "été")]
    [InlineData("?a=x", "A", "x")]
    [InlineData("?A=", "A", "")]
    [InlineData("?A", "A", "")]
    [InlineData("?A=%zz", "A", "%zz")]
    [InlineData("?A=a%4", "A", "a%4")]
    [InlineData("?A=a%", "A", "a%")]
    [InlineData("?A=%41%4", "A", "A%4")]
    [InlineData("?A=1&A=2", "A", null)]
    [InlineData("?A=%FF", "A", null)]
    [InlineData("?B=1", "A", null)]
    public void ValuesAreReadAsPercentEncodingWithRepeatsAmbiguous(string query, string key, string? expected) =>
        Assert.Equal(expected, QueryValues.Parse(query)[key]);
}
