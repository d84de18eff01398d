namespace Pachora.Server.Wallet;

/// <summary>How the payment of a recharge order ended.</summary>
public enum RechargeOutcome
{
    Paid,

    /// <summary>No such order, or it is paid or cancelled already.</summary>
    NotOpen,

    /// <summary>The wallet would hold more than its most; the order stays open.</summary>
    NoRoom,
}
