/*
 * Pushes chunks through TranscriptionTools into DataServiceAudio and charges the allocation of
 * each push to one of two totals, depending on whether that chunk completes a fragment. Run reads
 * the options and owns the temporary folder; Measure sets the global AppState the recorder works
 * under, warms up, switches to a new session, counts, and compares the stored bytes with the
 * fragments pushed. Drain has to come between pushing and reading back, because rows reach the
 * store through a queue. The allocation figures are printed but do not affect the exit code, which
 * depends on the stored bytes.
 */
using System.Diagnostics;
using System.Globalization;
using Types;

namespace Qelo.Bench;

/// <summary>
/// Bytes allocated on the pushing thread while the session recorder stores N chunks, split into
/// the chunks that only add to the fragment and the chunks that complete one (and queue its row).
/// Usage: fragments [chunks] [--wav FILE] [--data-dir DIR]
/// </summary>
static class FragmentsBench
{
    /// <summary>
    /// One more than the ring length, so the warm-up runs past the end of the ring before counting
    /// starts.
    /// </summary>
    const int WarmUpFragments = DataServiceAudio.RingLength + 1;
    // The writer is given time to catch up as often as real time would (a ring lasts about a minute).
    const int DrainEveryFragments = 60;
    static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        int chunks = 16 * 1200;
        string? wavPath = null;
        string? dataDir = null;
        // An option takes the argument after it, which ++k steps over. Anything else must be a
        // whole number and sets the chunk count; the last one given wins.
        for (int k = 0; k < args.Length; k++)
        {
            switch (args[k])
            {
                case "--wav": wavPath = args[++k]; break;
                case "--data-dir": dataDir = args[++k]; break;
                default: chunks = int.Parse(args[k], CultureInfo.InvariantCulture); break;
            }
        }

        string folder = dataDir ?? Path.Combine(Path.GetTempPath(), "qelo-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(folder, chunks, wavPath);
        }
        finally
        {
            // A folder given with --data-dir is kept with its recordings. The store is already
            // disposed here, since the using in Measure ends before this block runs.
            if (dataDir == null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns 0 when the store holds exactly the bytes of the completed fragments, otherwise 1. A
    /// writer that falls too far behind makes Drain throw instead.
    /// </summary>
    static int Measure(string folder, int chunks, string? wavPath)
    {
        AppState.PersistentPath = folder;
        AppState.AudioActualSampleRate = 16000;
        AppState.UserId = 1;
        AppState.SessionId = Guid.NewGuid();
        AppState.ActiveSession = true;
        AppState.RecordSession = true;
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;

        var tools = new TranscriptionTools();
        using var store = new DataServiceAudio();
        var chunk = new byte[TranscriptionTools.ChunkLength];

        // Builds the ring and compiles the path before anything is counted.
        for (int k = 0; k < WarmUpFragments * TranscriptionTools.ChunksPerFragment; k++) tools.UpdateCountersAndSaveAudio(chunk);
        Drain(store);
        // Measure a session of its own.
        AppState.SessionId = Guid.NewGuid();

        long chunkBytes = 0, fragmentBytes = 0;
        int plainChunks = 0, fragments = 0;
        long pushTicks = 0;
        // Counting from 1 makes k a multiple of ChunksPerFragment just when a chunk completes a
        // fragment. That holds because the warm-up pushed whole fragments; with any other warm-up
        // count the two totals would mix.
        for (int k = 1; k <= chunks; k++)
        {
            // Varies the first byte from chunk to chunk; the cast wraps, so chunk 256 carries 0
            // again.
            chunk[0] = (byte)k;
            // This counter covers the current thread alone, so allocations on other threads stay
            // out of the figures.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            tools.UpdateCountersAndSaveAudio(chunk);
            pushTicks += Stopwatch.GetTimestamp() - started;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (k % TranscriptionTools.ChunksPerFragment != 0)
            {
                chunkBytes += allocated;
                plainChunks++;
                continue;
            }
            fragmentBytes += allocated;
            // Both readings for this chunk are already taken, so the wait adds nothing to the
            // bytes or the push time.
            if (++fragments % DrainEveryFragments == 0) Drain(store);
        }
        double pushMs = pushTicks * 1000.0 / Stopwatch.Frequency;
        Drain(store);

        long stored = store.GetRecordingTotalBytesBySession(AppState.SessionId);
        // The divisor 32000 is the bytes in one second of audio: 16000 samples of two bytes each.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "fragments: {0} chunks ({1:F1} s of audio), {2} fragments stored ({3} bytes)",
            chunks, chunks * TranscriptionTools.ChunkLength / 32000.0, fragments, stored));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  allocated per chunk that fills the fragment: {0:F2} bytes ({1} bytes over {2} chunks)",
            plainChunks == 0 ? 0 : (double)chunkBytes / plainChunks, chunkBytes, plainChunks));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  allocated per chunk that stores a fragment: {0:F1} bytes (the row and its queued insert)",
            fragments == 0 ? 0 : (double)fragmentBytes / fragments));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  allocated per chunk overall: {0:F2} bytes; push time {1:F3} us per chunk",
            chunks == 0 ? 0 : (double)(chunkBytes + fragmentBytes) / chunks, chunks == 0 ? 0 : pushMs * 1000 / chunks));

        // Chunks left over after the last whole fragment add nothing to the expected size. The
        // cast keeps the product in 64 bits for long runs.
        if (stored != (long)fragments * TranscriptionTools.FragmentLength)
        {
            Console.Error.WriteLine("fail stored bytes differ from the fragments pushed");
            return 1;
        }
        if (wavPath != null) WriteWav(store, wavPath);
        return 0;
    }

    static void Drain(DataServiceAudio store)
    {
        if (!store.Writer.DrainAsync(DrainLimit).GetAwaiter().GetResult())
            throw new TimeoutException("fail the audio writer did not catch up");
    }

    static void WriteWav(DataServiceAudio store, string wavPath)
    {
        Guid session = AppState.SessionId;
        var pieces = WavUtility.WaveFromRecordings(store.GetRecordingsBySession(session),
            store.GetRecordingTotalBytesBySession(session), store.GetRecordingSampleRateBySession(session));
        // The block closes the file before its length is read below, so the printed size covers
        // all the pieces.
        using (var file = File.Create(wavPath))
        {
            foreach (byte[] piece in pieces) file.Write(piece);
        }
        Console.WriteLine("  wrote " + wavPath + " (" + new FileInfo(wavPath).Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
    }
}
