using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Qelo.Tests.Platform;
using SQLite;

namespace Qelo.Tests.Speech;

/// <summary>
/// The real program hears a WAV file of spoken English through the offline recogniser, as a new
/// user would run it: started with an argument list on a fresh data folder, sessions opened,
/// paused and resumed by presses of the glasses' button. Each run takes seconds of the
/// recogniser's time, so the runs are spread over classes that run side by side.
/// </summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public abstract class AudioProgramTest : IDisposable
{
    // Sentences pocketsphinx hears well enough in espeak-ng's voice, with no content word in common.
    protected const string Park = "we are going to the park today";
    protected const string Door = "open the door please";
    protected const string Morning = "good morning everybody";

    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    protected string Folder { get; } = Directory.CreateTempSubdirectory("qelo-hearing-").FullName;

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected string Data => Path.Combine(Folder, "data");

    // Each sentence starts at the given second of the file, which ends 4 s after the last one.
    // The file plays from the moment the first session opens.
    protected string Speech(params (string Sentence, double At)[] parts)
    {
        var pieces = new List<string>();
        double end = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            string raw = Path.Combine(Folder, "raw" + i + ".wav");
            string spoken = Path.Combine(Folder, "spoken" + i + ".wav");
            string piece = Path.Combine(Folder, "piece" + i + ".wav");
            Run("espeak-ng", "-v", "en-us", "-s", "140", "-w", raw, parts[i].Sentence);
            // -R: sox dithers with a fixed seed, so the file is the same every run.
            Run("sox", "-R", raw, "-r", "16000", "-c", "1", "-b", "16", "-e", "signed-integer", spoken);
            double lead = parts[i].At - end;
            Assert.True(lead >= 0, "sentence " + i + " starts before the one before it ends");
            Run("sox", "-R", spoken, piece, "pad", Seconds(lead), i == parts.Length - 1 ? "4" : "0");
            end = parts[i].At + (new FileInfo(spoken).Length - 44) / 32000.0;
            pieces.Add(piece);
        }
        string wav = Path.Combine(Folder, "speech.wav");
        Run("sox", ["-R", .. pieces, wav]);
        return wav;
    }

    static string Seconds(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, program + " failed: " + error);
    }

    protected string Qelo(params string[] args) => Qelo(0, null, args);

    protected string Qelo(int exitCode, string? pulseServer, params string[] args) => Qelo(Data, exitCode, pulseServer, args);

    protected string Qelo(string data, int exitCode, string? pulseServer, params string[] args)
    {
        var (code, _, error) = QeloProcess.Run(
            ["--headless", "--fast", "--data-dir", data, "--cache-dir", Path.Combine(Folder, "cache"), .. args], RunLimit, pulseServer);
        Assert.True(code == exitCode, "qelo exited with " + code + ": " + error);
        return error;
    }

    static SQLiteConnection Store(string data) => new(Path.Combine(data, "qelodatabase.db"), SQLiteOpenFlags.ReadOnly);

    protected SQLiteConnection Main() => Store(Data);

    protected SQLiteConnection Audio() => new(Path.Combine(Data, "qelodatabase_audio.db"), SQLiteOpenFlags.ReadOnly);

    protected static string[] Words(IEnumerable<Types.Transcription> lines) =>
        lines.SelectMany(l => (l.Transcript ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();

    protected static int Heard(string[] words, string sentence) => sentence.Split(' ').Distinct().Count(words.Contains);

    // The sessions in the order they opened, each with the words stored in it.
    protected static List<(Types.Session Session, string[] Words)> SessionWords(string data)
    {
        using var main = Store(data);
        var lines = main.Table<Types.Transcription>().ToList();
        return [.. main.Table<Types.Session>().ToList().OrderBy(s => s.Created)
            .Select(s => (s, Words(lines.Where(l => l.SessionId == s.Id).OrderBy(l => l.Created))))];
    }

    // The session's counters, logged as it stops.
    protected static double SecondsTotal(string log)
    {
        Match last = Regex.Matches(log, @"PingSession (\{.*\})").Last();
        using var state = JsonDocument.Parse(last.Groups[1].Value);
        return state.RootElement.GetProperty("SessionState").GetProperty("SecondsTotal").GetDouble();
    }
}

public sealed class AudioProgramTests : AudioProgramTest
{
    [RecogniserFact]
    public void SpeechOfAWavFileIsStoredAsTranscriptsOfTheSessionThePressOpened()
    {
        string wav = Speech((Park, 1));

        Qelo("--engine", "vosk.en-US", "--audio-file", wav, "--press", "button@1", "--quit-after", "8");

        using var main = Main();
        var session = Assert.Single(main.Table<Types.Session>().ToList());
        Assert.NotNull(session.End);
        var lines = main.Table<Types.Transcription>().ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal((session.Id, "en-US"), (l.SessionId, l.LanguageCode)));
        string[] words = Words(lines);
        Assert.True(Heard(words, Park) >= 3, "heard: " + string.Join(' ', words));
        // The choice on the command line is stored as the web UI's would be.
        Assert.Contains(AudioRig.Vosk, main.ExecuteScalar<string>("select Value from Setting where Name = 'ChosenLangs'"));
    }

    [Fact]
    public void WithNoMicrophoneAndNoAudioFileTheProgramRunsAndSaysWhyItHearsNothing()
    {
        string log = Qelo(0, "unix:" + Path.Combine(Folder, "no-sound-server"),
            "--setting", "EnableDeviceLogging=True", "--press", "button@1", "--quit-after", "3");

        Assert.Contains("audio fail list microphones: no PulseAudio server (", log);
        Assert.Single(Regex.Matches(log, "failure no Microphones found"));
        using var main = Main();
        Assert.Single(main.Table<Types.Session>().ToList());
    }

    [Fact]
    public void AnAudioFileThatCannotServeStopsTheProgramWithOneLine()
    {
        string missing = Path.Combine(Folder, "missing.wav");

        string log = Qelo(2, null, "--audio-file", missing, "--quit-after", "1");

        Assert.StartsWith("audio fail --audio-file (" + missing + "): ", log);
        Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

/// <summary>Two sessions of one run, each with its own sentence.</summary>
public sealed class AudioProgramSessionTests : AudioProgramTest
{
    [RecogniserFact]
    public async Task EachSessionStoresTheSentenceSpokenInItTheSameOnEveryRun()
    {
        // The button opens the first session at about 1.6 s of engine time, and the file plays from
        // then on: the park sentence is still being spoken when the double tap closes that session
        // (file time 3.6 s), the door sentence lies in the second session, opened at 7 s (5.4 s).
        string wav = Speech((Park, 1.7), (Door, 6.0));
        string[] presses = ["--press", "button@1", "--press", "double@5.2", "--press", "single@7"];
        string again = Path.Combine(Folder, "again");

        // The two runs share nothing but the file.
        await Task.WhenAll(
            Task.Run(() => Qelo(["--engine", "vosk.en-US", "--audio-file", wav, .. presses, "--quit-after", "12"])),
            Task.Run(() => Qelo(again, 0, null, ["--engine", "vosk.en-US", "--audio-file", wav, .. presses, "--quit-after", "12"])));

        var sessions = SessionWords(Data);
        Assert.Equal(2, sessions.Count);
        Assert.All(sessions, s => Assert.NotNull(s.Session.End));
        (string[] first, string[] second) = (sessions[0].Words, sessions[1].Words);
        // "the" is in both sentences; the others tell them apart.
        Assert.True(Heard(first, Park) >= 3 && Heard(first, "open door please") == 0, "first session: " + string.Join(' ', first));
        Assert.True(Heard(second, Door) >= 1 && Heard(second, "we are going park today") == 0, "second session: " + string.Join(' ', second));
        Assert.Equal(sessions.Select(s => s.Words), SessionWords(again).Select(s => s.Words));
    }
}

/// <summary>A session paused and resumed in one run.</summary>
public sealed class AudioProgramPauseTests : AudioProgramTest
{
    [RecogniserFact]
    public void APausedSessionStoresAndRecordsNothingUntilItResumes()
    {
        // The file plays from about 1.6 s of engine time: the park sentence is spoken before the
        // pause at 6 s, the door sentence while paused (7.1 to 8.9 s), the morning one after the
        // resume at 10 s.
        string wav = Speech((Park, 1.0), (Door, 5.5), (Morning, 9.5));

        string log = Qelo("--engine", "vosk.en-US", "--audio-file", wav, "--setting", "EnableRecordAudio=True",
            "--setting", "EnableDeviceLogging=True", "--press", "button@1", "--press", "button@5.4", "--press", "button@9.4",
            "--quit-after", "15");
        // The check of --engine before start-up registers no language, so start-up finds none known twice.
        Assert.DoesNotContain("fail MakeLanguageMaps", log);

        using var main = Main();
        var session = Assert.Single(main.Table<Types.Session>().ToList());
        var breaks = main.Table<Types.TranscriptionBreak>().OrderBy(b => b.Created).ToList();
        Assert.Equal([Types.TranscriptionBreakStatus.Pause, Types.TranscriptionBreakStatus.Resume], breaks.Select(b => b.Status));
        DateTime paused = breaks[0].Created, resumed = breaks[1].Created;

        var lines = main.Table<Types.Transcription>().ToList();
        Assert.All(lines, l => Assert.Equal(session.Id, l.SessionId));
        string[] words = Words(lines);
        Assert.True(Heard(words, Park) >= 2, "heard: " + string.Join(' ', words));
        Assert.False(words.Any(w => w is "open" or "opened" or "door" or "please"), "heard while paused: " + string.Join(' ', words));
        Assert.True(Heard(words, Morning) >= 1, "heard: " + string.Join(' ', words));

        using var audio = Audio();
        var recordings = audio.Table<Types.Audio.Recording>().OrderBy(r => r.Index).ToList();
        Assert.NotEmpty(recordings);
        Assert.All(recordings, r => Assert.Equal((session.Id, 16384, 16000), (r.SessionId, r.RecordingLength, r.SampleRate)));
        Assert.Equal(Enumerable.Range(1, recordings.Count), recordings.Select(r => r.Index));
        Assert.DoesNotContain(recordings, r => r.Created > paused && r.Created < resumed);
        Assert.Contains(recordings, r => r.Created < paused);
        Assert.Contains(recordings, r => r.Created > resumed);

        // The fragments hold every whole 16 KiB of the audio the session counted while it was live.
        long counted = (long)Math.Round(SecondsTotal(log) * 32000);
        Assert.Equal(counted / 16384 * 16384, recordings.Sum(r => (long)r.RecordingLength));
        // Live from about 1.6 s to the pause at 6 s and from the resume at 10 s to the quit at 15 s.
        Assert.InRange(counted / 32000.0, 9.0, 9.5);
    }
}
