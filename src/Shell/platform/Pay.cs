namespace vessa.sdk.pay
{
    public enum PayType { Test = -52811, WeiXin = 1, AliPay = 2, IOSAppStore = 3 }

    /// <summary>A prepared payment as the order service hands it out; <see cref="orderID"/> and <see cref="payType"/> stay with the game.</summary>
    public class PayData
    {
        public string orderID = "";
        public string prePayID = "";
        public string nonceStr = "";
        public long timestamp;
        public string sign = "";
        public PayType payType = PayType.WeiXin;
    }

    public interface IPay
    {
        IPay Pay(PayData data);
        IPay OnPayComplate(vessa.sdk.PayHandle handle);
    }
}
