namespace Ludo.Contracts.Wallet;

/// <summary>The answer to a stake, sent as its number: "0" to "3".</summary>
public enum StakeResult
{
    Failed = 0,
    Accepted = 1,
    NotEnoughMoney = 2,
    BelowMinimum = 3,
}

public static class StakeResults
{
    /// <summary>What the player is told of a stake that was not taken; null for one that was.</summary>
    public static string? Refusal(this StakeResult result) => result switch
    {
        StakeResult.Accepted => null,
        StakeResult.BelowMinimum => "Board amount minimum 50 or greater",
        StakeResult.NotEnoughMoney => "Please recharge your account",
        _ => "Start match failed",
    };
}
