using System.Diagnostics;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

/// <summary>A test that runs a private PulseAudio server; skipped, with the reason, when pulseaudio is missing.</summary>
public sealed class PulseServerFactAttribute : FactAttribute
{
    public PulseServerFactAttribute()
    {
        if (!File.Exists(PrivatePulseServer.Program)) Skip = "needs pulseaudio to run a private server (scripts/setup --tests installs it)";
    }
}

/// <summary>
/// A PulseAudio server of the test's own on a socket in a temporary folder, with a sine-wave source
/// standing in for a microphone and a null sink whose monitor must not be listed.
/// </summary>
internal sealed class PrivatePulseServer : IDisposable
{
    public const string Program = "/usr/bin/pulseaudio";

    readonly Process _process;

    public PrivatePulseServer(string folder)
    {
        string socket = Path.Combine(folder, "pulse.socket");
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
                     "-L", "module-native-protocol-unix socket=" + socket + " auth-anonymous=1",
                     "-L", "module-sine-source source_name=test_sine rate=16000 frequency=440",
                     "-L", "module-null-sink",
                 })
            start.ArgumentList.Add(arg);
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = folder;
        _process = Process.Start(start)!;
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        Server = "unix:" + socket;
        for (int i = 0; i < 100 && !File.Exists(socket) && !_process.HasExited; i++) Thread.Sleep(50);
        if (File.Exists(socket)) return;
        Dispose();
        Assert.Fail("the private PulseAudio server did not start");
    }

    public string Server { get; }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}

[Collection(ProcessCollection.Name)]
public sealed class AudioPulseServerTests : IDisposable
{
    readonly TestHost _test = new();

    public AudioPulseServerTests()
    {
        Microphone.ResetForTests();
        AudioSettings.ResetToDefaults();
    }

    public void Dispose()
    {
        _test.Dispose();
        Microphone.ResetForTests();
    }

    // A real device runs in real time: these waits are for its audio to arrive.
    static void WaitFor(Func<bool> condition, string what)
    {
        for (int i = 0; i < 200 && !condition(); i++) Thread.Sleep(25);
        Assert.True(condition(), what);
    }

    [PulseServerFact]
    public void TheServersMicrophonesAreListedAndOneRecordsIntoTheFilters()
    {
        using var server = new PrivatePulseServer(_test.Folder);
        Microphone.UsePulseAudio(new PulseAudio(server: server.Server));

        string[] devices = Microphone.Devices;
        string device = Assert.Single(devices);   // the sink's monitor is no microphone
        var o = new GameObject("Processor");
        var source = o.AddComponent<AudioSource>();
        var filter = o.AddComponent<BufferRecorder>();
        source.Loop = true;
        // The sine source delivers a second at a time; a longer ring keeps the position off 0.
        source.Clip = Microphone.Start(device, true, 3, 16000);
        Assert.NotNull(source.Clip);
        WaitFor(() => Microphone.GetPosition(device) > 0, "the microphone did not start recording");
        source.Play();
        WaitFor(() => filter.Buffers.Count >= 10, "the filter did not get ten buffers");

        Microphone.End(device);
        Assert.False(Microphone.IsRecording(device));
        Assert.All(filter.Buffers, b => Assert.Equal((512, 1), (b.Data.Length, b.Channels)));
        float loudest = filter.Samples.Max(Math.Abs);
        Assert.InRange(loudest, 0.01f, 1f);   // the sine wave, not silence
    }
}
