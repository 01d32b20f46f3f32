/*
 * Runs ffmpeg as a child process and keeps the newest raw RGBA frame it writes. Play launches the
 * process and a reader task; ReadPictures takes the picture size from ffmpeg's error output, then
 * reads fixed-length frames from its standard output. The reader task and the caller share _frame,
 * guarded by _gate, while the size, version and pause flag are read without the lock. Stop clears
 * _process before killing, which is how the reader tells a wanted end from a failure.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// One camera read by an ffmpeg process: the process writes raw frames to its output, a reader
/// task keeps the newest, and the main thread copies it when it draws. ffmpeg says the picture's
/// size on its error output before the first frame. Playing starts the process, stopping ends it.
/// </summary>
internal sealed partial class FfmpegFeed : ICameraFeed
{
    readonly string _executable;
    readonly string _node;
    readonly string _name;
    readonly int _wantWidth;
    readonly int _wantHeight;
    /// <summary>
    /// Guards _frame, so a copy never overlaps the swap of buffers in ReadPictures.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Set and cleared by Launch and Stop, and compared by the reader task to learn whether its own
    /// process is still the wanted one.
    /// </summary>
    volatile Process? _process;
    byte[] _frame = [];
    long _version;
    int _width;
    int _height;
    volatile bool _paused;

    public FfmpegFeed(string executable, string node, string name, int width, int height)
    {
        _executable = executable;
        _node = node;
        _name = name;
        _wantWidth = width;
        _wantHeight = height;
    }

    /// <summary>
    /// Stays 0 until the first frame is kept, because the reader sets the size together with that
    /// frame and not when ffmpeg announces it.
    /// </summary>
    public int Width => Volatile.Read(ref _width);

    public int Height => Volatile.Read(ref _height);

    public int RotationAngle => 0;

    /// <summary>
    /// Tells what Play, Pause and Stop last asked for; the reader task does not change it.
    /// </summary>
    public bool IsPlaying { get; private set; }

    public long FrameVersion => Interlocked.Read(ref _version);

    public bool CopyFrame(Span<byte> rgba)
    {
        lock (_gate)
        {
            // A span shorter than the frame is refused, since CopyTo would throw; a longer one has
            // only its first bytes filled. Before the first kept frame the array is empty and the
            // answer is false.
            if (_frame.Length == 0 || rgba.Length < _frame.Length) return false;
            _frame.CopyTo(rgba);
            return true;
        }
    }

    public void Play()
    {
        _paused = false;
        // After Pause the process is still there, so playing only clears the flag; after Stop the
        // field is null and a new process is launched.
        if (_process == null && !Launch()) return;
        IsPlaying = true;
    }

    public void Pause()
    {
        // The process keeps running and the reader goes on reading, but drops what it reads, so
        // _frame keeps the last picture.
        _paused = true;
        IsPlaying = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        if (_process is not { } process) return;
        // Must come before the kill: the reader compares this field with its own process and logs
        // a failure only while they are the same.
        _process = null;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
        process.Dispose();
    }

    public void Dispose() => Stop();

    bool Launch()
    {
        var start = new ProcessStartInfo(_executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The info level is needed because ReadSize parses the stream description printed there.
        // Without the progress statistics, the last line kept for the log is a real message.
        // Arguments go in one by one, so a node path needs no quoting.
        foreach (string arg in (string[])["-hide_banner", "-nostdin", "-nostats", "-loglevel", "info", "-f", "v4l2",
            "-video_size", Size(_wantWidth, _wantHeight), "-i", _node, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"])
            start.ArgumentList.Add(arg);
        try
        {
            Process process = Process.Start(start) ?? throw new InvalidOperationException("no process");
            // Set before the reader task starts, so that its comparison with _process holds from
            // the beginning.
            _process = process;
            _ = Task.Run(() => ReadPictures(process));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            DeviceLog.Write("engine fail open camera (" + _name + "): cannot run " + _executable + " (" + e.Message + "); the camera view needs the Debian package ffmpeg");
            return false;
        }
    }

    // Its own task for the life of the process: the size first, then one frame after another.
    async Task ReadPictures(Process process)
    {
        string last = "";
        try
        {
            (int width, int height, last) = await ReadSize(process.StandardError).ConfigureAwait(false);
            if (width == 0)
            {
                DeviceLog.Write("engine fail camera (" + _name + "): ffmpeg gave no picture (" + last + ")");
                return;
            }
            // The error output must be read to its end while frames arrive, or ffmpeg would block
            // once that pipe is full.
            Task<string> rest = DrainAsync(process.StandardError);
            // Four bytes a pixel without padding: 640x480 gives 1,228,800 bytes, which is how
            // frames are told apart in the stream.
            var next = new byte[width * height * 4];
            Stream output = process.StandardOutput.BaseStream;
            while (await ReadFull(output, next).ConfigureAwait(false))
            {
                // Checked after a whole frame has been read, so the stream stays aligned and
                // ffmpeg does not stall on a full pipe during a pause.
                if (_paused) continue;
                // The filled buffer becomes _frame and the old one is filled next, so two arrays
                // take turns. The first time _frame is empty or of another size, and a new array
                // is made.
                lock (_gate)
                {
                    (next, _frame) = (_frame.Length == next.Length ? _frame : new byte[next.Length], next);
                    Volatile.Write(ref _width, width);
                    Volatile.Write(ref _height, height);
                }
                // Raised after the swap, so whoever sees the new number finds that frame, or a
                // later one, in place.
                Interlocked.Increment(ref _version);
                Application.ContentChanged();
            }
            last = await rest.ConfigureAwait(false);
            if (_process == process) DeviceLog.Write("engine fail camera (" + _name + "): ffmpeg ended (" + last + ")");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopping ends the process under the reader; only an unasked end is a failure.
            if (_process == process) DeviceLog.Write("engine fail camera (" + _name + "): " + e.Message);
        }
    }

    /// <summary>The size of the output picture, from ffmpeg's description of its output stream; 0, 0 and the last line when it ended first.</summary>
    internal static async Task<(int Width, int Height, string Last)> ReadSize(TextReader error)
    {
        bool output = false;
        string last = "";
        while (await error.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            last = line.Trim();
            // ffmpeg describes the input first, with a "Video:" line of its own; only lines from
            // the output's heading onwards count.
            if (line.StartsWith("Output #0", StringComparison.Ordinal)) output = true;
            if (!output || !line.Contains("Video:", StringComparison.Ordinal)) continue;
            Match size = SizeText().Match(line);
            if (size.Success)
                return (int.Parse(size.Groups[1].ValueSpan, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].ValueSpan, CultureInfo.InvariantCulture), last);
        }
        return (0, 0, last);
    }

    static async Task<string> DrainAsync(TextReader error)
    {
        string last = "";
        while (await error.ReadLineAsync().ConfigureAwait(false) is { } line) last = line.Trim();
        return last;
    }

    static async Task<bool> ReadFull(Stream stream, byte[] buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(done)).ConfigureAwait(false);
            // The stream has ended; a partly filled frame is dropped.
            if (read == 0) return false;
            // A pipe may hand over less than asked for, so reading goes on behind the bytes
            // already there until the frame is complete.
            done += read;
        }
        return true;
    }

    /// <summary>
    /// Sizes below 1 are raised to 1: 640 and 480 give "640x480", 0 and 480 give "1x480".
    /// </summary>
    static string Size(int width, int height) => FormattableString.Invariant($"{Math.Max(1, width)}x{Math.Max(1, height)}");

    /// <summary>
    /// Finds the size in text such as ", 640x480, " or ", 640x480 [". The comma in front and the
    /// two-digit minimum keep hexadecimal codec tags such as 0x41424752 from matching.
    /// </summary>
    [GeneratedRegex(@", (\d{2,5})x(\d{2,5})[,\s]")]
    private static partial Regex SizeText();
}
