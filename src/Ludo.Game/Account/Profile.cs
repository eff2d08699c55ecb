using Ludo.Contracts.Wallet;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Account;

/// <summary>The profile screen: the member's details, the wallet figures from the service, and the member list.</summary>
public sealed class Profile : Component
{
    public Label? Name, EmailId, MobileNo, UserName;
    public Label? TotalIncome, TotalWithdraw, CurrentWalletAmount;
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
        APIManager.API!.IncomeSlab(user.userId, body =>
        {
            var fields = WalletSummary.Fields(body);
            // In cents from the answer to the label, shown as every other amount is.
            if (TotalIncome != null) TotalIncome.Text = WalletSummary.Show(Money.Parse(fields[5]));
            if (TotalWithdraw != null) TotalWithdraw.Text = WalletSummary.Show(Money.Parse(fields[6]));
            if (CurrentWalletAmount != null) CurrentWalletAmount.Text = WalletSummary.Show(Money.Parse(fields[7]));
            boarPanel?.SetActive(false);
            profilePanel?.SetActive(true);
        });
    }

    public void OnFriendsClick()
    {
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
