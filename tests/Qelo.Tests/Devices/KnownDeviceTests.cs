/*
 * Covers PairManager's memory of devices. A device stores its current route at the link service
 * under a hold key derived from its device hash; a phone keeps those keys in MeshDeviceHolds and
 * scans them to fill MeshDevicesKnown. AddKnownDevice records both, ForgetDevice removes both, and
 * the keys are saved as the setting MeshDeviceHoldsJson, from which a restarted phone finds its
 * devices again. Update only queues work, so tests call Drain before looking at results, and many
 * checks count log lines.
 */
using System.Net;
using Qelo.Tests.Cloud;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>Known devices: routes kept under hold keys, looked up again without a code, and forgotten.</summary>
[Collection(ProcessCollection.Name)]
public sealed class KnownDeviceTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>, IDisposable
{
    readonly PairHarness _app = new(fixture.Cloud);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The hash decides the hold key, and holds sets HoldSent, without which a device's key is not
    /// recorded.
    /// </summary>
    static MeshDeviceInfo Device(string id, string hash, bool holds = true, string blueName = "") =>
        new() { Type = "phone", Id = id, Name = "RayNeo X2", State = "active", DeviceHash = hash, HoldSent = holds, Route = "local", BlueName = blueName };

    static RouteInfo RouteOf(MeshDeviceInfo device, string code = "K7PQ2M") =>
        new() { Code = code, PathIPv4 = "http://127.0.0.2:55007/", PathIPv6 = "http://127.0.0.2:55007/", AesKey = AesKey.New().ToString(), DeviceInfo = device };

    /// <summary>
    /// Counts the scan's log lines, one for each answer, and so tells how many keys were asked.
    /// </summary>
    int Asked(string line) => _app.Log.Count("qelo PairManager GetKnown " + line);

    /// <summary>
    /// Only the first case keeps a route: the model must be one that holds and the user must be
    /// signed in.
    /// </summary>
    [Theory]
    [InlineData("RayNeo X2", true, true)]
    [InlineData("Desktop", true, false)]
    [InlineData("RayNeo X2", false, false)]
    public async Task A_holding_device_signed_in_keeps_its_newest_route_under_its_hold_key(string model, bool signedIn, bool kept)
    {
        AppState.DeviceModel = model;
        if (signedIn) await _app.SignInAsync();
        _app.Pairing.Update(false);
        _app.Drain();
        // One second past the life time makes the second Update issue a new code, so two routes
        // are sent and the newest replaces the first under the same key.
        _app.Clock.Advance(PairManager.LifeTime + TimeSpan.FromSeconds(1));
        _app.Pairing.Update(false);
        _app.Drain();

        var (status, body) = await _app.CallAsync("getvalue", "key", AppState.HoldHash());

        Assert.Equal(kept ? HttpStatusCode.OK : HttpStatusCode.NotFound, status);
        if (kept) Assert.Equal(_app.Pairing.Code(0), RouteInfo.Decode(body)!.Code);
        Assert.Equal(kept ? 2 : 0, _app.Log.Count("qelo PairManager SendHold done 200"));
        _app.AssertNotLogged(AppState.HoldHash(), _app.Pairing.Code(0), _app.Pairing.Code(1));
    }

