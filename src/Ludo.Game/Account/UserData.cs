using Ludo.Engine.Scenes;
using Ludo.Game.Shell;

namespace Ludo.Game.Account;

/// <summary>
/// The signed-in user's record, one for the whole run. A second record met in a later scene removes itself;
/// the first one is kept across scene loads. User id 0 means nobody signed in, or the demo profile.
/// </summary>
public sealed class UserData : Component
{
    public static UserData? userData;

    public int userId;
    public string userName = "";
    public string nameOfUser = "";
    public string emailId = "";
    public string mobileNumber = "";
    /// <summary>The local copy of the wallet balance, in cents.</summary>
    public long currentWalletAmount;
    public int currentBoardAmount;
    public int loginStatus;
    public int pinId;

    protected override void OnCreated()
    {
        if (!KeptInstance.Claim(ref userData, this)) return;
    }

    protected override void OnRemoved()
    {
        if (userData == this) userData = null;
    }
}
