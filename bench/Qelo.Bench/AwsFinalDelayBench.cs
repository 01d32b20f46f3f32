using System.Diagnostics;
using System.Globalization;
using AWS;
using Qelo.FakeCloud;
using Types;

namespace Qelo.Bench;

/// <summary>
/// Delay from the last audio block of an utterance to its final result, through the AWS streaming
/// connection and the streaming fake on this machine: the fake ends an utterance on the block that
/// completes half a second of quiet, and the clock runs from handing that block to the connection
/// until the final event is raised. Blocks go out as fast as the socket takes them.
/// Usage: aws-final-delay [utterances]
/// </summary>
static class AwsFinalDelayBench
{
    const int LoudBlocks = 31;
    const int QuietBlocks = 16;
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        int utterances = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        string folder = Path.Combine(Path.GetTempPath(), "qelo-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(folder, utterances).GetAwaiter().GetResult();
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static async Task<int> Measure(string folder, int utterances)
    {
        AppState.PersistentPath = folder;
        AppState.EnableRemoteLogging = false;
        AppState.AudioActualSampleRate = 16000;
        AppState.ActiveSession = true;
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
        var account = new FakeAwsAccount();
        await using var fake = await FakeTranscribeStreaming.StartAsync(account);
        AppState.AwsTranscribeStreamingUrl = fake.SocketAddress.ToString();
        AppState.AwsCred = new AwsCredentials
        {
            IdentityId = "bench", AccessKeyId = account.AccessKeyId, SecretKey = account.SecretKey, SessionToken = account.SessionToken,
        };

        using var connection = new TranscribeWebsocket(new LanguageEngine("aws.en-US"), null);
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
            if (DateTime.UtcNow > until) throw new TimeoutException("fail the stream did not open");
            await Task.Delay(5);
        }

        byte[] loud = Tone(), quiet = new byte[1024];
        var delays = new List<double>();
        for (int k = 0; k < utterances + 5; k++)
        {
            for (int i = 0; i < LoudBlocks; i++) connection.PushChunk(loud);
            for (int i = 0; i < QuietBlocks - 1; i++) connection.PushChunk(quiet);
            long sent = Stopwatch.GetTimestamp();
            connection.PushChunk(quiet);
            if (!await final.WaitAsync(Bound)) throw new TimeoutException("fail no final result");
            // The first few warm the paths up.
            if (k >= 5) delays.Add(Stopwatch.GetElapsedTime(sent, Volatile.Read(ref finalAt)).TotalMilliseconds);
        }
        delays.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "aws-final-delay: {0} utterances of {1} blocks through the streaming fake", utterances, LoudBlocks + QuietBlocks));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  last block to final result: median {0:F2} ms, 95th {1:F2} ms, max {2:F2} ms",
            delays[delays.Count / 2], delays[(int)(delays.Count * 0.95)], delays[^1]));
        return 0;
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
}
