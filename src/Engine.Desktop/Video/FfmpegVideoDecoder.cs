/*
 * Turns a clip into timed RGBA frames and queued sound by running external programs and reading
 * their pipes. Opening a clip starts a worker thread that probes the file, publishes Info and then
 * fills a FrameQueue; the caller polls Info and Error, takes frames by clock and releases each one
 * so its buffer can be filled again. Sound runs on its own thread and process, and only after Info
 * is known. Process handles are shared under a lock, other results through volatile fields.
 * Disposing cancels one shared token first and then kills the processes, which ends reads blocked
 * on their pipes.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Video;

namespace Engine.Desktop.Video;

/// <summary>
/// Decodes clips with the ffmpeg program: ffprobe reads size, rate and length, one ffmpeg
/// process writes raw RGBA frames to a pipe, and a second one writes the sound as float PCM
/// into an audio stream once the player asks for it. Programs are started with an argument list, never through a
/// shell, so a file name cannot change the command.
/// <para>Settings: Video.Ffmpeg (default "ffmpeg"); Video.Ffprobe (default: "ffprobe" beside it).</para>
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>Decoded frames held ahead of the picture; more costs memory (3.7 MB each at 720p) and buys nothing.</summary>
    const int BufferedFrames = 4;

    public static string FfmpegProgram => Settings.Get("Video.Ffmpeg", "ffmpeg");

    /// <summary>
    /// An ffmpeg set as "/opt/ff/ffmpeg" gives "/opt/ff/ffprobe"; a bare "ffmpeg" has no directory
    /// part, so plain "ffprobe" is left to the system's program search.
    /// </summary>
    public static string FfprobeProgram
    {
        get
        {
            if (Settings.Get("Video.Ffprobe") is { Length: > 0 } p) return p;
            var ffmpeg = FfmpegProgram;
            var dir = Path.GetDirectoryName(ffmpeg);
            return string.IsNullOrEmpty(dir) ? "ffprobe" : Path.Combine(dir, "ffprobe");
        }
    }

    /// <summary>
    /// Returns before the file has been looked at, so a missing or broken clip shows up in the
    /// stream's Error, not as an exception here.
    /// </summary>
    public IVideoStream Open(string path, double startSeconds) =>
        new FfmpegStream(path, Math.Max(0, startSeconds));

    /// <summary>Parses ffprobe's "key=value" lines (one block per stream, then the format's duration).</summary>
    internal static VideoInfo? ParseProbe(string output)
    {
        int width = 0, height = 0, sampleRate = 0, channels = 0;
        double rate = 0, length = 0;
        string kind = "";
        bool haveVideo = false, haveAudio = false;
        // For a video block "width=1280 ... duration=10.0" followed by "duration=12.5", the first
        // duration only closes the block and turns kind into "format"; the second is then read as
        // the clip length, 12.5.
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq];
            var value = line[(eq + 1)..];
            switch (key)
            {
                case "codec_type": kind = value; break;
                case "width" when kind == "video" && !haveVideo: int.TryParse(value, CultureInfo.InvariantCulture, out width); break;
                case "height" when kind == "video" && !haveVideo: int.TryParse(value, CultureInfo.InvariantCulture, out height); break;
                // The average rate wins in either order of the two keys: a usable one overwrites
                // r_frame_rate, and an unusable one such as "0/0" leaves rate alone so
                // r_frame_rate can fill it.
                case "avg_frame_rate" when kind == "video" && !haveVideo:
                    var r = ParseRate(value);
                    if (r > 0) rate = r;
                    break;
                case "r_frame_rate" when kind == "video" && !haveVideo && rate <= 0: rate = ParseRate(value); break;
                case "sample_rate" when kind == "audio" && !haveAudio: int.TryParse(value, CultureInfo.InvariantCulture, out sampleRate); break;
                case "channels" when kind == "audio" && !haveAudio: int.TryParse(value, CultureInfo.InvariantCulture, out channels); break;
                case "duration" when kind == "format" || kind == "":
                    double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out length);
                    break;
            }
            // A stream block ends with its own duration line; later keys belong to the next block.
            if (key == "duration" && kind == "video" && width > 0) haveVideo = true;
            if (key == "duration" && kind == "audio" && sampleRate > 0) haveAudio = true;
            if (key == "duration" && (kind == "video" || kind == "audio")) kind = "format";
        }
        // Size and rate are required, since buffers and frame times are computed from them. A
        // length that could not be parsed stays 0 and is accepted, as are a sample rate and
        // channel count of 0 for a silent clip.
        if (width <= 0 || height <= 0 || rate <= 0 || double.IsNaN(length)) return null;
        return new VideoInfo(width, height, rate, Math.Max(0, length), sampleRate, channels);
    }

    /// <summary>
    /// Accepts a fraction or a plain number: "30000/1001" gives about 29.97 and "25" gives 25.
    /// Unreadable text and a zero denominator give 0, which callers take as unknown.
    /// </summary>
    static double ParseRate(string s)
    {
        int slash = s.IndexOf('/');
        if (slash < 0) return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        if (!double.TryParse(s[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return 0;
        if (!double.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d == 0) return 0;
        return n / d;
    }

    sealed class FfmpegStream : IVideoStream
    {
        readonly string path;
        readonly double start;
        readonly Thread worker;
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Guards video and audio, which the decoding threads store and Dispose reads from its
        /// caller's thread.
        /// </summary>
        readonly object gate = new();
        Process? video, audio;
        volatile FrameQueue? frames;
        volatile VideoInfo? info;
        volatile string? error;
        volatile bool finished;
        int decoded;
        long decodeTicks;

        public FfmpegStream(string path, double start)
        {
            this.path = path;
            this.start = start;
            worker = new Thread(Run) { IsBackground = true, Name = "video decoder" };
            worker.Start();
        }

        public VideoInfo? Info => info;
        public string? Error => error;
        /// <summary>
        /// Stays false while decoded frames still wait, so a caller that stops on it does not cut
        /// off the end of the clip.
        /// </summary>
        public bool Finished => finished && (frames == null || !frames.HasReady);

        /// <summary>
        /// Frames per second of pure reading time: 60 frames read in 0.5 s give 120, however slowly
        /// they are shown. It is 0 until the first read has been timed.
        /// </summary>
        public double DecodeRate
        {
            get
            {
                var ticks = Interlocked.Read(ref decodeTicks);
                return ticks > 0 ? Volatile.Read(ref decoded) / ((double)ticks / Stopwatch.Frequency) : 0;
            }
        }

        /// <summary>
        /// The clock counts from the start position, not from the beginning of the file. With
        /// frames due at 0, 0.04 and 0.08, a clock of 0.05 yields the one at 0.04 and reports one
        /// dropped.
        /// </summary>
        public bool TryTakeFrame(double clock, out VideoFrame? frame, out int dropped)
        {
            if (frames == null) { frame = null; dropped = 0; return false; }
            return frames.TryTake(clock, out frame, out dropped);
        }

        /// <summary>
        /// Every frame taken must come back here: the pool is fixed, and once all its buffers are
        /// held or waiting the worker stalls in Rent.
        /// </summary>
        public void Release(VideoFrame frame) => frames?.Release(frame);

        public void StartSound(IAudioStream output)
        {
            // Does nothing before Info is set or for a silent clip, so callers have to wait for
            // Info first.
            if (info is not { HasSound: true } clip || stop.IsCancellationRequested) return;
            var t = new Thread(() => PumpSound(clip, output)) { IsBackground = true, Name = "video sound" };
            t.Start();
        }

        /// <summary>
        /// An exception before a stop becomes Error. After a stop it is swallowed, because killing
        /// and disposing the process makes a pending read fail as a matter of course.
        /// </summary>
        void Run()
        {
            try
            {
                if (!File.Exists(path)) { Fail($"the clip file '{path}' does not exist"); return; }
                var probed = Probe();
                if (probed == null) return;
                // Set before info, so a caller that sees Info also finds the queue.
                frames = new FrameQueue(probed.Width, probed.Height, BufferedFrames, stop.Token);
                info = probed;
                DecodePictures(probed);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                Fail(e.Message);
            }
            catch (Exception) { }
            finally
            {
                finished = true;
                // A stop that came before the queue was made could not let it go.
                if (stop.IsCancellationRequested) frames?.Dispose();
            }
        }

        VideoInfo? Probe()
        {
            // The entries requested here are the keys ParseProbe looks for; change both together.
            var psi = Start(FfprobeProgram, ["-v", "error", "-show_entries",
                "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,sample_rate,channels,duration:format=duration",
                "-of", "default=noprint_wrappers=1", path]);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (Win32Exception e)
            {
                Fail(NotStarted(psi.FileName, e) + "; install ffmpeg or set Video.Ffmpeg / Video.Ffprobe");
                return null;
            }
            using (p)
            {
                // Read in the background while the output is read below; otherwise a full error
                // pipe would block ffprobe and both sides would wait forever.
                var errors = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(10_000)) { TryKill(p); Fail("ffprobe did not answer within 10 s"); return null; }
                if (p.ExitCode != 0)
                {
                    var said = errors.Wait(2_000) ? errors.CompletedResult() : "";
                    Fail("ffprobe: " + LastLine(said, $"exit code {p.ExitCode}"));
                    return null;
                }
                var parsed = ParseProbe(output);
                if (parsed == null) Fail("the file holds no playable video stream");
                return parsed;
            }
        }

        void DecodePictures(VideoInfo clip)
        {
            // Start leaves standard input inherited, so -nostdin keeps ffmpeg from reading the
            // console.
            var args = new List<string> { "-v", "error", "-nostdin" };
            // Placed before -i, the option seeks in the input instead of decoding and discarding
            // everything up to the start. The invariant culture keeps the decimal point: 12.3456
            // becomes "12.346".
            if (start > 0) args.AddRange(["-ss", start.ToString("0.###", CultureInfo.InvariantCulture)]);
            // Raw video has no headers or timestamps, so frames are told apart by byte count
            // alone: 1280 x 720 x 4 = 3,686,400 bytes each.
            args.AddRange(["-i", path, "-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-"]);
            var psi = Start(FfmpegProgram, args);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (Win32Exception e)
            {
                Fail(NotStarted(psi.FileName, e) + "; install ffmpeg or set Video.Ffmpeg");
                return;
            }
            // Storing first and testing the token second pairs with Dispose, which cancels first
            // and reads the field second. Whichever runs first, one of them sees the process and
            // kills it.
            lock (gate) video = p;
            if (stop.IsCancellationRequested) { TryKill(p); return; }
            var errors = p.StandardError.ReadToEndAsync();
            var pipe = p.StandardOutput.BaseStream;
            var queue = frames!;
            int index = 0;
            // Index counts from the beginning of the file while Time counts from the start
            // position: a start of 2 s at 29.97 fps gives 59.94, so the first frame is number 60.
            int firstIndex = (int)Math.Round(start * clip.FrameRate);
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                // Blocks until a buffer is free. Meanwhile the pipe fills up and ffmpeg pauses
                // too, which bounds the memory used.
                var frame = queue.Rent();
                if (frame == null) break;
                var bytes = MemoryMarshal.AsBytes(frame.Pixels.AsSpan());
                // Only time spent reading counts: waiting for a free buffer is the picture's pace, not the decoder's.
                long readStart = clock.ElapsedTicks;
                int got = ReadFull(pipe, bytes);
                Interlocked.Add(ref decodeTicks, clock.ElapsedTicks - readStart);
                // A short read means the output has ended; a partial picture is discarded and its
                // buffer goes back to the pool.
                if (got < bytes.Length)
                {
                    queue.Return(frame);
                    break;
                }
                frame.Index = firstIndex + index;
                frame.Time = index / clip.FrameRate;
                index++;
                Interlocked.Increment(ref decoded);
                // Must come last: the main thread may take the frame at once and read its Index
                // and Time.
                queue.Publish(frame);
            }
            // After a stop the process belongs to Dispose, which may already have disposed it, so
            // it is not touched again.
            if (stop.IsCancellationRequested) return;
            if (!p.WaitForExit(5_000)) TryKill(p);
            if (index == 0)
                Fail("ffmpeg decoded no frames: " + LastLine(errors.Wait(2_000) ? errors.CompletedResult() : "", p.HasExited ? $"exit code {p.ExitCode}" : "no answer"));
        }

        static int ReadFull(Stream s, Span<byte> buffer)
        {
            // A pipe hands over whatever is available, so one picture usually takes many reads;
            // the total falls short only at the end of the stream.
            int total = 0;
            while (total < buffer.Length)
            {
                int n = s.Read(buffer[total..]);
                if (n <= 0) break;
                total += n;
            }
            return total;
        }

        /// <summary>Seconds of sound kept queued ahead of the device: enough to ride out a slow frame, little enough to stay with the picture.</summary>
        const double SoundAhead = 0.5;

        void PumpSound(VideoInfo clip, IAudioStream output)
        {
            var args = new List<string> { "-v", "error", "-nostdin" };
            if (start > 0) args.AddRange(["-ss", start.ToString("0.###", CultureInfo.InvariantCulture)]);
            args.AddRange(["-i", path, "-map", "0:a:0", "-vn", "-sn", "-f", "f32le", "-acodec", "pcm_f32le",
                "-ac", clip.Channels.ToString(CultureInfo.InvariantCulture), "-ar", clip.SampleRate.ToString(CultureInfo.InvariantCulture), "-"]);
            Process p;
            try { p = Process.Start(Start(FfmpegProgram, args))!; }
            catch (Win32Exception) { return; } // the picture's own start reports a missing program
            lock (gate) audio = p;
            if (stop.IsCancellationRequested) { TryKill(p); return; }
            _ = p.StandardError.ReadToEndAsync();  // drained so ffmpeg never blocks on it
            var buffer = new byte[16384];
            var pipe = p.StandardOutput.BaseStream;
            var wake = stop.Token.WaitHandle;
            // Dispose can kill and dispose the process during a read, so these exceptions simply
            // end the sound. Error is left alone and the picture plays on.
            try
            {
                int carry = 0;
                while (!stop.IsCancellationRequested)
                {
                    // Waiting on the token's handle instead of sleeping lets Dispose wake the
                    // thread at once.
                    if (output.QueuedSeconds > SoundAhead) { wake.WaitOne(10); continue; }
                    int n = pipe.Read(buffer, carry, buffer.Length - carry);
                    if (n <= 0) break;
                    int total = carry + n;
                    // Rounds down to whole 4-byte floats. A read of 4098 bytes pushes 4096 and
                    // moves 2 to the front, where the next read continues after them. At most 3
                    // bytes carry over, so the read always has room.
                    int whole = total & ~3;
                    if (stop.IsCancellationRequested) break;
                    output.Push(MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole)));
                    carry = total - whole;
                    buffer.AsSpan(whole, carry).CopyTo(buffer);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        }

        static ProcessStartInfo Start(string program, IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = false,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            return psi;
        }

        /// <summary>
        /// Native error 2 means "file not found" on both Windows and Unix.
        /// </summary>
        static string NotStarted(string program, Win32Exception e) =>
            e.NativeErrorCode == 2 ? $"the program '{program}' was not found" : $"the program '{program}' could not be started (error {e.NativeErrorCode})";

        static string LastLine(string text, string fallback)
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return lines.Length > 0 ? lines[^1] : fallback;
        }

        /// <summary>
        /// Keeps the first message, which is closest to the cause, and stores it before finished so
        /// that whoever sees the end also sees the reason.
        /// </summary>
        void Fail(string message)
        {
            error ??= message;
            finished = true;
        }

        /// <summary>
        /// The process may exit or be disposed between the test and the kill; the exceptions this
        /// raises are ignored.
        /// </summary>
        static void TryKill(Process p)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        }

        public void Dispose()
        {
            if (stop.IsCancellationRequested) return;
            // Cancelling comes before the kill so that the worker takes the broken pipe for a stop
            // and not for a decoding error.
            stop.Cancel();
            Process? v, a;
            lock (gate) { v = video; a = audio; }
            if (v != null) { TryKill(v); v.Dispose(); }
            if (a != null) { TryKill(a); a.Dispose(); }
            frames?.Dispose();
        }
    }
}
