using System.Globalization;
using SQLite;

namespace Qelo.Bench.Speech;

/// <summary>
/// The word error rate of the application's offline pipeline (the real program, headless and
/// stepped as fast as the recogniser keeps up) against the recogniser library's own decoder,
/// pocketsphinx_continuous, on the same speech: generated sentences at 130 and 160 words a minute,
/// and a recording of a real voice when one is given. Prints both rates, the application's real
/// time factor and the ratio of their CPU times. The target: the application's rate at most the
/// library's + 0.03 on every set, and the same transcript on three runs.
/// Arguments: [--real FILE.wav TRANSCRIPT.txt] (16 kHz mono 16-bit PCM and the words spoken in it).
/// </summary>
static class OfflineWerBench
{
    const double Allowance = 0.03;
    const int AppRuns = 3;
    const double SessionStart = 1.2;   // engine seconds: the tap that opens the session; the file plays from then
    const string ModelFolder = "/usr/share/pocketsphinx/model/en-us";

    static readonly string[] Sentences =
    [
        "the weather is nice today and the sun is shining",
        "please open the window before we start the meeting",
        "we are going to the park this afternoon",
        "can you tell me where the train station is",
        "my brother bought a new car last week",
        "the children are playing football in the garden",
        "i would like a cup of coffee with milk",
        "she reads the newspaper every morning at breakfast",
        "turn left at the next corner and go straight ahead",
        "thank you very much for your help yesterday",
    ];

    static readonly int[] WordsPerMinute = [130, 160];
    static readonly string[] Tools = ["espeak-ng", "sox", "pocketsphinx_continuous"];

    sealed record SpeechSet(string Name, string Wav, string Reference);

    sealed record Outcome(string Name, int Words, double Seconds, double AppWer, double CliWer, double AppRtf, double AppCpu, double CliCpu, bool Same, string AppText, string CliText);

