using System.Globalization;
using Engine;
using vessa.sdk.open;
using vessa.sdk.pay;

namespace vessa.sdk
{
    /// <summary>
    /// Log-in, share and pay through the social SDK's platform plug-in. Calls go out through the
    /// plug-in bridge; results come back as text messages to <see cref="OnReceiverHandle"/> on
    /// the "WXSKManager" object and go to the one handler registered for their event. The
    /// product's ids are build settings (<c>WeChat.AppId</c>, <c>WeChat.PartnerId</c>,
    /// <c>WeChat.AuthState</c>).
    /// </summary>
    public class WXSdkManager : Component, IPay, IOpenPlatform
    {
        public enum SdkEvent { ON_PAY = 0, ON_SENDMESSAGE = 1, ON_SENDAUTH = 2 }

        public const string PluginClass = "com.pellam.weixinsdkforquorb.Quorb2Android";
        public const string ObjectName = "WXSKManager";
        public const string ReceiverMethod = "OnReceiverHandle";

        /// <summary>The product's application id (18 characters).</summary>
        public static string appID => Settings.Get("WeChat.AppId", "wx5a1f0c2e9b7d3e41");

        /// <summary>The product's pay partner id (10 digits).</summary>
        public static string partnerID => Settings.Get("WeChat.PartnerId", "1604215837");

        /// <summary>The state text the log-in request carries (5 lowercase letters).</summary>
        public static string authState => Settings.Get("WeChat.AuthState", "quorb");

        static WXSdkManager? _instance;

        public readonly Dictionary<SdkEvent, Delegate> eventHandles = new();

        PluginObject? _sdk;

        public static WXSdkManager instance
        {
            get
            {
                if (EngineObject.Exists(_instance)) return _instance!;
                var host = SceneObject.Find(ObjectName) ?? new SceneObject(ObjectName);
                host.KeepAcrossScenes();
                _instance = host.GetComponent<WXSdkManager>() ?? host.AddComponent<WXSdkManager>();
                return _instance;
            }
        }

        public PluginObject sdk => _sdk ??= PluginBridge.Create(PluginClass);

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        public void Init() => sdk.Call("init", appID, SceneObject.Name, ReceiverMethod);

        public IOpenPlatform Open()
        {
            sdk.Call("openWXAPP");
            return this;
        }

        public IOpenPlatform Share(ShareData data)
        {
            if (string.IsNullOrEmpty(data.imgPath)) sdk.Call("sendMessage", data.title, data.text, (int)data.wxScene);
            else sdk.Call("sendImgMessage", data.title, data.imgPath, (int)data.wxScene);
            Log.Info("分享");
            return this;
        }

        public IOpenPlatform GetAuth()
        {
            sdk.Call("GetAuth", authState);
            Log.Info("登录验证");
            return this;
        }

        public IPay Pay(PayData data)
        {
            sdk.Call("pay", partnerID, data.prePayID, "Sign=WXPay", data.nonceStr,
                data.timestamp.ToString(CultureInfo.InvariantCulture), data.sign);
            return this;
        }

        public IOpenPlatform OnShareComplate(ShareComplateHandle handle)
        {
            eventHandles[SdkEvent.ON_SENDMESSAGE] = handle;
            return this;
        }

        public IOpenPlatform OnGetAuthSuccess(GetAuthSuccessHandle handle)
        {
            eventHandles[SdkEvent.ON_SENDAUTH] = handle;
            return this;
        }

        public IPay OnPayComplate(PayHandle handle)
        {
            eventHandles[SdkEvent.ON_PAY] = handle;
            return this;
        }

        /// <summary>
        /// A result from the plug-in: comma-separated fields (empty ones dropped), the event first.
        /// A malformed message throws (the bridge logs it as an error) and calls no handler.
        /// </summary>
        public void OnReceiverHandle(string content)
        {
            var fields = (content ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0 || !Enum.TryParse<SdkEvent>(fields[0], out var ev) || !Enum.IsDefined(ev))
                throw new FormatException($"[sdk] unknown result event in \"{content}\"");
            if (!eventHandles.TryGetValue(ev, out var handler)) return;
            switch (ev)
            {
                case SdkEvent.ON_PAY:
                    ((PayHandle)handler)(Code(fields, 3, content));
                    break;
                case SdkEvent.ON_SENDMESSAGE:
                    ((ShareComplateHandle)handler)(Code(fields, 3, content));
                    break;
                case SdkEvent.ON_SENDAUTH:
                    Code(fields, 5, content);
                    ((GetAuthSuccessHandle)handler)(fields[3]);
                    break;
            }
        }

        static int Code(string[] fields, int needed, string? content)
        {
            if (fields.Length < needed)
                throw new FormatException($"[sdk] {fields[0]} needs {needed} fields: \"{content}\"");
            if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
                throw new FormatException($"[sdk] {fields[0]} has no integer code: \"{content}\"");
            return code;
        }
    }
}
