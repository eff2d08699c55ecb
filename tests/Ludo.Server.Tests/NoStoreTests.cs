using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>Answers that carry balances, personal details or sessions are kept by no cache along the way.</summary>
public sealed class NoStoreTests
{
    public static TheoryData<string, bool, string, string[]> Answers => new()
    {
        // because, sent in the member's session, path, query (MEMBER, NAME and PASSWORD stand for the member's)
        { "a sign-in", false, "VerifyLoginDetails", ["USERNAME", "NAME", "PASSWORD", "PASSWORD"] },
        { "a refused sign-in", false, "VerifyLoginDetails", ["USERNAME", "NAME", "PASSWORD", "wrong"] },
        { "a login check", false, "CheckLogin", ["USERNAME", "NAME", "PASSWORD", "PASSWORD"] },
        { "the wallet", true, "VerifyWalletAmount", ["USER_ID", "MEMBER"] },
        { "the wallet without a session", false, "VerifyWalletAmount", ["USER_ID", "MEMBER"] },
        { "the member list", true, "getUserList", [] },
        { "a stake", true, "StartLudoMatchNew", ["USER_ID", "MEMBER", "BORAD_AMOUNT", "50", "EXTRA_REMAKRKS", "x"] },
        { "a credit", true, "WinLudoMatch", ["USER_ID", "MEMBER", "INCOME_AMOUNT", "75"] },
        { "a top-up code", true, "TopUpCode", [] },
        { "the top-up page", false, "AddMoneyInWallet.jsp", [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task APrivateAnswerIsNeverStored(string because, bool inSession, string path, string[] query)
    {
        await using var server = await WalletServer.StartAsync();
        var member = await server.AddMemberAsync(funds: 100, activate: true);
        string Fill(string v) => v switch
        {
            "MEMBER" => WalletServer.Int(member.UserId),
            "NAME" => member.UserName,
            "PASSWORD" => member.Password,
            _ => v,
        };
        var pairs = query.Chunk(2).Select(p => (Fill(p[0]), Fill(p[1]))).ToArray();

        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url(path, pairs));
        if (inSession) request.Headers.Authorization = new("Bearer", await server.SessionAsync(member.UserId));
        using var answer = await server.Http.SendAsync(request);

        Assert.True(answer.Headers.CacheControl?.NoStore == true, because);
    }
}
