using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// The engine's audio thread: whenever a microphone writes, every playback renders the
/// buffers its clip has ready and hands them to its filters. It never waits on the main thread and,
/// once the playbacks' buffers exist, allocates nothing.
/// </summary>
internal static class AudioThread
{
    /// <summary>How long a stepped clock waits for the audio thread to catch up before it gives up.</summary>
    public static readonly TimeSpan CatchUpTimeout = TimeSpan.FromSeconds(5);

    static readonly object Gate = new();
    static readonly AutoResetEvent WakeSignal = new(false);
    static readonly ManualResetEventSlim Progress = new(false);
    static MicrophonePlayback[] _playing = [];
    static Thread? _thread;
    static long _requested;
    static long _completed;

    public static void Add(MicrophonePlayback playback)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_playing, playback) < 0) Volatile.Write(ref _playing, [.. _playing, playback]);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Audio" };
                _thread.Start();
            }
        }
        Wake();
    }

    public static void Remove(MicrophonePlayback playback)
    {
        lock (Gate) Volatile.Write(ref _playing, Array.FindAll(_playing, p => p != playback));
    }

    /// <summary>Asks for a pass over the playbacks; any thread, never blocks.</summary>
    public static void Wake()
    {
        Interlocked.Increment(ref _requested);
        WakeSignal.Set();
    }

    /// <summary>
    /// Wakes the thread and waits until it has rendered everything written so far; used where a
    /// stepped clock stands in for real time, so a test sees the audio of a step when the step returns.
    /// </summary>
    public static void CatchUp()
    {
        if (_thread == null || Environment.CurrentManagedThreadId == _thread.ManagedThreadId) return;
        long target = Interlocked.Increment(ref _requested);
        WakeSignal.Set();
        long deadline = Environment.TickCount64 + (long)CatchUpTimeout.TotalMilliseconds;
        while (true)
        {
            Progress.Reset();
            if (Volatile.Read(ref _completed) >= target) return;
            long left = deadline - Environment.TickCount64;
            if (left <= 0 || !Progress.Wait(TimeSpan.FromMilliseconds(left)) && Volatile.Read(ref _completed) < target)
            {
                DeviceLog.Write("audio fail catch up: the audio thread did not finish within " + CatchUpTimeout.TotalSeconds + " s");
                return;
            }
        }
    }

    static void Run()
    {
        while (true)
        {
            WakeSignal.WaitOne();
            long seen = Volatile.Read(ref _requested);
            MicrophonePlayback[] playing = Volatile.Read(ref _playing);
            for (int i = 0; i < playing.Length; i++)
            {
                // A failure here must not end the thread, and with it the process.
                try
                {
                    playing[i].RenderReady();
                }
                catch (Exception e)
                {
                    EngineErrors.Report(e, "audio thread");
                }
            }
            Volatile.Write(ref _completed, seen);
            Progress.Set();
        }
    }
}