    [Fact]
    public async Task A_scan_asks_each_key_again_a_minute_after_it_answered_and_ten_seconds_after_it_failed()
    {
        MeshDeviceInfo first = Device("gls001", "hash-one"), second = Device("gls002", "hash-two");
        // Nothing is stored under the third key, so asking for it gives a 404.
        string[] keys = [AppState.HoldHash("hash-one"), AppState.HoldHash("hash-two"), AppState.HoldHash("hash-gone")];
        await _app.CallAsync("setvalue", "key", keys[0], RouteOf(first, "AAAAAA").ToString());
        await _app.CallAsync("setvalue", "key", keys[1], RouteOf(second, "BBBBBB").ToString());
        AppState.MeshDeviceHolds = [.. keys];
        DateTime start = DateTime.UtcNow;

        // The scan takes the time as an argument, so the later scans happen without waiting. Calls
        // add up: first 2 found and 1 missing; after WaitTime only the missing key is asked,
        // making (2, 2); after LifeTime all three are, making (4, 3).
        await _app.Pairing.DoScanKnown(start);
        Assert.Equal((2, 1), (Asked("done 200"), Asked("warn 404")));
        // The routes were stored with Route "local"; the scan marks the devices as "known".
        Assert.Equal(["gls001 AAAAAA known", "gls002 BBBBBB known"], AppState.MeshDevicesKnown.Select(d => d.Id + " " + d.Code + " " + d.Route));

        await _app.Pairing.DoScanKnown(start + PairManager.WaitTime);
        Assert.Equal((2, 2), (Asked("done 200"), Asked("warn 404")));

        // A new route under the first key shows that the next scan updates the listed device in
        // place and does not add a second one.
        await _app.CallAsync("setvalue", "key", keys[0], RouteOf(first, "CCCCCC").ToString());
        await _app.Pairing.DoScanKnown(start + PairManager.LifeTime);
        Assert.Equal((4, 3), (Asked("done 200"), Asked("warn 404")));
        Assert.Equal(["gls001 CCCCCC", "gls002 BBBBBB"], AppState.MeshDevicesKnown.Select(d => d.Id + " " + d.Code));
        _app.AssertNotLogged([.. keys]);
    }

    [Fact]
    public async Task A_hold_key_travels_escaped_and_is_found_whole()
    {
        // In a query "+" stands for a space, and "/" and "=" have meanings of their own, so this
        // key is only found if the client escapes it.
        const string Key = "q+Rk/9s=";
        LinkDeviceClient.Answer stored = await LinkDeviceClient.PostAsync("setvalue", "key", Key, RouteOf(Device("gls001", "h"), "AAAAAA").ToString());
        LinkDeviceClient.Answer found = await LinkDeviceClient.GetAsync("getvalue", "key", Key);
        // What an unescaped "+" would arrive as is no key at all.
        LinkDeviceClient.Answer spaced = await LinkDeviceClient.GetAsync("getvalue", "key", "q Rk/9s=");

        Assert.Equal((200, 200, 400), (stored.Status, found.Status, spaced.Status));
        Assert.Equal("AAAAAA", RouteInfo.Decode(found.Body)!.Code);
    }

    [Fact]
    public void Every_update_starts_a_scan_also_when_it_changes_nothing_else()
    {
        _app.Pairing.Update(false);
        _app.Pairing.Update(false);
        _app.Drain();

        // The second update has nothing to renew, so it queues no PairUpdate, yet it still queues
        // a scan.
        Assert.Equal(2, _app.Web.TaskKeys.Count(k => k == "ScanKnown"));
        Assert.Equal(1, _app.Web.TaskKeys.Count(k => k == "PairUpdate"));
    }

    [Theory]
    [InlineData("new", 1, 2, "")]
    [InlineData("again", 1, 1, "NEWONE")]
    [InlineData("no holding", 0, 1, "")]
    [InlineData("no id", 0, 1, "")]
    [InlineData("no device", 0, 1, "")]
    public void A_route_records_its_device_once_by_id_keeping_its_bluetooth_name(string route, int holds, int known, string code)
    {
        // The list is set directly, so no hold key exists yet and "again" adds one although the
        // device is already known.
        AppState.MeshDevicesKnown = [Device("gls001", "hash-one", blueName: "RayNeoX2 : gls001")];
        RouteInfo incoming = route switch
        {
            "new" => RouteOf(Device("gls002", "hash-two")),
            "again" => RouteOf(Device("gls001", "hash-one"), "NEWONE"),
            "no holding" => RouteOf(Device("gls003", "hash-three", holds: false)),
            "no id" => RouteOf(Device("", "hash-four")),
            _ => new RouteInfo { DeviceInfo = null },
        };

        _app.Pairing.AddKnownDevice(incoming);

        Assert.Equal(holds, AppState.MeshDeviceHolds.Count);
        Assert.Equal(known, AppState.MeshDevicesKnown.Count);
        // The repeated route brings the new code but an empty Bluetooth name, which must not
        // overwrite the one already held. In the other cases this device keeps its empty code.
        MeshDeviceInfo kept = AppState.MeshDevicesKnown.First(d => d.Id == "gls001");
        Assert.Equal(("RayNeoX2 : gls001", code), (kept.BlueName, kept.Code));
    }

