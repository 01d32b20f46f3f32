using Qelo.Platform.Engine;

namespace Qelo.Platform.Audio;

/// <summary>
/// A host's audio thread: whenever a microphone writes, every playback renders the buffers its
/// clip has ready and hands them to its filters. It never waits on the main thread and, once the
/// playbacks' buffers exist, allocates nothing. It starts with the first playback and ends when
/// its host is disposed.
/// </summary>
internal sealed class AudioThread : IDisposable
{
    /// <summary>How long a stepped host waits for the audio thread to catch up before it gives up.</summary>
    public static readonly TimeSpan CatchUpTimeout = TimeSpan.FromSeconds(5);

    static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    readonly object _gate = new();
    readonly AutoResetEvent _wakeSignal = new(false);
    readonly ManualResetEventSlim _progress = new(false);
    MicrophonePlayback[] _playing = [];
    Thread? _thread;
    long _requested;
    long _completed;
    volatile bool _stopping;

    /// <summary>The thread has started and not yet ended.</summary>
    public bool Running => _thread is { IsAlive: true };

    public void Add(MicrophonePlayback playback)
    {
        lock (_gate)
        {
            if (_stopping) return;
            if (Array.IndexOf(_playing, playback) < 0) Volatile.Write(ref _playing, [.. _playing, playback]);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Audio" };
                _thread.Start();
            }
        }
        Wake();
    }

    public void Remove(MicrophonePlayback playback)
    {
        lock (_gate) Volatile.Write(ref _playing, Array.FindAll(_playing, p => p != playback));
    }

    /// <summary>Asks for a pass over the playbacks; any thread, never blocks.</summary>
    public void Wake()
    {
        Interlocked.Increment(ref _requested);
        if (!_stopping) _wakeSignal.Set();
    }

    /// <summary>
    /// Wakes the thread and waits until it has rendered everything written so far; used where a
    /// stepped clock stands in for real time, so a step's audio has reached the filters when the
    /// step goes on.
    /// </summary>
    public void CatchUp()
    {
        Thread? thread = _thread;
        if (thread == null || _stopping || Environment.CurrentManagedThreadId == thread.ManagedThreadId) return;
        long target = Interlocked.Increment(ref _requested);
        _wakeSignal.Set();
        long deadline = Environment.TickCount64 + (long)CatchUpTimeout.TotalMilliseconds;
        while (true)
        {
            _progress.Reset();
            if (Volatile.Read(ref _completed) >= target) return;
            long left = deadline - Environment.TickCount64;
            if (left <= 0 || !_progress.Wait(TimeSpan.FromMilliseconds(left)) && Volatile.Read(ref _completed) < target)
            {
                DeviceLog.Write("audio fail catch up: the audio thread did not finish within " + CatchUpTimeout.TotalSeconds + " s");
                return;
            }
        }
    }

    /// <summary>Ends the thread after its current pass; the playbacks get no further buffers.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            _playing = [];
            thread = _thread;
        }
        _wakeSignal.Set();
        if (thread != null && thread.ManagedThreadId != Environment.CurrentManagedThreadId && !thread.Join(StopTimeout))
            DeviceLog.Write("audio fail stop: the audio thread did not end within " + StopTimeout.TotalSeconds + " s");
    }

    void Run()
    {
        while (true)
        {
            _wakeSignal.WaitOne();
            if (_stopping) break;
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
            _progress.Set();
        }
        _progress.Set();
    }
}
