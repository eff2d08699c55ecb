using Ludo.Engine.Scenes;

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
    public float currentWalletAmount;
    public int currentBoardAmount;
    public int loginStatus;
    public int pinId;

    protected override void OnCreated()
    {
        if (userData != null && userData != this && !userData.Owner.IsDestroyed && userData.Runtime == Runtime)
        {
            Runtime.Remove(Owner);
            return;
        }
        userData = this;
        if (Owner.Parent == null) Runtime.KeepAcrossLoads(Owner);
    }

    protected override void OnRemoved()
    {
        if (userData == this) userData = null;
    }
}
