using System.Reflection;
using System.Text.Json;
using Types;

namespace Qelo.Tests.App;

public sealed class AppStateResetTests : AppStateTest
{
    static Dictionary<string, string> Snapshot()
    {
        var options = new JsonSerializerOptions { IncludeFields = true };
        var values = new Dictionary<string, string>();
        foreach (var field in typeof(AppState).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (field.IsLiteral || field.IsInitOnly || field.Name is "CurrentEncryptionKey" or "AppRunId") continue;
            object? value = field.GetValue(null);
            string text;
            try { text = JsonSerializer.Serialize(value, field.FieldType, options); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { text = value?.ToString() ?? "null"; }
            values[field.Name] = text;
        }
        return values;
    }

    [Fact]
    public void A_reset_restores_every_initial_value()
    {
        AppState.TheWebServer = null;
        var initial = Snapshot();

        AppState.LogLevel = 0;
        AppState.DeviceId = "changed-id";
        AppState.DeviceModel = "RayNeo X2";
        AppState.LocaleLanguage = "ar";
        AppState.EnableNoiseCancel = true;
        AppState.EnablePairing = false;
        AppState.SelectedVideoSource = "Back";
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
        AppState.AwsAuth.Access = "changed in place";
        AppState.AwsCred = new AwsCredentials { SecretKey = "s" };
        AppState.LangBadMulti.Add("zh-CN");
        AppState.LocaleLanguageSet.Add("en");
        AppState.OptionsRunTimeChange["x"] = "[]";
        AppState.MeshDevicesLocal.Add(new MeshDeviceInfo());
        AppState.MeshDeviceHolds.Add("hold");
        AppState.ThePlatformDevices = new FakeDevices();
        AppState.SettingDefaults = [];

        AppState.ResetForTests();

        Assert.Equal(initial, Snapshot());
    }

    [Fact]
    public void The_snapshot_covers_the_settings_and_their_backing_fields()
    {
        var names = Snapshot().Keys;

        Assert.Contains("LogLevel", names);
        Assert.Contains("_enableNoiseCancel", names);
        Assert.Contains("<AwsAuth>k__BackingField", names);
        Assert.Contains("_meshDeviceHolds", names);
    }
}
