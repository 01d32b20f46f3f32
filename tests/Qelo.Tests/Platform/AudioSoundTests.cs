/*
 * Checks loading a WAV file as a SoundClip and playing it through an AudioSource, with and without
 * a window. The constructor subscribes to the device log and writes a short beep to a temporary
 * folder; each test loads or overwrites that file and judges the outcome by the result, IsPlaying
 * or the recorded lines. The log event outlives the test object, so Dispose must unsubscribe, and
 * the list of lines is used under its lock.
 */
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class AudioSoundTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-sound-").FullName;
    readonly List<string> _lines = [];
    readonly string _alert;

    public AudioSoundTests()
    {
        DeviceLog.LineWritten += OnLine;
        _alert = Path.Combine(_folder, "alert.wav");
        // 4410 samples at 44100 Hz make a tenth of a second of an 880 Hz tone.
        short[] beep = Enumerable.Range(0, 4410).Select(i => (short)(8000 * Math.Sin(i * 2 * Math.PI * 880 / 44100))).ToArray();
        AudioTestFiles.WritePcm16(_alert, beep, 44100);
    }

    void OnLine(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        DeviceLog.LineWritten -= OnLine;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void WithoutAWindowPlayingASoundIsALogLine()
    {
        using var test = new TestHost();
        SoundClip clip = SoundClip.Load(_alert)!;
        Assert.Equal(("alert", 44100, 1), (clip.Name, clip.Frequency, clip.Channels));
        var source = new GameObject("Alerts").AddComponent<AudioSource>();
        source.Clip = clip;

        source.Play();
        source.Stop();
        source.Play();

        Assert.False(source.IsPlaying);
        // The skip is logged for each Play, so two calls give two lines.
        lock (_lines) Assert.Equal(2, _lines.Count(l => l == "audio skip play sound (alert): no sound output without a window"));
    }

    [Fact]
    public void AFileThatIsNoPcmWaveFileIsNoSound()
    {
        File.WriteAllText(_alert, "not a sound");

        Assert.Null(SoundClip.Load(_alert));

        lock (_lines) Assert.Single(_lines, l => l == "audio fail load sound (" + _alert + "): not a RIFF/WAVE file");
    }

    [DisplayFact]
    public void BesideAWindowASoundPlaysOrTheMissingAudioDeviceIsSaidOnce()
    {
        using var host = new DesktopHost(new HostOptions { ApplicationName = "Qelo", Paths = TestHost.PathsIn(_folder), WindowWidth = 320, WindowHeight = 200 });
        var source = new GameObject("Alerts").AddComponent<AudioSource>();
        source.Clip = SoundClip.Load(_alert);

        source.Play();
        source.Play();

        int said;
        lock (_lines) said = _lines.Count(l => l == "audio fail open sound output: no audio device; sounds are not played");
        // A playing source allows no failure line. One that is not playing may have found no
        // device, which is said once for both calls, or may have finished its 0.1 s beep, with no
        // line.
        Assert.True(source.IsPlaying ? said == 0 : said <= 1, "playing " + source.IsPlaying + ", said " + said);
    }
}
