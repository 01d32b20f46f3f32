using System.Text;
using Qelo;
using Qelo.Platform.Devices;

namespace Mesh;

/// <summary>
/// The one owner of the Bluetooth plug-in and of the link layer: keeps the device in one
/// <see cref="BLEMode"/> at a time, obtains the mode's permissions, creates and deletes the
/// plug-in on the main thread, drains the plug-in's callbacks and steps the link layer once per
/// fixed step, and offers the role operations as tasks that answer true or false, never throw,
/// and never wait on a callback for ever.
/// </summary>
public sealed class BLEAdapter
{
    /// <summary>How long a role operation waits for the plug-in's callback.</summary>
    public const int CallbackWaitMs = 10_000;
    public const int InitialiseWaitMs = 15_000;
    public const int PermissionPatienceMs = 15_000;
    public const int PermissionPauseMs = 512;
    /// <summary>The largest attribute value BLE allows, so the largest single write.</summary>
    public const int LargestWrite = 512;

    readonly Logger _log = new("BLEAdapter");
    volatile Networking? _networking;
    volatile BLEMode _mode;
    volatile bool _created;
    readonly BleCallbackQueue _callbacks;
    IBlePlugin? _plugin;
    // The mode whose plug-in last failed to come up; a failure is said once until the mode changes.
    BLEMode? _failedMode;

    public BLEAdapter() => _callbacks = new BleCallbackQueue(OnErrorMessage);

    public static BLEAdapter Shared => Shared<BLEAdapter>.GetOrMake();

    /// <summary>The clock of every wait of the Bluetooth roles and of the Wi-Fi sharing loops.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Makes the plug-in of the configured back-end, posting to the given queue.</summary>
    internal Func<BleCallbackQueue, IBlePlugin> MakePlugin { get; set; } = BlePlugins.Make;

    public BLEMode Mode => _mode;

    /// <summary>The AES-128 key of a pair code: the first 16 bytes of the SHA-256 of its UTF-8 bytes. Never stored.</summary>
    public static byte[] CodeToKey(string code) => Sha256.Hash256(Encoding.UTF8.GetBytes(code ?? ""))[..AesKey.Size];

    public static bool HasPermissions(IEnumerable<string> names)
    {
        try
        {
            return names.All(Permissions.HavePerm);
        }
        catch (KeyNotFoundException)
        {
            // A name of the other API level: the table does not hold it, so it is not granted.
            return false;
        }
    }

    /// <summary>Runs the action on the main thread, through the web server's queue under the key; at once while there is no web server.</summary>
    public static void AddMain(string key, Action action)
    {
        if (AppState.TheWebServer is { } server) server.AddMain(key, action);
        else action();
    }

    public async Task<bool> TryConfigure(BLEMode mode)
    {
        if (_mode == mode) return true;
        await DeletePlugin().ConfigureAwait(false);
        _log.D?.Log("Configure m(" + mode + ")");
        if (!await TryRequestPermissions(mode).ConfigureAwait(false)) return false;
        if (!await CreatePlugin(mode).ConfigureAwait(false)) return false;
        _mode = mode;
        return true;
    }

    public async Task<bool> TryRequestPermissions(BLEMode mode)
    {
        IReadOnlyList<string> names = mode == BLEMode.Central ? BLEPermissions.Central : BLEPermissions.Peripheral;
        RequestPermissions(names);
        for (int elapsed = 0; elapsed < PermissionPatienceMs; elapsed += PermissionPauseMs)
        {
            if (HasPermissions(names)) return true;
            await Task.Delay(TimeSpan.FromMilliseconds(PermissionPauseMs), Clock).ConfigureAwait(false);
        }
        _log.W?.Log("fail RequestPermissions (" + string.Join(", ", names) + ") not granted in " + PermissionPatienceMs + " ms");
        return false;
    }

    public async Task<bool> CreatePlugin(BLEMode mode)
    {
        if (_created) return false;
        _created = true;
        var answer = new TaskCompletionSource<bool>();
        AddMain("CreatePlugin", () =>
        {
            try
            {
                IBlePlugin plugin = MakePlugin(_callbacks);
                _plugin = plugin;
                CreateNetwork(plugin);
                plugin.Initialize(mode == BLEMode.Central, mode == BLEMode.Peripheral, () =>
                {
                    if (answer.Task.IsCompleted) return;
                    _failedMode = null;
                    Done(answer, "CreatePlugin m(" + mode + ") done");
                }, text =>
                {
                    if (answer.TrySetResult(false)) CreateFailed(mode, "CreatePlugin m(" + mode + ") fail e(" + text + ")");
                    else OnErrorMessage(text);
                });
            }
            catch (Exception e)
            {
                if (answer.TrySetResult(false)) CreateFailed(mode, "CreatePlugin m(" + mode + ") fail (" + e.Message + ")");
            }
        });
        return await Answer(answer, InitialiseWaitMs, "CreatePlugin m(" + mode + ")").ConfigureAwait(false);
    }

    public async Task<bool> DeletePlugin()
    {
        if (!_created) return false;
        _created = false;
        await TryStopServer().ConfigureAwait(false);
        BLEMode mode = _mode;
        var answer = new TaskCompletionSource<bool>();
        IBlePlugin? retired = null;
        AddMain("DeletePlugin", () =>
        {
            try
            {
                retired = _plugin;
                _plugin = null;
                if (retired is null) answer.TrySetResult(true);
                else retired.DeInitialize(() => Done(answer, "DeletePlugin m(" + mode + ") done"));
                DeleteNetwork();
                _mode = BLEMode.None;
            }
            catch (Exception e)
            {
                if (answer.TrySetResult(false)) _log.E?.Log("DeletePlugin m(" + mode + ") fail (" + e.Message + ")");
            }
        });
        bool done = await Answer(answer, CallbackWaitMs, "DeletePlugin m(" + mode + ")").ConfigureAwait(false);
        retired?.Dispose();
        return done;
    }

