using Types;

namespace Qelo;

// Known devices: a showing device that supports holding uploads its route under a hold key that
// binds the account to the device; a phone of the same account keeps those keys and looks them
// up to find its devices again without a code.
public sealed partial class PairManager
{
    /// <summary>Uploads the code's route under this device's hold key, when this device holds and is signed in.</summary>
    Task<bool> SendHold(string code) =>
        code.Length == 0 || !AppState.EnableHolding || !AppState.LoggedIn() || string.IsNullOrEmpty(AppState.ContactId)
            ? Task.FromResult(false)
            : UploadRoute("SendHold", "setvalue", "key", AppState.HoldHash(), code);

    /// <summary>Starts a scan of the hold keys (quiet task "ScanKnown") unless one runs.</summary>
    public bool ScanKnown(DateTime now)
    {
        if (_lockScanKnown || AppState.TheWebServer is not { } server) return false;
        _lockScanKnown = true;
        server.AddTaskQuiet("ScanKnown", DoScanKnown(now));
        return true;
    }

    /// <summary>Looks up each hold key that is due: a found route refreshes its device, and is asked again in a minute; a miss in ten seconds.</summary>
    internal async Task DoScanKnown(DateTime now)
    {
        try
        {
            foreach (string key in AppState.MeshDeviceHolds.ToArray())
            {
                if (_checkKnownDevice.TryGetValue(key, out DateTime next) && now < next) continue;
                if (await DoGetKnown(key).ConfigureAwait(false) is { } route)
                {
                    AddKnownDevice(route);
                    _checkKnownDevice[key] = now + LifeTime;
                }
                else
                {
                    _checkKnownDevice[key] = now + WaitTime;
                }
            }
        }
        finally
        {
            _lockScanKnown = false;
        }
    }

    async Task<RouteInfo?> DoGetKnown(string key)
    {
        try
        {
            LinkDeviceClient.Answer answer = await LinkDeviceClient.GetAsync("getvalue", "key", key).ConfigureAwait(false);
            if (!answer.Success)
            {
                _log.D?.Log("GetKnown warn " + answer.Status + " r(" + answer.Reason + ")");
                return null;
            }
            RouteInfo? route = RouteInfo.Decode(answer.Body);
            _log.D?.Log("GetKnown done " + answer.Status);
            return route;
        }
        catch (Exception e)
        {
            _log.W?.Log("GetKnown fail (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// Records the route's device as known, and its hold key, when the device holds and has an id.
    /// A device known already by its id is replaced, keeping its Bluetooth name.
    /// </summary>
    public void AddKnownDevice(RouteInfo? route)
    {
        if (route?.DeviceInfo is not { HoldSent: true } incoming || string.IsNullOrEmpty(incoming.Id)) return;
        string key = AppState.HoldHash(incoming.DeviceHash);
        if (!AppState.MeshDeviceHolds.Contains(key)) AppState.MeshDeviceHolds = [.. AppState.MeshDeviceHolds, key];
        incoming.Route = "known";
        incoming.Code = route.Code ?? "";
        List<MeshDeviceInfo> known = [.. AppState.MeshDevicesKnown];
        int at = known.FindIndex(d => d.Id == incoming.Id);
        if (at >= 0)
        {
            _log.D?.Log("AddKnownDevice update " + incoming.Id + " " + incoming.Name + " " + incoming.State);
            incoming.BlueName = known[at].BlueName;
            known[at] = incoming;
        }
        else
        {
            _log.D?.Log("AddKnownDevice create " + incoming.Id + " " + incoming.Name + " " + incoming.State);
            known.Add(incoming);
        }
        AppState.MeshDevicesKnown = known;
    }

    /// <summary>Forgets a known device by its id; "*" forgets every one and every hold key.</summary>
    public bool ForgetDevice(string? id)
    {
        RemKnownDevice(id ?? "");
        return true;
    }

    static void RemKnownDevice(string id)
    {
        if (id == "*")
        {
            AppState.MeshDevicesKnown = [];
            AppState.MeshDeviceHolds = [];
            return;
        }
        List<MeshDeviceInfo> known = [.. AppState.MeshDevicesKnown];
        int at = known.FindIndex(d => d.Id == id);
        if (at < 0) return;
        MeshDeviceInfo removed = known[at];
        known.RemoveAt(at);
        AppState.MeshDevicesKnown = known;
        HashSet<string> holds = [.. AppState.MeshDeviceHolds];
        holds.Remove(AppState.HoldHash(removed.DeviceHash));
        AppState.MeshDeviceHolds = holds;
    }

    /// <summary>The first device of this id: this device, then the known ones, then those found over Bluetooth.</summary>
    public MeshDeviceInfo? FindMeshDevice(string routeKey) => AppState.MeshDevicesEvery.FirstOrDefault(d => d.Id == routeKey);
}
