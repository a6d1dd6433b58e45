namespace DevServer.GameServer;

/// <summary>An order as the sign-in service knows it: paid or not, what was bought, and (when bound) whose it is.</summary>
public sealed record SettledOrder(string OrderId, string Product, bool Paid, string? Account);

/// <summary>Where the game server asks about an order before it credits one: the sign-in service.</summary>
public interface IOrderLedger
{
    /// <summary>The order, or null when the service never opened it.</summary>
    SettledOrder? Find(string orderId);
}

/// <summary>The ledger of the back end's own sign-in and order service.</summary>
public sealed class SdkOrderLedger(Sdk.SdkService service) : IOrderLedger
{
    public SettledOrder? Find(string orderId) =>
        service.FindOrder(orderId) is { } o ? new SettledOrder(o.OrderId, o.Product, o.State == Sdk.SdkService.OrderState.Paid, "wx-" + o.OpenId) : null;
}
