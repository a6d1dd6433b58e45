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

        /// <summary>The console's text is never smaller than this, in pixels.</summary>
        public const int SmallestFontSize = 12;

        float scaleFactor = -1;
        (int, int, float) scaledFor;

        /// <summary>
        /// Screen dots per inch over 160, or the window against 1280 x 720 (as the game's own
        /// canvases scale) where that is larger; worked out again when the window or the dpi changes.
        /// Dots per inch alone gave a desktop at 96 dpi text 10 pixels high in any window.
        /// </summary>
        public float ScaleFactor
        {
            get
            {
                var now = (Screen.Width, Screen.Height, Screen.Dpi);
                if (scaleFactor < 0 || now != scaledFor)
                {
                    scaledFor = now;
                    float window = Math.Min(Screen.Width / 1280f, Screen.Height / 720f);
                    scaleFactor = Math.Max(Screen.Dpi / DpiScalingFactor, window);
                }
                return scaleFactor;
            }
        }

        public int FontSize => Math.Max(SmallestFontSize, (int)Math.Round(ScaleFactor * 16, MidpointRounding.ToEven));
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

        protected GuiStyle ButtonStyle => buttonStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = FontSize };

        /// <summary>The styles follow <see cref="FontSize"/> after a resize (called at the start of a GUI pass).</summary>
        protected void FollowFontSize()
        {
            int size = FontSize;
            if (textStyle != null) textStyle.FontSize = size;
            if (buttonStyle != null) buttonStyle.FontSize = size;
            if (labelStyle != null) labelStyle.FontSize = size;
        }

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
        /// <summary>
        /// In bytes, and compared only when Init opens the file.
        /// </summary>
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
            // Init runs before subscribing, so its own path message does not reach OnLogMessage,
            // and if it throws, subscribed stays false and OnDestroy has no handler to remove.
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

        GuiStyle? backdrop;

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
                // The phase is not checked, so a finger sliding into the corner opens the view
                // too; (99, 50) counts, (100, 50) does not.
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
            FollowFontSize();
            // An opaque sheet over the whole screen, so the log is not read through the game's own text.
            backdrop ??= new GuiStyle { Background = new Color(0.05f, 0.05f, 0.07f, 0.96f) };
            GuiLayout.BeginVertical(backdrop, GuiOption.MinWidth(Screen.Width), GuiOption.MinHeight(Screen.Height));
            if (Button("Back")) isShow = false;
            // The frame rate gets a line of its own under the bar rather than being drawn over it.
            if (GetComponent<ShowFPSGUI>() is { IsActiveAndEnabled: true, Text.Length: > 0 } fps)
            {
                labelStyle ??= new GuiStyle(Gui.Skin.Label) { FontSize = FontSize };
                labelStyle.TextColor = fps.TextColor;
                GuiLayout.Label(fps.Text, labelStyle);
            }
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved)
                scrollPosition.Y += Input.GetTouch(0).DeltaPosition.Y;
            scrollPosition = GuiLayout.BeginScrollView(scrollPosition, GuiOption.MinWidth(Screen.Width));
            GuiLayout.TextArea(logString, TextStyle, GuiOption.ExpandHeight(true), GuiOption.MaxWidth(Screen.Width - 30));
            GuiLayout.EndScrollView();
            GuiLayout.EndVertical();
        }
    }

    /// <summary>
    /// The average frame rate, red under 10, yellow under 30, green above: in the bottom-right
    /// corner below the game's button row (the top holds the player's name, the toasts and the
    /// console's Back bar), its size following the window; inside the console while it is open.
    /// </summary>
    public class ShowFPSGUI : Component
    {
        public float UpdateInterval = 0.5f;
        /// <summary>Text size at 1280 x 720; it follows the window as the game's canvases do.</summary>
        public int FontSize = 16;

        /// <summary>
        /// Sum of per-frame rates in the current interval, divided by _frames when it ends.
        /// </summary>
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
            // A zero frame time would make the division below infinite and spoil the whole
            // interval's average.
            if (dt <= 0) return;
            _timeleft -= dt;
            _accum += Time.TimeScale / dt;
            _frames++;
            if (_timeleft > 0) return;
            // A mean of single-frame rates, each frame weighing the same: at time scale 1, frames
            // of 0.01 s and 0.03 s give (100 + 33.33) / 2 = 66.67. _frames is at least 1 here.
            float rate = _accum / _frames;
            _fpsFormart = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2} FPS", rate);
            // Bounds belong to the higher band: exactly 10 is yellow, exactly 30 is green.
            _fpsColor = rate < 10 ? Color.Red : rate < 30 ? Color.Yellow : Color.Green;
            _accum = 0;
            _frames = 0;
            _timeleft = UpdateInterval;
        }

        protected override void OnGui()
        {
            _fpsGuiStyle ??= new GuiStyle { Alignment = TextAnchor.LowerRight };
            if (_fpsFormart.Length == 0) return;
            if (GetComponent<DebugTools>() is { isShow: true }) return;
            float scale = Math.Min(Screen.Width / 1280f, Screen.Height / 720f);
            _fpsGuiStyle.FontSize = Math.Max(10, (int)(float)Math.Round(FontSize * scale));
            _fpsGuiStyle.TextColor = _fpsColor;
            float height = _fpsGuiStyle.FontSize * 1.3f;
            Gui.Label(new Rect(0, Screen.Height - height - 2, Screen.Width - 6, height), _fpsFormart, _fpsGuiStyle);
        }
    }
}
