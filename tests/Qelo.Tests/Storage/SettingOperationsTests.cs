/*
 * Exercises the settings, the markers and the asset cache of a DataService on a temporary folder.
 * Writes go through the store's queue, so a test calls TempStore.Flush before it reads back what
 * it wrote, and the constructor flushes once so that nothing queued by opening is still pending.
 * ApplySetting and StreamingAssetsPath are static and shared by the whole process, so Dispose puts
 * the first back and clears the second before the store goes.
 */
using Qelo;
using Types;

namespace Qelo.Tests.Storage;

[Collection(ProcessCollection.Name)]
public sealed class SettingOperationsTests : IDisposable
{
    readonly TempStore _store = new();
    readonly DataService _db;
    /// <summary>
    /// Read while the instance is built, before a test body can replace the static hook.
    /// </summary>
    readonly Action<string, string>? _apply = DataService.ApplySetting;

    public SettingOperationsTests()
    {
        _db = _store.Open();
        TempStore.Flush(_db);
    }

    public void Dispose()
    {
        DataService.ApplySetting = _apply;
        AppState.StreamingAssetsPath = null;
        _store.Dispose();
    }

    /// <summary>
    /// Builds new objects on each call, because InsertSettings writes the stored ids into the
    /// instances it is given.
    /// </summary>
    static List<Setting> Two() =>
    [
        new() { Name = "LogLevel", Type = "Int32", Value = "3", Title = "not stored" },
        new() { Name = "FollowHead", Type = "Boolean", Value = "True" },
    ];

    [Fact]
    public void InsertedSettingsGetTheirIdsAndReadBack()
    {
        var settings = Two();
        _db.InsertSettings(settings);
        TempStore.Flush(_db);

        Assert.Equal([1, 2], settings.Select(s => s.Id));
        var back = _db.SelectSettings();
        Assert.Equal(["LogLevel", "FollowHead"], back.Select(s => s.Name));
        Assert.Null(back[0].Title);
        Assert.Equal("True", _db.SelectSetting("FollowHead"));
        Assert.Null(_db.SelectSetting("Missing"));
    }

    [Fact]
    public void SettingIdsKeepGrowingAfterADelete()
    {
        _db.InsertSettings(Two());
        _db.DeleteSettings();
        var again = Two();
        _db.InsertSettings(again);
        TempStore.Flush(_db);

        // The first pair took 1 and 2. Deleting the rows does not set the counter back, so the
        // next pair gets 3 and 4.
        Assert.Equal([3, 4], again.Select(s => s.Id));
        Assert.Equal(2, _db.SelectSettings().Count);
    }

    [Fact]
    public void UpdateSettingAppliesAtOnceAndStoresOnlyAnExistingName()
    {
        var applied = new List<(string, string)>();
        DataService.ApplySetting = (k, s) => applied.Add((k, s));
        _db.InsertSettings(Two());
        _db.UpdateSetting("LogLevel", "1");
        // No row has this name: the hook still hears the value, but the count below stays at 2
        // because an update adds no row.
        _db.UpdateSetting("Unknown", "x");
        _db.UpdateSetting("FollowHead", (object)2.5);
        TempStore.Flush(_db);

        Assert.Equal([("LogLevel", "1"), ("Unknown", "x"), ("FollowHead", "2.5")], applied);
        Assert.Equal("1", _db.SelectSetting("LogLevel"));
        Assert.Equal("2.5", _db.SelectSetting("FollowHead"));
        Assert.Equal(2, _db.SelectSettings().Count);
    }

    [Fact]
    public void SetMarkerTwiceKeepsOneRowWithTheSecondTime()
    {
        Assert.Null(_db.GetMarker("step"));
        _db.SetMarker("step");
        TempStore.Flush(_db);
        var first = _db.GetMarker("step");
        _db.SetMarker("step");
        TempStore.Flush(_db);

        // Equal times pass, since both calls may fall on one clock reading. A missing marker
        // fails, because a comparison with null is false.
        Assert.True(_db.GetMarker("step") >= first);
        Assert.Equal(1, _db.Connection.ExecuteScalar<int>("select count(*) from \"Marker\""));
    }

    [Fact]
    public void ReadAssetFileReadsOnceAndCachesFailures()
    {
        string assets = Path.Combine(_store.Root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "etc"));
        File.WriteAllBytes(Path.Combine(assets, "etc", "a.json"), [1, 2]);
        File.WriteAllBytes(Path.Combine(assets, "etc", "empty.txt"), []);
        File.WriteAllBytes(Path.Combine(_store.Root, "outside.txt"), [9]);
        AppState.StreamingAssetsPath = assets;
        using var log = new LogCapture();

        Assert.Equal([1, 2], _db.ReadAssetFile("etc/a.json"));
        // With the file gone, the next read can only be answered from the cache.
        File.Delete(Path.Combine(assets, "etc", "a.json"));
        Assert.Equal([1, 2], _db.ReadAssetFile("etc/a.json"));
        Assert.Empty(_db.ReadAssetFile("etc/empty.txt"));
        Assert.Empty(_db.ReadAssetFile("etc/missing.json"));
        Assert.Empty(_db.ReadAssetFile("etc/missing.json"));
        // This file exists, but one level above the assets folder, so the empty answer and the
        // fail line come from its place and not from a missing file.
        Assert.Empty(_db.ReadAssetFile("../outside.txt"));

        Assert.Equal(1, log.Count("fail ReadAssetFile (etc/missing.json)"));
        Assert.Equal(0, log.Count("fail ReadAssetFile (etc/empty.txt)"));
        Assert.Equal(1, log.Count("fail ReadAssetFile (../outside.txt)"));
    }
}
