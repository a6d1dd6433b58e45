using Engine;

namespace vessa.platform
{
    public interface IPlatformTools
    {
        void Install(string path);
        void ShowTips(string content);
    }

    /// <summary>Hands app packages to the installer and shows toasts, through the platform plug-in.</summary>
    public class PlatformTools : Singleton<PlatformTools>, IPlatformTools
    {
        public IPlatformTools? platformTools;

        public PlatformTools() => platformTools = new PlatformToolsAndroid();

        public void Install(string path) => platformTools?.Install(path);

        public void ShowTips(string content) => platformTools?.ShowTips(content);
    }

    public class PlatformToolsAndroid : IPlatformTools
    {
        public const string ClassName = "com.vessa.quorblib.PlatformTools";
        public PluginObject javaObj;

        public PlatformToolsAndroid() => javaObj = PluginBridge.Create(ClassName);

        public void Install(string path)
        {
            if (javaObj.Call("installAPK", path)) Log.InfoFormat("[平台工具] {0}调用成功", "installAPK");
        }

        public void ShowTips(string content)
        {
            if (javaObj.Call("showToast", content)) Log.InfoFormat("[平台工具] {0}调用成功", "showToast");
        }
    }
}
