/*
 * Notification requests enter through LocalNotification, which forwards them to the implementation
 * in its localNotification field. The constructor picks the Android one, which calls the Java
 * plug-in's methods by name and logs when a call reports true.
 */
using Engine;

namespace vessa.platform
{
    public interface ILocalNotification
    {
        void SendNotification(int id, int delay, string title, string message, bool repeat);
        void CancelNotification(int id);
    }

    /// <summary>Schedules and cancels local notifications through the platform plug-in.</summary>
    public class LocalNotification : Singleton<LocalNotification>, ILocalNotification
    {
        public ILocalNotification localNotification;

        /// <summary>
        /// Creates the plug-in object at once, through the Android class's constructor.
        /// </summary>
        public LocalNotification() => localNotification = new LocalNotificationAndroid();

        public void SendNotification(int id, int delay, string title, string message, bool repeat) =>
            localNotification.SendNotification(id, delay, title, message, repeat);

        public void CancelNotification(int id) => localNotification.CancelNotification(id);
    }

    public class LocalNotificationAndroid : ILocalNotification
    {
        public const string ClassName = "com.vessa.quorblib.LocalNotification";
        public PluginObject javaObj;

        public LocalNotificationAndroid() => javaObj = PluginBridge.Create(ClassName);

        public void SendNotification(int id, int delay, string title, string message, bool repeat)
        {
            // A negative delay schedules nothing and leaves no log entry; zero still goes through.
            if (delay < 0) return;
            // Arguments are matched by position: the product name follows the id, and delay comes
            // after the texts, unlike in this method's own parameter list.
            if (javaObj.Call("register", id, App.ProductName, title, message, delay, repeat))
                Log.InfoFormat("{0}调用成功", "register");
        }

        public void CancelNotification(int id)
        {
            if (javaObj.Call("unregister", id)) Log.InfoFormat("{0}调用成功", "unregister");
        }
    }

    /// <summary>
    /// Accepts both calls and does nothing.
    /// </summary>
    public class LocalNotificationIOS : ILocalNotification
    {
        public void SendNotification(int id, int delay, string title, string message, bool repeat) { }
        public void CancelNotification(int id) { }
    }
}
