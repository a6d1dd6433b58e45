using System.Text;
using Engine;

namespace vessa.hotfix.ui
{
    /// <summary>
    /// The role's own settings (now the sound switch), kept by the game server as the saved data
    /// "settings" in lines of "key=value", so another role on the same device starts with its own.
    /// </summary>
    public static class RoleSettings
    {
        public const string DataKey = "settings";

        /// <summary>Reads the role's settings and applies them; a role that never saved any keeps the sound on.</summary>
        public static void Load()
        {
            UISound.Muted = false;
            net.GameService.ReadData(DataKey, (a, blob) =>
            {
                if (!a.Ok) { Log.InfoFormat("[game] 设置未读取: {0}", a.Reason); return; }
                foreach (var line in Encoding.UTF8.GetString(blob).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    if (line.Trim() == "muted=1") UISound.Muted = true;
                Log.InfoFormat("[game] 音效 {0}", UISound.Muted ? "关" : "开");
            });
        }

        public static void Save()
        {
            bool muted = UISound.Muted;
            net.GameService.SaveData(DataKey, Encoding.UTF8.GetBytes(muted ? "muted=1\n" : "muted=0\n"), a =>
            {
                if (a.Ok) Log.InfoFormat("[game] 音效 {0} 已保存", muted ? "关" : "开");
                else vessa.platform.PlatformTools.instance.ShowTips(a.Reason);
            });
        }
    }
}