    public static int Run(string[] args)
    {
        string[] missing = [.. Tools.Where(p => !ChildRun.OnPath(p))];
        if (missing.Length > 0)
        {
            Console.Error.WriteLine("offline-wer: needs " + string.Join(", ", missing) + " (bash scripts/setup --tests installs them)");
            return 2;
        }
        if (!Directory.Exists(ModelFolder))
        {
            Console.Error.WriteLine("offline-wer: needs the English model in " + ModelFolder + " (pocketsphinx-en-us)");
            return 2;
        }
        string folder = Directory.CreateTempSubdirectory("qelo-bench-wer-").FullName;
        try
        {
            var sets = new List<SpeechSet>();
            foreach (int rate in WordsPerMinute) sets.Add(Generated(folder, rate));
            string realVoice = RealVoice(args, sets);

            Console.WriteLine("offline-wer: the application (qelo --headless --fast, " + AppRuns + " runs) and pocketsphinx_continuous on the same speech");
            Console.WriteLine("set                 words  seconds | app WER  cli WER | app RTF | CPU app/cli | same on " + AppRuns + " runs | result");
            bool met = true;
            foreach (SpeechSet set in sets)
            {
                Outcome outcome = Measure(set, folder);
                bool ok = outcome.AppWer <= outcome.CliWer + Allowance && outcome.Same;
                met &= ok;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0,-19} {1,5} {2,8:F1} | {3,7:F3} {4,8:F3} | {5,7:F3} | {6,11:F2} | {7,-14} | {8}",
                    outcome.Name, outcome.Words, outcome.Seconds, outcome.AppWer, outcome.CliWer, outcome.AppRtf, outcome.AppCpu / outcome.CliCpu,
                    outcome.Same ? "yes" : "no", ok ? "ok" : "MISSED"));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  CPU: app {0:F2} s, cli {1:F2} s", outcome.AppCpu, outcome.CliCpu));
                Console.WriteLine("  app: " + outcome.AppText);
                Console.WriteLine("  cli: " + outcome.CliText);
            }
            Console.WriteLine(realVoice);
            Console.WriteLine("target: app WER at most cli WER + " + Allowance.ToString("F2", CultureInfo.InvariantCulture)
                + " on every set, the same transcript on every run: " + (met ? "met" : "MISSED"));
            return met ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The sentences at one speaking rate, each followed by a second of silence, after a second of it.
    static SpeechSet Generated(string folder, int wordsPerMinute)
    {
        var pieces = new List<string>();
        for (int i = 0; i < Sentences.Length; i++)
        {
            string raw = Path.Combine(folder, FormattableString.Invariant($"raw-{wordsPerMinute}-{i}.wav"));
            string piece = Path.Combine(folder, FormattableString.Invariant($"piece-{wordsPerMinute}-{i}.wav"));
            Tool("espeak-ng", "-v", "en-us", "-s", wordsPerMinute.ToString(CultureInfo.InvariantCulture), "-w", raw, Sentences[i]);
            // -R: sox dithers with a fixed seed, so the speech is the same on every run.
            Tool("sox", "-R", raw, "-r", "16000", "-c", "1", "-b", "16", "-e", "signed-integer", piece, "pad", i == 0 ? "1" : "0", "1");
            pieces.Add(piece);
        }
        string wav = Path.Combine(folder, FormattableString.Invariant($"espeak-{wordsPerMinute}.wav"));
        Tool("sox", ["-R", .. pieces, wav]);
        return new SpeechSet(FormattableString.Invariant($"espeak {wordsPerMinute} wpm"), wav, string.Join(' ', Sentences));
    }

    static string RealVoice(string[] args, List<SpeechSet> sets)
    {
        int at = Array.IndexOf(args, "--real");
        if (at < 0 || at + 2 >= args.Length)
            return "real voice: no recording on this machine; give one with --real FILE.wav TRANSCRIPT.txt (16 kHz mono 16-bit PCM)";
        sets.Add(new SpeechSet("real voice", Path.GetFullPath(args[at + 1]), File.ReadAllText(args[at + 2])));
        return "real voice: " + args[at + 1];
    }

    static Outcome Measure(SpeechSet set, string folder)
    {
        double seconds = (new FileInfo(set.Wav).Length - 44) / 32000.0;
        var texts = new List<string>();
        ChildRun? app = null;
        for (int run = 0; run < AppRuns; run++)
        {
            (string text, ChildRun child) = RunApp(set, seconds, Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N")));
            texts.Add(text);
            app = child;
        }
        ChildRun cli = ChildRun.Start("pocketsphinx_continuous", ["-infile", set.Wav, "-logfn", "/dev/null"]);
        if (cli.ExitCode != 0) throw new InvalidOperationException("pocketsphinx_continuous failed: " + cli.Error);
        string cliText = string.Join(' ', cli.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return new Outcome(set.Name, WordErrors.Words(set.Reference).Length, seconds,
            WordErrors.Rate(set.Reference, texts[0]), WordErrors.Rate(set.Reference, cliText),
            app!.WallSeconds / seconds, app.CpuSeconds, cli.CpuSeconds, texts.Distinct().Count() == 1, texts[0], cliText);
    }

    // The real program on a fresh data folder: one session from the tap until the file has played.
    static (string Text, ChildRun Run) RunApp(SpeechSet set, double seconds, string data)
    {
        string quitAfter = (SessionStart + seconds + 2).ToString("F1", CultureInfo.InvariantCulture);
        ChildRun run = ChildRun.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet",
        [
            Path.Combine(AppContext.BaseDirectory, "qelo.dll"), "--headless", "--fast", "--data-dir", data, "--cache-dir", data + "-cache",
            // Nothing leaves the machine: no route probe, time only from loopback.
            "--setting", "RouteProbeIPv4=", "--setting", "RouteProbeIPv6=", "--setting", "SntpHosts=127.0.0.1",
            "--setting", "WebServerPort=" + WebBenchServer.FreePort().ToString(CultureInfo.InvariantCulture),
            "--engine", "vosk.en-US", "--audio-file", set.Wav,
            "--press", "single@" + SessionStart.ToString("F1", CultureInfo.InvariantCulture), "--quit-after", quitAfter,
        ]);
        if (run.ExitCode != 0) throw new InvalidOperationException("qelo exited with " + run.ExitCode + ": " + run.Error);
        using var store = new SQLiteConnection(Path.Combine(data, "qelodatabase.db"), SQLiteOpenFlags.ReadOnly);
        string text = string.Join(' ', store.Query<Types.Transcription>("select * from \"Transcription\" order by \"Created\"").Select(t => t.Transcript));
        return (text, run);
    }

    static void Tool(string program, params string[] args)
    {
        ChildRun run = ChildRun.Start(program, args);
        if (run.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + run.Error);
    }
}
