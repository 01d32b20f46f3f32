/*
 * Runs the Wi-Fi hand-over from end to end across three processes. The test starts the broker,
 * then the phone, then builds the glasses as a BleRig whose plug-in is a client of the same
 * socket. It posts a signed pairing request to the phone's web server and waits for the glasses to
 * join. The two processes run by themselves and are observed through their output lines, while the
 * glasses move only when Until is given a step that calls glasses.Step.
 */
using System.Diagnostics;
using System.Text.Json;
using Mesh;
using Qelo.Platform.Devices;
using Qelo.WebClient;

namespace Qelo.Tests.Devices;

/// <summary>
/// Wi-Fi details from a real phone to glasses over the socket air: the broker and the phone are
/// qelo processes, the glasses are this process (a generic model in responder mode, with a pair
/// manager of the test's own).
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class BleWifiProgramTests : IDisposable
{
    /// <summary>
    /// Real time, granted anew to each Until.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    /// <summary>
    /// JSON has to escape every character of this name and of the password below. They are also as
    /// long as Wi-Fi allows, 32 bytes for a name and 63 characters for a passphrase, so the record
    /// is large.
    /// </summary>
    static readonly string WorstName = new('\u0001', 32);
    static readonly string WorstPassword = string.Concat(Enumerable.Range(0, 63).Select(i => i % 2 == 0 ? "\"" : "\\"));

    readonly string _folder = Directory.CreateTempSubdirectory("qelo-ble-").FullName;
    readonly List<IDisposable> _owned = [];

    string SocketPath => Path.Combine(_folder, "air.sock");

    public void Dispose()
    {
        // Newest first: the glasses and the phone go before the broker they are connected to, and
        // the folder with the socket and the phone's data last.
        foreach (IDisposable owned in Enumerable.Reverse(_owned)) owned.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    QeloProcess.Running Start(params string[] args)
    {
        QeloProcess.Running run = QeloProcess.Start(args);
        _owned.Add(run);
        return run;
    }

    static void Until(Func<bool> done, Action? step = null, string what = "", Func<string>? seen = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The message is built only on failure, so seen may be costly.
            if (clock.Elapsed >= Limit) Assert.Fail("not reached in " + Limit + ": " + what + (seen is null ? "" : "; " + seen()));
            step?.Invoke();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task The_phone_lists_the_glasses_and_hands_them_wifi_details_they_open_with_the_previous_code()
    {
        QeloProcess.Running air = Start("bleair", "--socket", SocketPath, "--mtu", "23");
        // Clients cannot initialise without a listening broker, so the phone and the glasses must
        // not start earlier.
        Until(() => air.Has("bleair listening at " + SocketPath), what: "the broker");
        int port = LoopbackPort.Free();
        QeloProcess.Running phone = Start("--headless", "--data-dir", Path.Combine(_folder, "phone"), "--cache-dir", Path.Combine(_folder, "cache"),
            "--device-model", "Pixel 8", "--setting", "WebServerPort=" + port, "--setting", "BleBackend=air", "--setting", "BleAirSocket=" + SocketPath,
            "--setting", "BluetoothScanning=True", "--setting", "LogLevel=0", "--setting", "EnableDeviceLogging=True");

        // A step of about a millisecond moves the glasses' clock 5 ms: their rounds come quickly, and a
        // wait on the broker still has seconds, not a fraction of one, on a busy machine.
        var glasses = new BleRig(plugins: queue => new BleAirClient(SocketPath, queue)) { StepLength = TimeSpan.FromMilliseconds(5) };
        _owned.Add(glasses);
        // The first six characters are what the phone sees: "abc123def456" appears as
        // "qelo:abc123" and is addressed by the routeKey "abc123".
        AppState.DeviceId = "abc123def456";
        glasses.Pairing.CurrentCode = "111111";
        // Makes 111111 the previous code; the request below still uses it, and the glasses must
        // accept it.
        glasses.Pairing.Rotate("222222");
        // Has to follow the rig's construction, which resets the shared receiver and sets the
        // adapter's plug-in.
        WifiReceiver.Shared.Advertise = true;
        Until(() => phone.Has("qelo BLECentral OnDeviceData done (qelo:abc123)"), () => glasses.Step(), "the glasses' record at the phone",
            () => "glasses: " + string.Join(" | ", glasses.Log.Lines.Where(l => l.Contains("BLE", StringComparison.Ordinal) || l.Contains("Wifi", StringComparison.Ordinal)).TakeLast(15))
                + "; phone: " + string.Join(" | ", phone.Lines.Where(l => l.Contains("BLE", StringComparison.Ordinal) || l.Contains("Wifi", StringComparison.Ordinal)).TakeLast(15)));
        // Skips to the line about the glasses' record first, so a list change logged before it
        // does not count.
        Until(() => phone.Lines.SkipWhile(l => !l.Contains("OnDeviceData done (qelo:abc123)", StringComparison.Ordinal)).Any(l => l.Contains("qelo WifiBroadcast devices list changed", StringComparison.Ordinal)),
            () => glasses.Step(), "the phone's list");

        using var client = new SigningClient(new Uri("http://127.0.0.1:" + port + "/"), []);
        string keyAnswer = await client.Http.GetStringAsync("/getkey");
        // The key must be set before SignedPost, and it comes from the phone itself as base64 in a
        // JSON answer.
        client.Key = Convert.FromBase64String(JsonDocument.Parse(keyAnswer).RootElement.GetProperty("key").GetString()!);
        string body = JsonSerializer.Serialize(new { routeKey = "abc123", pairCode = "111111", wifiName = WorstName, wifiPass = WorstPassword });
        using HttpResponseMessage answer = await client.SendAsync(client.SignedPost("/pairdevice", body));
        // The glasses stood still during the requests above; they receive the details and join
        // only in these steps.
        Until(() => glasses.Pairing.Updates.Count > 0, () => glasses.Step(), "the join");

        Assert.Equal([WorstName], glasses.Joiner.Asked);
        // One asterisk per character, 32 and 63, shows that both values arrived at full length
        // without logging them.
        Assert.True(glasses.Log.Has("qelo WifiReceiver join " + new string('*', 32) + " | " + new string('*', 63) + " | (STATUS_FAIL_NOPRIVELEGED_CODEPATH,"));
        Assert.Equal([true], glasses.Pairing.Updates);
        // No step is given, as this waits only for the phone's own output.
        Until(() => phone.Has("qelo WifiBroadcast try send done (abc123) (qelo:abc123)"), what: "the phone's send");
        // The link stayed at the default MTU: the record went out in slices of 20 bytes.
        Assert.Contains(phone.Lines, l => l.Contains("qelo BLEAdapter info RecvMtu ", StringComparison.Ordinal) && l.EndsWith(" 23", StringComparison.Ordinal));
        Assert.True(glasses.Log.Has("qelo BLEAdapter info Client MTU set to 20"));
        // Neither side may log the pairing code or even the first six characters of the password,
        // which also catches a shortened one.
        Assert.DoesNotContain(phone.Lines.Concat(glasses.Log.Lines), l => l.Contains("111111", StringComparison.Ordinal) || l.Contains(WorstPassword[..6], StringComparison.Ordinal));
    }
}
