using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using AWS;
using Deepgram;
using Qelo.FakeCloud;
using Types;

namespace Qelo.Bench;

/// <summary>
/// Delay from the last audio block of an utterance to its final result, through each cloud
/// engine and its fake on 127.0.0.1: every utterance is about a second of tone and just the silence the
/// fake's voice detector needs to end it, so the last block is the one that ends it; blocks are
/// pushed as fast as the engine takes them, and the clock runs from the return of the last push
/// to the final result's event.
/// Usage: cloud-final [utterances]
/// </summary>
static class CloudFinalBench
{
    const int SampleRate = 16000;
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    public static int Run(string[] args)
    {
        int utterances = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        string folder = Path.Combine(Path.GetTempPath(), "qelo-bench-" + Guid.NewGuid().ToString("N"));
        AppState.PersistentPath = folder;
        AppState.AudioActualSampleRate = SampleRate;
        AppState.SessionId = Guid.NewGuid();
        AppState.ActiveSession = true;
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
        try
        {
            Report("deepgram", MeasureDeepgram(utterances).GetAwaiter().GetResult());
            Report("azure", MeasureAzure(utterances).GetAwaiter().GetResult());
            return 0;
        }
        finally
        {
            DatabaseWriter.ResetForTests();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static async Task<List<double>> MeasureDeepgram(int utterances)
    {
        await using FakeDeepgram service = await FakeDeepgram.StartAsync();
        AppState.DeepgramUrl = service.BaseAddress.ToString();
        AppState.DeepgramToken = service.AcceptedToken;
        using var connection = new DeepgramConnection(new LanguageEngine("deepgram.en-US"), null,
            new CodeToModel(new() { ["en-US"] = "nova-3" }), TimeProvider.System);
        connection.CheckConnection();
        await service.NextSessionAsync(Bound);
        await Until(connection.ConfirmConnection);
        // The fake ends an utterance after the endpointing silence of the query: 300 ms, in the tenth block.
        return await Measure(connection, utterances, endingBlock: 10, silenceBlocks: 10);
    }

    static async Task<List<double>> MeasureAzure(int utterances)
    {
        await using FakeAzureSpeech service = await FakeAzureSpeech.StartAsync();
        AppState.AzureSpeechUrl = service.BaseAddress.ToString();
        AppState.AzureToken = service.AcceptedToken;
        using var connection = new TranscribeAzure([new LanguageEngine("azure.en-US")], null);
        connection.CheckConnection();
        await service.NextSessionAsync(Bound);
        // The fake ends an utterance after half a second of silence, in the sixteenth block.
        return await Measure(connection, utterances, endingBlock: 16, silenceBlocks: 20);
    }

    // Tone and silence are each a whole number of the fake detector's 20 ms frames (five blocks make
    // eight), so every utterance starts on a frame and the block that ends it is always the same one.
    static async Task<List<double>> Measure(ITranscriptionConnection connection, int utterances, int endingBlock, int silenceBlocks)
    {
        byte[][] voice = Blocks(30, tone: true);
        byte[][] silence = Blocks(silenceBlocks, tone: false);
        var delays = new List<double>();
        // The first utterance warms up the code paths and is not counted.
        for (int i = 0; i <= utterances; i++)
        {
            var final = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnResult(object? sender, TranscriptEvent e)
            {
                if (!e.Transcript.Results[0].IsPartial) final.TrySetResult(Stopwatch.GetTimestamp());
            }
            connection.OnResult += OnResult;
            foreach (byte[] block in voice) connection.PushChunk(block);
            long last = 0;
            for (int k = 0; k < silence.Length; k++)
            {
                connection.PushChunk(silence[k]);
                if (k == endingBlock - 1) last = Stopwatch.GetTimestamp();
            }
            long arrived = await final.Task.WaitAsync(Bound);
            connection.OnResult -= OnResult;
            if (i > 0) delays.Add(Stopwatch.GetElapsedTime(last, Math.Max(arrived, last)).TotalMilliseconds);
        }
        return delays;
    }

    static byte[][] Blocks(int count, bool tone)
    {
        int samples = count * TranscriptionTools.ChunkLength / 2;
        var bytes = new byte[samples * 2];
        for (int i = 0; tone && i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), (short)(12000 * Math.Sin(2 * Math.PI * 440 * i / SampleRate)));
        return bytes.Chunk(TranscriptionTools.ChunkLength).ToArray();
    }

    static async Task Until(Func<bool> condition)
    {
        var until = Stopwatch.StartNew();
        while (!condition())
        {
            if (until.Elapsed > Bound) throw new TimeoutException("the engine did not connect");
            await Task.Delay(5);
        }
    }

    static void Report(string engine, List<double> delays)
    {
        delays.Sort();
        double Percentile(double p) => delays[(int)Math.Min(delays.Count - 1, Math.Round(p * (delays.Count - 1)))];
        Console.WriteLine(FormattableString.Invariant(
            $"{engine,-9} utterances {delays.Count}  last block to final: median {Percentile(0.5):F2} ms  p95 {Percentile(0.95):F2} ms  max {delays[^1]:F2} ms"));
    }
}
