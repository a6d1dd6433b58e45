using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

/// <summary>Level of a game-log line; decides its tag.</summary>
public enum CustomLogType
{
    Invalid = 0,
    Information = 1,
    Debugging = 2,
    Warning = 3,
    Error = 4,
    Max = 5,
}

/// <summary>Which engine console call echoes a game-log message.</summary>
public enum ConsoleType
{
    Invalid = 0,
    Log = 1,
    LogError = 2,
    Warning = 3,
}

/// <summary>
/// Numbered, time-stamped log lines appended to a text file by a background writer and echoed
/// to the engine console. Callers only format and queue; the writer opens the file once per
/// line so the file stays whole if the process dies mid-run.
/// <para>
/// The file is <c>{PersistentDataPath}/log/GameLog.txt</c> unless <see cref="Outpath_"/> names
/// another. While the file cannot be written, at most <see cref="MaxPendingLines"/> lines wait;
/// beyond that the oldest are dropped. Pending lines are flushed when the process exits, and
/// hosts may call <see cref="Flush"/> on shutdown.
/// </para>
/// </summary>
public static class GameLog
{
    public static readonly object lockobj = new();

    public static bool GameStart_ = true;
    public static bool EnableConsole_ = true;
    public static CustomLogType LogType_ = CustomLogType.Invalid;
    public static ConsoleType ConsoleType_ = ConsoleType.Invalid;
    public static CustomLogType MinLogType = CustomLogType.Information;

    /// <summary>Log file; null means the default under the persistent data folder.</summary>
    public static string? Outpath_;

    public static int LineIndex_;
    public static int TempLineIndex_;
    public static int StartWriteLineIndex_;
    public static readonly Dictionary<int, string> WriteTxt_Output = new();
    public static Thread? thread;

    /// <summary>Lines kept while the file cannot be written (setting GameLog.MaxPendingLines).</summary>
    public static int MaxPendingLines = Engine.Settings.GetInt("GameLog.MaxPendingLines", 10000);

    const string Banner = "\r\n=====================>>启动游戏\r\n";

    // True from the moment a pass is decided until the writer has finished; guarded by lockobj.
    static bool passRunning;
    static int droppedLines;

