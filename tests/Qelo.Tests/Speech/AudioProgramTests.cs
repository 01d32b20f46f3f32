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
/// paused and resumed by presses of the glasses' button.
/// </summary>
public sealed class AudioProgramTests : IDisposable
{
    // Sentences pocketsphinx hears well enough in espeak-ng's voice, with no content word in common.
    const string Park = "we are going to the park today";
    const string Door = "open the door please";
    const string Morning = "good morning everybody";

    static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    readonly string _folder = Directory.CreateTempSubdirectory("qelo-hearing-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Data => Path.Combine(_folder, "data");

    // Each sentence after `lead` seconds of silence and before 4 s of it, so each utterance ends
    // and the presses can fall between them.
    string Speech(params (string Sentence, double Lead)[] parts)
    {
        var pieces = new List<string>();
        for (int i = 0; i < parts.Length; i++)
        {
            string raw = Path.Combine(_folder, "raw" + i + ".wav");
            string piece = Path.Combine(_folder, "piece" + i + ".wav");
            Run("espeak-ng", "-v", "en-us", "-s", "140", "-w", raw, parts[i].Sentence);
            Run("sox", raw, "-r", "16000", "-c", "1", "-b", "16", "-e", "signed-integer", piece,
                "pad", parts[i].Lead.ToString(CultureInfo.InvariantCulture), "4");
            pieces.Add(piece);
        }
        string wav = Path.Combine(_folder, "speech.wav");
        Run("sox", [.. pieces, wav]);
        return wav;
    }

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, program + " failed: " + error);
    }

    string Qelo(params string[] args) => Qelo(0, null, args);

    string Qelo(int exitCode, string? pulseServer, params string[] args)
    {
        var (code, _, error) = QeloProcess.Run(
            ["--headless", "--data-dir", Data, "--cache-dir", Path.Combine(_folder, "cache"), .. args], RunLimit, pulseServer);
        Assert.True(code == exitCode, "qelo exited with " + code + ": " + error);
        return error;
    }

    SQLiteConnection Main() => new(Path.Combine(Data, "qelodatabase.db"), SQLiteOpenFlags.ReadOnly);

    SQLiteConnection Audio() => new(Path.Combine(Data, "qelodatabase_audio.db"), SQLiteOpenFlags.ReadOnly);

    static string[] Words(IEnumerable<Types.Transcription> lines) =>
        lines.SelectMany(l => (l.Transcript ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();

    static int Heard(string[] words, string sentence) => sentence.Split(' ').Distinct().Count(words.Contains);

    [RecogniserFact]
    public void SpeechOfAWavFileIsStoredAsTranscriptsOfTheSessionThePressOpened()
    {
        string wav = Speech((Park, 2));

        Qelo("--engine", "vosk.en-US", "--audio-file", wav, "--press", "button@1", "--quit-after", "15");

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

    [RecogniserFact]
    public void APausedSessionStoresAndRecordsNothingUntilItResumes()
    {
        // At about 1.7 s of engine time the microphone starts the file: the park sentence then ends by
        // about 8 s, the door sentence is spoken between about 10 and 13 s, the morning one from about 16 s.
        string wav = Speech((Park, 2), (Door, 0), (Morning, 0));

        string log = Qelo("--engine", "vosk.en-US", "--audio-file", wav, "--setting", "EnableRecordAudio=True",
            "--setting", "EnableDeviceLogging=True", "--press", "button@1", "--press", "button@8.5", "--press", "button@14.5",
            "--quit-after", "24");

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
        var tolerance = TimeSpan.FromMilliseconds(50);
        Assert.DoesNotContain(recordings, r => r.Created > paused + tolerance && r.Created < resumed);
        Assert.Contains(recordings, r => r.Created < paused);
        Assert.Contains(recordings, r => r.Created > resumed);

        // The fragments hold every whole 16 KiB of the audio the session counted while it was live.
        long counted = (long)Math.Round(SecondsTotal(log) * 32000);
        Assert.Equal(counted / 16384 * 16384, recordings.Sum(r => (long)r.RecordingLength));
        // Open from about 1.5 s to the quit at 24 s, less the 6 s paused: at most about 16.5 s live.
        Assert.InRange(counted / 32000.0, 8, 17);
    }

    [Fact]
    public void WithNoMicrophoneAndNoAudioFileTheProgramRunsAndSaysWhyItHearsNothing()
    {
        string log = Qelo(0, "unix:" + Path.Combine(_folder, "no-sound-server"),
            "--setting", "EnableDeviceLogging=True", "--press", "button@1", "--quit-after", "3");

        Assert.Contains("audio fail list microphones: no PulseAudio server (", log);
        Assert.Single(Regex.Matches(log, "failure no Microphones found"));
        using var main = Main();
        Assert.Single(main.Table<Types.Session>().ToList());
    }

    [Fact]
    public void AnAudioFileThatCannotServeStopsTheProgramWithOneLine()
    {
        string missing = Path.Combine(_folder, "missing.wav");

        string log = Qelo(2, null, "--audio-file", missing, "--quit-after", "1");

        Assert.StartsWith("audio fail --audio-file (" + missing + "): ", log);
        Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // The session's counters, logged as it stops.
    static double SecondsTotal(string log)
    {
        Match last = Regex.Matches(log, @"PingSession (\{.*\})").Last();
        using var state = JsonDocument.Parse(last.Groups[1].Value);
        return state.RootElement.GetProperty("SessionState").GetProperty("SecondsTotal").GetDouble();
    }
}
