namespace Zentarra.Cloud.CashOut;

/// <summary>How a cash-out is paid: to a FaucetPay account named by its e-mail, or to a bitcoin wallet address.</summary>
public enum CashOutKind
{
    FaucetPay,
    Wallet,
}