    /// <summary>
    /// "*" forgets all devices, an id forgets one, and an unknown id changes nothing but still
    /// returns true.
    /// </summary>
    [Theory]
    [InlineData("*", 0)]
    [InlineData("gls001", 1)]
    [InlineData("nobody", 2)]
    public void Forgetting_removes_the_device_and_its_hold_key_and_stores_what_is_left(string id, int left)
    {
        // The setting's row is put in first, so that the saved list has a row to be written to.
        _app.Db.InsertSettings([new Setting { Name = "MeshDeviceHoldsJson", Type = "String", Value = "" }]);
        _app.Pairing.AddKnownDevice(RouteOf(Device("gls001", "hash-one")));
        _app.Pairing.AddKnownDevice(RouteOf(Device("gls002", "hash-two")));
        // Counted after the two additions, so a later difference could only come from forgetting.
        int pushes = _app.Web.Events.Count;

        Assert.True(_app.Pairing.ForgetDevice(id));
        // The store must be flushed before the database is read, or the new value may not be there
        // yet.
        TempStore.Flush(_app.Db);

        Assert.Equal(left, AppState.MeshDevicesKnown.Count);
        Assert.Equal(left, AppState.MeshDeviceHolds.Count);
        Assert.Equal(AppState.MeshDeviceHoldsJson, _app.Db.SelectSetting("MeshDeviceHoldsJson"));
        if (id == "*") Assert.Equal("[]", AppState.MeshDeviceHoldsJson);
        if (id == "gls001") Assert.Equal([AppState.HoldHash("hash-two")], AppState.MeshDeviceHolds);
        if (id == "nobody") Assert.Equal(pushes, _app.Web.Events.Count);
    }

    [Fact]
    public void A_device_is_looked_up_here_first_then_among_the_known_then_among_those_found()
    {
        _app.Pairing.Update(false);
        string own = AppState.DevicePrefix!;
        // "gls001" appears in both lists under different hashes, so the hash returned tells which
        // list answered.
        AppState.MeshDevicesKnown = [Device(own, "hash-one"), Device("gls001", "hash-one")];
        AppState.MeshDevicesFound = [Device("gls001", "hash-found"), Device("ble001", "hash-ble")];

        Assert.Equal("local", _app.Pairing.FindMeshDevice(own)!.Route);
        Assert.Equal("hash-one", _app.Pairing.FindMeshDevice("gls001")!.DeviceHash);
        Assert.Equal("hash-ble", _app.Pairing.FindMeshDevice("ble001")!.DeviceHash);
        Assert.Null(_app.Pairing.FindMeshDevice("nobody"));
    }

    [Fact]
    public async Task A_restarted_phone_finds_its_device_again_from_the_hold_keys_it_stored()
    {
        _app.Db.InsertSettings([new Setting { Name = "MeshDeviceHoldsJson", Type = "String", Value = "[]" }]);
        MeshDeviceInfo glasses = Device("gls001", "hash-one");
        _app.Pairing.AddKnownDevice(RouteOf(glasses, "AAAAAA"));
        TempStore.Flush(_app.Db);
        // Read back from the database, so the restart below uses what was really saved.
        string stored = _app.Db.SelectSetting("MeshDeviceHoldsJson")!;
        // The service now holds a newer code than the phone ever saw; finding BBBBBB later proves
        // that the route came from there and not from memory.
        await _app.CallAsync("setvalue", "key", AppState.HoldHash("hash-one"), RouteOf(glasses, "BBBBBB").ToString());
        // Emptying both lists and making a new PairManager plays the restart; loading the setting
        // brings the hold keys back.
        AppState.MeshDevicesKnown = [];
        AppState.MeshDeviceHolds = [];

        global::Util.Settings.UpdateSetting("MeshDeviceHoldsJson", stored);
        var restarted = new PairManager(_app.Clock);
        restarted.Update(false);
        _app.Drain();

        MeshDeviceInfo found = Assert.Single(AppState.MeshDevicesKnown);
        Assert.Equal(("gls001", "BBBBBB", "known"), (found.Id, found.Code, found.Route));
        restarted.Stop();
    }
}
