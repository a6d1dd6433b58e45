using Engine;

namespace vessa.platform
{
    public interface IPlatformTools
    {
        /// <summary>Hands the package file to the installer; true when the installer took it.</summary>
        bool Install(string path);
        void ShowTips(string content);
    }

    /// <summary>Hands app packages to the installer and shows toasts, through the platform plug-in.</summary>
    public class PlatformTools : Singleton<PlatformTools>, IPlatformTools
    {
        /// <summary>
        /// May be null, in which case both calls do nothing.
        /// </summary>
        public IPlatformTools? platformTools;

        /// <summary>
        /// Has to stay public and parameterless for the new() constraint of Singleton.
        /// </summary>
        public PlatformTools() => platformTools = new PlatformToolsAndroid();

        public bool Install(string path) => platformTools?.Install(path) ?? false;

        public void ShowTips(string content) => platformTools?.ShowTips(content);
    }

    public class PlatformToolsAndroid : IPlatformTools
    {
        public const string ClassName = "com.vessa.quorblib.PlatformTools";
        public PluginObject javaObj;

        public PlatformToolsAndroid() => javaObj = PluginBridge.Create(ClassName);

        public bool Install(string path)
        {
            if (!javaObj.Call("installAPK", path)) return false;
            Log.InfoFormat("[平台工具] {0}调用成功", "installAPK");
            return true;
        }

        public void ShowTips(string content)
        {
            if (javaObj.Call("showToast", content)) Log.InfoFormat("[平台工具] {0}调用成功", "showToast");
        }
    }
}
