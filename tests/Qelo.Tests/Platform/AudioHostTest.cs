using Qelo.Platform.Audio;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

/// <summary>
/// Base of the audio tests: a stepped host with the audio state as at start, a WAV path in its
/// folder, and the device-log lines recorded. Subclasses join the process collection.
/// </summary>
public abstract class AudioHostTest : IDisposable
{
    protected const int Rate = 16000;
    private protected readonly TestHost Test = new();
    protected readonly string Wav;
    readonly List<string> _lines = [];

    protected AudioHostTest()
    {
        Microphone.ResetForTests();
        AudioSettings.ResetToDefaults();
        DeviceLog.LineWritten += OnLine;
        Wav = Path.Combine(Test.Folder, "speech.wav");
    }

    void OnLine(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    /// <summary>The recorded lines that start with <paramref name="start"/>.</summary>
    protected List<string> Lines(string start)
    {
        lock (_lines) return _lines.FindAll(l => l.StartsWith(start, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        DeviceLog.LineWritten -= OnLine;
        Test.Dispose();
        Microphone.ResetForTests();
        AudioSettings.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
