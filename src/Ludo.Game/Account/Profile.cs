using Ludo.Contracts.Wallet;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Account;

/// <summary>The profile screen: the member's details, the wallet figures from the service, and the member list.</summary>
public sealed class Profile : Component
{
    public Label? Name, EmailId, MobileNo, UserName;
    public Label? TotalIncome, TotalWithdraw, CurrentWalletAmount;

    /// <summary>Whether the account is activated: a member who is not cannot stake, and should know why.</summary>
    public Label? Activation;
    public SceneObject? profilePanel;
    public SceneObject? boarPanel;
    public UserData? userData;

    /// <summary>The member list's rows (public fields only), shown a page at a time.</summary>
    public SceneObject? membersPanel;
    public Label[] memberRows = [];
    public Label? membersPage;
    IReadOnlyList<LoginResponse> _members = [];
    int _page;

    protected override void OnSceneStart() => userData = UserData.userData;

    public void OnProfileClick()
    {
        var user = userData ?? UserData.userData!;
        if (Name != null) Name.Text = user.nameOfUser;
        if (EmailId != null) EmailId.Text = user.emailId;
        if (MobileNo != null) MobileNo.Text = user.mobileNumber;
        if (UserName != null) UserName.Text = user.userName;
        if (Activation != null) Activation.Text = ActivationText(user);
        APIManager.API!.IncomeSlab(user.userId, body =>
        {
            var fields = WalletSummary.Fields(body);
            if (TotalIncome != null) TotalIncome.Text = Figure(fields[5]);
            if (TotalWithdraw != null) TotalWithdraw.Text = Figure(fields[6]);
            if (CurrentWalletAmount != null) CurrentWalletAmount.Text = Figure(fields[7]);
            boarPanel?.SetActive(false);
            profilePanel?.SetActive(true);
        });
    }

    /// <summary>
    /// A figure as every other amount is shown when it is one; anything else (an empty field, say) as received, so
    /// one odd field never keeps the profile shut.
    /// </summary>
    public static string Figure(string field)
    {
        try
        {
            return WalletSummary.Show(Money.Parse(field));
        }
        catch (FormatException)
        {
            return field;
        }
    }

    public static string ActivationText(UserData user) =>
        user.userId == 0 ? "Guest (no account)" : user.pinId != 0 ? "Activated" : "Not activated yet";

    public void OnFriendsClick()
    {
        // A guest has no place among the members: say so rather than show an empty list.
        if ((userData ?? UserData.userData) is { userId: 0 })
        {
            _members = [];
            _page = 0;
            ShowMembers();
            if (membersPage != null) membersPage.Text = "Sign in with an account to see the members.";
            membersPanel?.SetActive(true);
            return;
        }
        APIManager.API!.GetUserList(body =>
        {
            _members = FriendList.Parse(body).UserList;
            _page = 0;
            ShowMembers();
            membersPanel?.SetActive(true);
        });
    }

    public void PageMembers(int step)
    {
        int pages = Math.Max(1, (_members.Count + memberRows.Length - 1) / Math.Max(1, memberRows.Length));
        _page = Math.Clamp(_page + step, 0, pages - 1);
        ShowMembers();
    }

    public void CloseMembers() => membersPanel?.SetActive(false);

    void ShowMembers()
    {
        int per = memberRows.Length;
        for (int i = 0; i < per; i++)
        {
            int index = _page * per + i;
            memberRows[i].Text = index < _members.Count ? Row(_members[index]) : "";
        }
        int pages = Math.Max(1, (_members.Count + per - 1) / Math.Max(1, per));
        if (membersPage != null) membersPage.Text = _members.Count == 0 ? "No members yet" : $"Page {_page + 1} of {pages} · {_members.Count} members";
    }

    static string Row(LoginResponse m) =>
        $"#{m.USER_ID}  {m.NAME_OF_USER}  ({m.USERNAME})  {m.POSITION}  sponsor #{m.SPONSOR_ID}  team {m.totalMemberAtThatNode}";

    public void BackToHome()
    {
        boarPanel?.SetActive(true);
        profilePanel?.SetActive(false);
    }
}