    static GameLog()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
    }

    /// <summary>The file the next pass writes to.</summary>
    public static string CurrentPath => Outpath_ ?? DefaultPath();

    public static string DefaultPath() => Path.Combine(Engine.App.PersistentDataPath, "log", "GameLog.txt");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string str)
    {
        if (MinLogType > CustomLogType.Debugging) return;
        LogType_ = CustomLogType.Debugging;
        ConsoleType_ = ConsoleType.Log;
        LogOut(str);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogOut(string str)
    {
        ConsoleType console;
        lock (lockobj)
        {
            if (GameStart_)
            {
                GameStart_ = false;
                WriteLogToTxt(Banner);
            }
            SaveRecord(str);
            console = ConsoleType_;
        }
        OutputToConsole(console, str);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void SaveRecord(string str)
    {
        var sb = new StringBuilder(str.Length + 48);
        lock (lockobj)
        {
            sb.Append(LineIndex_).Append('.').Append(Tag(LogType_)).Append(" [")
              .Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)).Append("] ").Append(str);
            if (LogType_ == CustomLogType.Error) sb.Append(ResetOutContent());
            sb.Append("\r\n");
            WriteLogToTxt(sb.ToString());
        }
    }

    /// <summary>Location of the code that called the logging entry, for error lines.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static string ResetOutContent()
    {
        // Frames: this, SaveRecord, LogOut, the logging entry, then its caller.
        var frame = new StackTrace(4, true).GetFrame(0);
        var method = frame?.GetMethod();
        var file = frame?.GetFileName();
        if (frame == null || method == null || string.IsNullOrEmpty(file)) return "";
        return "     定位：" + Path.GetFileName(file) + "\\" + method.Name + "()";
    }

    public static void OutputToConsole(ConsoleType type, string content)
    {
        if (!EnableConsole_) return;
        switch (type)
        {
            case ConsoleType.Log: Engine.Log.Info(content); break;
            case ConsoleType.LogError: Engine.Log.Error(content); break;
            case ConsoleType.Warning: Engine.Log.Warning(content); break;
        }
    }

    public static void WriteLogToTxt(string content)
    {
        lock (lockobj)
        {
            LineIndex_++;
            WriteTxt_Output[LineIndex_] = content;
            TrimPending();
            if (passRunning) return;
            passRunning = true;
            TempLineIndex_ = LineIndex_;
            thread = new Thread(WriteToTxt) { IsBackground = true, Name = "GameLog writer" };
            thread.Start();
        }
    }

    /// <summary>One write pass; continues with lines queued meanwhile so none is left waiting for a later call.</summary>
    public static void WriteToTxt()
    {
        try
        {
            while (true)
            {
                int from, to;
                lock (lockobj) { from = StartWriteLineIndex_; to = TempLineIndex_; }
                if (!WriteRange(from, to)) return;
                lock (lockobj)
                {
                    StartWriteLineIndex_ = Math.Max(StartWriteLineIndex_, to + 1);
                    if (LineIndex_ < StartWriteLineIndex_) return;
                    TempLineIndex_ = LineIndex_;
                }
            }
        }
        finally
        {
            lock (lockobj) passRunning = false;
        }
    }

    static bool WriteRange(int from, int to)
    {
        string path;
        try { path = CurrentPath; }
        catch (Exception e) { Engine.Log.Error(e.ToString()); return false; }
        for (int i = from; i <= to; i++)
        {
            string? line;
            lock (lockobj)
            {
                if (!WriteTxt_Output.TryGetValue(i, out line) || string.IsNullOrEmpty(line)) continue;
            }
            try
            {
                var bytes = Encoding.UTF8.GetBytes(line);
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
                {
                    fs.Seek(0, SeekOrigin.End);
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush();
                }
                lock (lockobj)
                {
                    WriteTxt_Output.Remove(i);
                    StartWriteLineIndex_ = Math.Max(StartWriteLineIndex_, i + 1);
                }
            }
            catch (Exception e)
            {
                Engine.Log.Error(e.ToString());
                return false;
            }
        }
        return true;
    }

    // Caller holds lockobj. Keeps the newest lines when the file has been unwritable for long.
    static void TrimPending()
    {
        int limit = Math.Max(1, MaxPendingLines);
        if (WriteTxt_Output.Count <= limit) return;
        int before = droppedLines;
        for (int i = StartWriteLineIndex_; WriteTxt_Output.Count > limit && i <= LineIndex_; i++)
        {
            if (WriteTxt_Output.Remove(i)) droppedLines++;
            StartWriteLineIndex_ = i + 1;
        }
        if (before == 0 && droppedLines > 0)
            Engine.Log.Warning($"[log] game log file not writable, dropping the oldest pending lines (limit {limit})");
    }

    /// <summary>Lines dropped because too many were waiting.</summary>
    public static int DroppedLines { get { lock (lockobj) return droppedLines; } }

    /// <summary>Number of lines waiting to be written.</summary>
    public static int PendingLines { get { lock (lockobj) return WriteTxt_Output.Count; } }

    /// <summary>
    /// Waits for the running pass and writes whatever is still pending on the calling thread.
    /// For shutdown; true when nothing is left waiting.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (lockobj)
            {
                if (!passRunning)
                {
                    if (WriteTxt_Output.Count == 0) return true;
                    passRunning = true;
                    TempLineIndex_ = LineIndex_;
                    break;
                }
            }
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        WriteToTxt();
        lock (lockobj) return WriteTxt_Output.Count == 0;
    }

    static string Tag(CustomLogType t) => t switch
    {
        CustomLogType.Information => "[信息] ",
        CustomLogType.Debugging => "[调试] ",
        CustomLogType.Warning => "[警告] ",
        CustomLogType.Error => "[错误] ",
        _ => "",
    };

    /// <summary>Back to the state of a fresh run (tests).</summary>
    internal static void ResetForTests()
    {
        Flush(TimeSpan.FromSeconds(2));
        lock (lockobj)
        {
            GameStart_ = true;
            EnableConsole_ = true;
            LogType_ = CustomLogType.Invalid;
            ConsoleType_ = ConsoleType.Invalid;
            MinLogType = CustomLogType.Information;
            Outpath_ = null;
            LineIndex_ = TempLineIndex_ = StartWriteLineIndex_ = 0;
            WriteTxt_Output.Clear();
            droppedLines = 0;
            MaxPendingLines = 10000;
        }
    }
}
