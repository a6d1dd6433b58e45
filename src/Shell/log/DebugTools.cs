using System.Numerics;
using System.Text;
using Engine;
using Engine.Gui;
using Engine.Text;

namespace vessa.debug
{
    /// <summary>Drawing metrics and lazily made styles shared by on-screen consoles.</summary>
    public class ConsoleBase : Component
    {
        public const int DpiScalingFactor = 160;

        float scaleFactor = -1;

        /// <summary>Screen dots per inch over 160, worked out once.</summary>
        public float ScaleFactor
        {
            get
            {
                if (scaleFactor < 0) scaleFactor = Screen.Dpi / DpiScalingFactor;
                return scaleFactor;
            }
        }

        public int FontSize => (int)Math.Round(ScaleFactor * 16, MidpointRounding.ToEven);
        public int ButtonHeight => 60;
        public int MainWindowWidth => Screen.Width - 30;
        public int MainWindowFullWidth => Screen.Width;
        public int MarginFix => 0;

        public Stack<string> menuStack = new();
        public string status = "";
        public string lastResponse = "";
        public Vector2 scrollPosition;
        public Texture2D? LastResponseTexture;

        GuiStyle? textStyle;
        protected GuiStyle? buttonStyle, textInputStyle, labelStyle;

        public GuiStyle TextStyle => textStyle ??= new GuiStyle(Gui.Skin.TextArea)
        {
            Alignment = TextAnchor.UpperLeft,
            WordWrap = true,
            Padding = new GuiOffset(10),
            StretchHeight = true,
            StretchWidth = false,
            FontSize = FontSize,
        };

        protected GuiStyle ButtonStyle => buttonStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = Math.Max(FontSize, 12) };

        /// <summary>A button at least <see cref="ButtonHeight"/> x <see cref="ScaleFactor"/> high and at most <see cref="MainWindowWidth"/> wide; true in the pass it is pressed.</summary>
        public bool Button(string label) =>
            GuiLayout.Button(label, ButtonStyle, GuiOption.MinHeight(ButtonHeight * ScaleFactor), GuiOption.MaxWidth(MainWindowWidth));
    }

    /// <summary>
    /// Copies the engine log (not warnings or exceptions) into {temporary cache}/Cache/log.txt and
    /// keeps the newest 10000 characters in memory; a tap in the bottom-left corner opens them in a
    /// full-screen scrolling view, closed with "Back".
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component: its log file is closed when the component is destroyed")]
    public class DebugTools : ConsoleBase
    {
        public const long MAX_LENGTH = 100000000;
        public const int MaxShown = 10000;
        public const int CornerSize = 100;

        public string logString = "";
        public bool isShow;
        public TextWriter? writer;

        public static string logFilePath => App.TemporaryCachePath + "/Cache/log.txt";

        bool subscribed;

        protected override void OnCreate()
        {
            Init();
            Log.MessageReceived += OnLogMessage;
            subscribed = true;
        }

        public void Init()
        {
            var path = logFilePath;
            writer?.Dispose();
            writer = null;
            Log.InfoFormat("日志文件地址：{0}", path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
            try
            {
                if (stream.Length > MAX_LENGTH) stream.SetLength(0);
                stream.Seek(0, SeekOrigin.End);
                var utf8 = new UTF8Encoding(false);
                if (stream.Length == 0) stream.Write(Encoding.UTF8.Preamble);
                writer = new StreamWriter(stream, utf8);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
        }

        public void OnLogMessage(string condition, string stackTrace, LogType type)
        {
            if (type is LogType.Warning or LogType.Exception) return;
            string extra = type == LogType.Error ? "\r\n" + stackTrace : "";
            var record = string.Format("{0} {1} {2} {3}", DateTime.Now.ToString("yy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), type.ToString(), condition, extra);
            Write(record);
            var shown = record + "\n" + logString;
            logString = shown.Length > MaxShown ? shown[..MaxShown] : shown;
        }

        public void Write(string log) => writer?.WriteLine(log);

        protected override void OnDestroy()
        {
            if (subscribed) Log.MessageReceived -= OnLogMessage;
            subscribed = false;
            writer?.Dispose();
            writer = null;
        }

        protected override void OnUpdate()
        {
            if (Input.TouchCount > 0)
            {
                var p = Input.GetTouch(0).Position;
                if (p.X < CornerSize && p.Y < CornerSize) isShow = true;
            }
            if (Input.GetMouseButtonDown(0))
            {
                var p = Input.MousePosition;
                if (p.X < CornerSize && p.Y < CornerSize) isShow = true;
            }
        }

        protected override void OnGui()
        {
            if (!isShow) return;
            GuiLayout.BeginVertical();
            if (Button("Back")) isShow = false;
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved)
                scrollPosition.Y += Input.GetTouch(0).DeltaPosition.Y;
            scrollPosition = GuiLayout.BeginScrollView(scrollPosition, GuiOption.MinWidth(Screen.Width));
            GuiLayout.TextArea(logString, TextStyle, GuiOption.ExpandHeight(true), GuiOption.MaxWidth(Screen.Width - 30));
            GuiLayout.EndScrollView();
            GuiLayout.EndVertical();
        }
    }

    /// <summary>The average frame rate at the top of the screen: red under 10, yellow under 30, green above.</summary>
    public class ShowFPSGUI : Component
    {
        public float UpdateInterval = 0.5f;
        public int FontSize = 30;

        float _accum;
        int _frames;
        float _timeleft;
        GuiStyle? _fpsGuiStyle;
        Color _fpsColor = Color.White;
        string _fpsFormart = "";

        public string Text => _fpsFormart;
        public Color TextColor => _fpsColor;

        protected override void OnStart() => _timeleft = UpdateInterval;

        protected override void OnUpdate()
        {
            // Real frame time, so the rate shown follows the time scale (half the rate at 0.5).
            float dt = Time.UnscaledDeltaTime;
            if (dt <= 0) return;
            _timeleft -= dt;
            _accum += Time.TimeScale / dt;
            _frames++;
            if (_timeleft > 0) return;
            float rate = _accum / _frames;
            _fpsFormart = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2} FPS", rate);
            _fpsColor = rate < 10 ? Color.Red : rate < 30 ? Color.Yellow : Color.Green;
            _accum = 0;
            _frames = 0;
            _timeleft = UpdateInterval;
        }

        protected override void OnGui()
        {
            _fpsGuiStyle ??= new GuiStyle { Alignment = TextAnchor.UpperLeft, FontSize = FontSize };
            if (_fpsFormart.Length == 0) return;
            _fpsGuiStyle.TextColor = _fpsColor;
            Gui.Label(new Rect(0, 0, Screen.Width, (2 * Screen.Height) / 100), _fpsFormart, _fpsGuiStyle);
        }
    }
}
