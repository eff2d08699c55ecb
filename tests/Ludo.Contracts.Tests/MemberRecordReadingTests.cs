using Ludo.Contracts.Wallet;

namespace Ludo.Contracts.Tests;

/// <summary>How a member record is read: by exact name, the rest ignored, and what is missing left at its default.</summary>
public sealed class MemberRecordReadingTests
{
    [Fact]
    public void AMissingFieldStaysEmptyAndAnUnknownOrMiscasedOneIsIgnored()
    {
        var record = LoginResponse.Parse("""{"LOGIN_STATUS":1,"USER_ID":4,"user_id":9,"NAME_OF_user":"x","EXTRA":[1,2]}""");

        Assert.Equal((1, 4), (record.LOGIN_STATUS, record.USER_ID));
        // Missing text is "", never null: the game shows and stores these fields as they come.
        Assert.Equal("", record.NAME_OF_USER);
        Assert.Equal("", record.SESSION_TOKEN);
        Assert.Empty(FriendList.Parse("{}").UserList);
    }
}
