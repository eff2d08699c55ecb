using System.Globalization;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Account;

namespace Ludo.Game.Menu;

/// <summary>The stake selector: always a whole multiple of its step; it writes the stake in force to the user record.</summary>
public sealed class BoardAmount : Component
{
    public Label? AmountText;
    public int initialAmount = 50;
    public int totalAmount = 50;
    public int count = 1;

    protected override void OnSceneStart()
    {
        Show();
        if (UserData.userData != null) UserData.userData.currentBoardAmount = totalAmount;
    }

    /// <summary>Plus (1) or minus (anything else) one step; minus stops at one step, plus at what the wallet holds.</summary>
    public void SetAmount(int button)
    {
        if (button == 1)
        {
            // A stake the wallet cannot cover would only be refused at Play; it is refused here, where it is chosen.
            if (UserData.userData is { } user && Money.FromWhole((count + 1L) * initialAmount) > user.currentWalletAmount)
            {
                APIManager.API?.ShowMessage("The stake cannot be more than your wallet holds (" + Money.Format(user.currentWalletAmount) + ")", APIManager.Red);
                return;
            }
            count++;
        }
        else if (count == 1) return;
        else count--;
        totalAmount = count * initialAmount;
        Show();
        if (UserData.userData != null) UserData.userData.currentBoardAmount = totalAmount;
    }

    void Show()
    {
        if (AmountText != null) AmountText.Text = totalAmount.ToString(CultureInfo.InvariantCulture);
    }
}
