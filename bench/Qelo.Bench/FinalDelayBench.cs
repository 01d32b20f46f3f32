using System.Diagnostics;
using System.Globalization;
using AWS;
using Deepgram;
using Qelo.FakeCloud;
using Types;

namespace Qelo.Bench;

/// <summary>
/// Delay from the last audio block of an utterance to its final result, through each cloud
/// engine and its fake on this machine: every utterance is about a second of tone and just the
/// quiet that the fake needs to end it, so one known block ends it; the clock runs from handing
/// that block to the connection until the final event is raised. Blocks go out as fast as the
/// engine takes them; the first few utterances warm the paths up and are not counted.
/// Usage: final-delay [utterances] [aws|deepgram|azure ...]
/// </summary>
static class FinalDelayBench
{
    const int WarmUp = 5;
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// An engine and how its fake hears an utterance: loud blocks, then quiet ones, the last of
    /// which ends it; quiet blocks after that keep the fake's 20 ms frames in step with the blocks.
    /// </summary>
    sealed record Engine(string Name, int Loud, int QuietToEnd, int QuietAfter, Func<Task<(ITranscriptionConnection, IAsyncDisposable)>> Open);

    static readonly Engine[] Engines =
    [
        new("aws", 31, 16, 0, OpenAws),
        // Deepgram's fake ends an utterance after the query's 300 ms of endpointing silence.
        new("deepgram", 30, 10, 0, OpenDeepgram),
        // Azure's fake ends one after half a second of silence.
        new("azure", 30, 16, 4, OpenAzure),
    ];

    public static int Run(string[] args)
    {
        int utterances = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        string[] names = args.Length > 1 ? args[1..] : [.. Engines.Select(e => e.Name)];
        string folder = Path.Combine(Path.GetTempPath(), "qelo-bench-" + Guid.NewGuid().ToString("N"));
        AppState.PersistentPath = folder;
        AppState.EnableRemoteLogging = false;
        AppState.AudioActualSampleRate = 16000;
        AppState.ActiveSession = true;
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
        try
        {
            foreach (Engine engine in Engines.Where(e => names.Contains(e.Name)))
                Report(engine, utterances, Measure(engine, utterances).GetAwaiter().GetResult());
            return 0;
        }
        finally
        {
            DatabaseWriter.ResetForTests();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static async Task<List<double>> Measure(Engine engine, int utterances)
    {
        var (connection, fake) = await engine.Open();
        await using (fake)
        using (connection)
        {
            using var final = new SemaphoreSlim(0);
            long finalAt = 0;
            connection.OnResult += (_, e) =>
            {
                if (e.Transcript.Results is [{ IsPartial: false }, ..])
                {
                    Volatile.Write(ref finalAt, Stopwatch.GetTimestamp());
                    final.Release();
                }
            };
            connection.StartSession();
            connection.CheckConnection();
            var until = DateTime.UtcNow + Bound;
            while (!connection.ConfirmConnection())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("fail the " + engine.Name + " link did not open");
                await Task.Delay(5);
            }

            byte[] loud = Tone(), quiet = new byte[1024];
            var delays = new List<double>();
            for (int k = 0; k < utterances + WarmUp; k++)
            {
                for (int i = 0; i < engine.Loud; i++) connection.PushChunk(loud);
                for (int i = 0; i < engine.QuietToEnd - 1; i++) connection.PushChunk(quiet);
                long sent = Stopwatch.GetTimestamp();
                connection.PushChunk(quiet);
                for (int i = 0; i < engine.QuietAfter; i++) connection.PushChunk(quiet);
                if (!await final.WaitAsync(Bound)) throw new TimeoutException("fail no final result from " + engine.Name);
                if (k >= WarmUp) delays.Add(Stopwatch.GetElapsedTime(sent, Volatile.Read(ref finalAt)).TotalMilliseconds);
            }
            return delays;
        }
    }

    static async Task<(ITranscriptionConnection, IAsyncDisposable)> OpenAws()
    {
        var account = new FakeAwsAccount();
        FakeTranscribeStreaming fake = await FakeTranscribeStreaming.StartAsync(account);
        AppState.AwsTranscribeStreamingUrl = fake.SocketAddress.ToString();
        AppState.AwsCred = new AwsCredentials
        {
            IdentityId = "bench", AccessKeyId = account.AccessKeyId, SecretKey = account.SecretKey, SessionToken = account.SessionToken,
        };
        return (new TranscribeWebsocket(new LanguageEngine("aws.en-US"), null), fake);
    }

    static async Task<(ITranscriptionConnection, IAsyncDisposable)> OpenDeepgram()
    {
        FakeDeepgram fake = await FakeDeepgram.StartAsync();
        AppState.DeepgramUrl = fake.BaseAddress.ToString();
        AppState.DeepgramToken = fake.AcceptedToken;
        return (new DeepgramConnection(new LanguageEngine("deepgram.en-US"), null, new CodeToModel(new() { ["en-US"] = "nova-3" }), TimeProvider.System), fake);
    }

    static async Task<(ITranscriptionConnection, IAsyncDisposable)> OpenAzure()
    {
        FakeAzureSpeech fake = await FakeAzureSpeech.StartAsync();
        AppState.AzureSpeechUrl = fake.BaseAddress.ToString();
        AppState.AzureToken = fake.AcceptedToken;
        return (new TranscribeAzure([new LanguageEngine("azure.en-US")], null), fake);
    }

    static byte[] Tone()
    {
        var block = new byte[1024];
        for (int i = 0; i < 512; i++)
        {
            short sample = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / 16000));
            block[2 * i] = (byte)sample;
            block[2 * i + 1] = (byte)(sample >> 8);
        }
        return block;
    }

    static void Report(Engine engine, int utterances, List<double> delays)
    {
        delays.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "final-delay {0}: {1} utterances of {2} blocks through its fake", engine.Name, utterances, engine.Loud + engine.QuietToEnd + engine.QuietAfter));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  last block to final result: median {0:F2} ms, 95th {1:F2} ms, max {2:F2} ms",
            delays[delays.Count / 2], delays[(int)(delays.Count * 0.95)], delays[^1]));
    }
}