    public void CreateNetwork(IBlePlugin plugin)
    {
        var network = new Networking(plugin) { OnError = OnErrorMessage, OnStatusMessage = OnStatusMessage };
        network.Reset();
        _networking = network;
    }

    public void DeleteNetwork()
    {
        if (_networking is not { } network) return;
        _networking = null;
        network.OnError = _ => { };
        network.OnStatusMessage = _ => { };
    }

    public void RequestPermissions(IReadOnlyList<string> names)
    {
        _log.I?.Log("RequestPermissions (" + string.Join(", ", names) + ")");
        foreach (string name in names)
        {
            AddMain("RequestPermission", () =>
            {
                try
                {
                    Permissions.RequestPermission(name);
                }
                catch (KeyNotFoundException)
                {
                    _log.W?.Log("fail RequestPermissions " + name + ": not a permission of this API level");
                }
            });
        }
    }

    /// <summary>Runs the plug-in's queued callbacks, then one step of the link layer. Main thread, every fixed step.</summary>
    public void FixedStep()
    {
        _callbacks.Drain();
        _networking?.FixedStep();
    }

    public Task<bool> TryStartServer(string name, Action<Networking.Device> ready, Action<Networking.Device> disconnected,
        Action<Networking.Device, string, byte[]> data)
    {
        if (_mode != BLEMode.Central || _networking is not { } network) return Task.FromResult(false);
        _log.D?.Log("StartServer n(" + name + ")");
        network.StartServer(name, ready, disconnected, data);
        return Task.FromResult(true);
    }

    public async Task<bool> TryStopServer()
    {
        if (_mode != BLEMode.Central || _networking is not { } network) return false;
        _log.D?.Log("StopServer send");
        var answer = new TaskCompletionSource<bool>();
        network.StopServer(() => Done(answer, "StopServer done"));
        return await Answer(answer, CallbackWaitMs, "StopServer").ConfigureAwait(false);
    }

    public async Task<bool> TryWriteDevice(Networking.Device device, byte[] bytes)
    {
        if (_mode != BLEMode.Central || _networking is not { } network) return false;
        if (bytes.Length > LargestWrite)
        {
            // The plug-in would refuse it and never acknowledge it.
            _log.W?.Log("fail WriteDevice " + bytes.Length + " bytes, at most " + LargestWrite);
            return false;
        }
        var answer = new TaskCompletionSource<bool>();
        network.WriteDevice(device, bytes, () => answer.TrySetResult(true));
        return await Answer(answer, CallbackWaitMs, "WriteDevice (" + device.Address + ")").ConfigureAwait(false);
    }

    /// <summary>In the peripheral role, frames the payload and queues it for the connected central. The payload is never logged.</summary>
    public void SendFromClient(byte[] bytes)
    {
        if (_mode == BLEMode.Peripheral) _networking?.SendFromClient(bytes);
    }

    public async Task<bool> TryStartClient(string network, string client, Action<string, string, byte[]> written)
    {
        if (_mode != BLEMode.Peripheral || _networking is not { } link) return false;
        _log.D?.Log("StartClient n(" + network + ") c(" + client + ")");
        var answer = new TaskCompletionSource<bool>();
        link.StartClient(network, client, () => answer.TrySetResult(true), written);
        return await Answer(answer, CallbackWaitMs, "StartClient").ConfigureAwait(false);
    }

    public async Task<bool> TryStopClient()
    {
        if (_mode != BLEMode.Peripheral || _networking is not { } link) return false;
        _log.D?.Log("StopSlient send");
        var answer = new TaskCompletionSource<bool>();
        link.StopClient(() => answer.TrySetResult(true));
        return await Answer(answer, CallbackWaitMs, "StopClient").ConfigureAwait(false);
    }

    public void OnErrorMessage(string text) => _log.W?.Log("fail " + text);

    public void OnStatusMessage(string text) => _log.T?.Log("info " + text);

    // The answer is false, said at W, when the callback does not come in time; a callback that
    // comes later finds the answer given and does nothing.
    async Task<bool> Answer(TaskCompletionSource<bool> answer, int waitMs, string what)
    {
        using ITimer timer = Clock.CreateTimer(_ =>
        {
            if (answer.TrySetResult(false)) _log.W?.Log("fail " + what + ": no answer in " + waitMs + " ms");
        }, null, TimeSpan.FromMilliseconds(waitMs), Timeout.InfiniteTimeSpan);
        return await answer.Task.ConfigureAwait(false);
    }

    // Said before the answer, which goes on with the caller's work at once; nothing once the wait has ended.
    void Done(TaskCompletionSource<bool> answer, string line)
    {
        if (answer.Task.IsCompleted) return;
        _log.D?.Log(line);
        answer.TrySetResult(true);
    }

    void CreateFailed(BLEMode mode, string line)
    {
        if (_failedMode == mode) return;
        _failedMode = mode;
        _log.E?.Log(line);
    }

    /// <summary>Ends the plug-in and forgets everything; tests only.</summary>
    internal void DisposeForTests()
    {
        _plugin?.Dispose();
        _plugin = null;
        _networking = null;
        _mode = BLEMode.None;
        _created = false;
    }
}
