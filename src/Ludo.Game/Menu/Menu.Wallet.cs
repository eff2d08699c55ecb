using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Account;

namespace Ludo.Game.Menu;

/// <summary>
/// Keeping the wallet on screen true: it is read from the service again when the mode panel comes back, when the
/// window gets the focus back after the top-up page, and before a staked set-up opens, so a top-up or an
/// activation made elsewhere shows without signing in again.
/// </summary>
public sealed partial class Menu
{
    /// <summary>The notice for a top-up page that no browser opened.</summary>
    public SceneObject? browserNotice;

    bool _topUpOpened;

    /// <summary>The mode panel is back (from the profile, say): what it shows is read again.</summary>
    public void ModePanelShownAgain() => ReadWalletAgain();

    /// <summary>Reads balance and activation from the service; <paramref name="then"/> runs once they are in.</summary>
    void ReadWalletAgain(Action? then = null)
    {
        if (UserData.userData is not { userId: > 0 } user || APIManager.API is not { sessionToken.Length: > 0 } api)
        {
            then?.Invoke();
            return;
        }
        // A set-up waiting on the answer says why nothing happens when none comes, instead of doing nothing.
        Action lost = then == null ? () => { } : () => api.ShowMessage("The wallet service did not answer, so your balance could not be checked. Try again in a moment.", APIManager.Red);
        api.IncomeSlab(user.userId, summary =>
        {
            var fields = WalletSummary.Fields(summary);
            user.currentWalletAmount = WalletSummary.CurrentAmount(summary);
            // The service writes the member's activation in field 2; an operator may have changed it meanwhile.
            if (int.TryParse(fields[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pin)) user.pinId = pin;
            if (TotalCoinText != null) TotalCoinText.Text = WalletSummary.Show(user.currentWalletAmount);
            then?.Invoke();
        }, lost);
    }

    /// <summary>The wallet entry check on what the service holds now, then the staked set-up.</summary>
    void WhenWalletAllows(Action proceed) => ReadWalletAgain(() =>
    {
        if (WalletEntryCheck()) proceed();
    });

    protected override void OnRemoved() => Runtime.FocusRegained -= OnFocusRegained;

    void OnFocusRegained()
    {
        if (!_topUpOpened || BoardPanel is not { ActiveInHierarchy: true }) return;
        _topUpOpened = false;
        ReadWalletAgain();
    }

    /// <summary>No browser took the top-up page: its plain address, to open by hand and sign in there.</summary>
    void ShowBrowserNotice(string address)
    {
        if (browserNotice is not { } notice) return;
        var lines = notice.GetComponentsInChildren<Label>();
        if (lines.Count >= 3) lines[2].Text = address;
        notice.SetActive(true);
    }

    public void CopyTopUpAddress()
    {
        var api = APIManager.API;
        if (api == null) return;
        if (Runtime.Platform.Shell.CopyText(TopUpAddress)) api.ShowMessage("The address is on the clipboard.", APIManager.Green);
        else api.ShowMessage("The clipboard would not take the address.", APIManager.Red);
    }

    public void CloseBrowserNotice() => browserNotice?.SetActive(false);

    string TopUpAddress => (APIManager.API?.baseUrl ?? "") + "/AddMoneyInWallet.jsp";
}
