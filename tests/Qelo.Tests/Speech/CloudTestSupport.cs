using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using AWS;
using Qelo.FakeCloud;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.Speech;

/// <summary>Audio for the cloud fakes, whose voice detectors hear loud stretches as utterances.</summary>
static class CloudAudio
{
    /// <summary>A 16 kHz mono WAV made with sox -R: <paramref name="lead"/> seconds of silence, then each burst of tone followed by <paramref name="gap"/> seconds of silence.</summary>
    public static string Bursts(string folder, double lead, double gap, params double[] bursts)
    {
        var pieces = new List<string>();
        for (int i = 0; i < bursts.Length; i++)
        {
            string piece = Path.Combine(folder, "burst" + i + ".wav");
            Sox("-n", "-r", "16000", "-c", "1", "-b", "16", "-e", "signed-integer", piece, "synth", Seconds(bursts[i]), "sine", "440",
                "vol", "0.5", "pad", Seconds(i == 0 ? lead : 0), Seconds(gap));
            pieces.Add(piece);
        }
        string wav = Path.Combine(folder, "bursts.wav");
        if (pieces.Count == 1) File.Copy(pieces[0], wav, overwrite: true);
        else Sox([.. pieces, wav]);
        return wav;
    }

    static readonly ConcurrentDictionary<string, byte[][]> Made = new(StringComparer.Ordinal);

    /// <summary>The samples of <see cref="Bursts"/> cut into the processor's 1024-byte blocks; made once per process.</summary>
    public static byte[][] Blocks(double lead, double gap, params double[] bursts) =>
        Made.GetOrAdd(string.Join(' ', [lead, gap, .. bursts]), _ =>
        {
            string folder = Directory.CreateTempSubdirectory("qelo-bursts-").FullName;
            try
            {
                return File.ReadAllBytes(Bursts(folder, lead, gap, bursts))[44..].Chunk(TranscriptionTools.ChunkLength).ToArray();
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        });

    static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    static void Sox(params string[] args)
    {
        var start = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add("-R");
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "sox failed: " + error);
    }
}

/// <summary>The events a connection raises, to be awaited one by one within a bound.</summary>
sealed class RaisedEvents
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly Channel<TranscriptEvent> _events = Channel.CreateUnbounded<TranscriptEvent>();

    public void Take(object? sender, TranscriptEvent e) => _events.Writer.TryWrite(e);

    public async Task<Result> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Bound);
        return (await _events.Reader.ReadAsync(timeout.Token)).Transcript.Results[0];
    }

    /// <summary>The next final result, after any partial ones.</summary>
    public async Task<Result> NextFinalAsync()
    {
        while (true)
        {
            Result result = await NextAsync();
            if (!result.IsPartial) return result;
        }
    }

    public bool Any => _events.Reader.Count > 0;
}

static class CloudLines
{
    public static readonly SpokenLine[] TwoSpeakers = [new("hello there", 0), new("good morning everyone", 1)];

    public static string Text(Result result) => result.Alternatives[0].Transcript;

    public static string[] Speakers(Result result) => [.. result.Alternatives[0].Items.Select(i => i.Speaker).Distinct()];

    /// <summary>A live session: what connections need before they take audio.</summary>
    public static void OpenSession()
    {
        AppState.SessionId = Guid.NewGuid();
        AppState.ActiveSession = true;
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
    }
}

/// <summary>One fake Deepgram service for a test class; each test resets it.</summary>
public sealed class FakeDeepgramFixture : IAsyncLifetime
{
    public FakeDeepgram Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await FakeDeepgram.StartAsync();

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

/// <summary>One fake Azure speech service for a test class; each test resets it.</summary>
public sealed class FakeAzureFixture : IAsyncLifetime
{
    public FakeAzureSpeech Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await FakeAzureSpeech.StartAsync();

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

/// <summary>What every cloud connection test starts from: fresh state, a data folder, every log line, the raised events.</summary>
sealed class CloudRig : IDisposable
{
    public CloudRig()
    {
        AppState.ResetForTests();
        Log = new LogCapture();
        AppState.EnableRemoteLogging = false;
        Store = new TempStore();
        AppState.AudioActualSampleRate = 16000;
    }

    public LogCapture Log { get; }
    public TempStore Store { get; }
    public RaisedEvents Events { get; } = new();

    public void Dispose()
    {
        Store.Dispose();
        Log.Dispose();
        AppState.ResetForTests();
    }
}
