/*
 * Tests the static Permissions table against a DesktopPermissions platform whose answers a test
 * sets with Deny and Allow. A request or refresh asks that platform, updates the table, and sends
 * the result to the web server as a PermissionsStatus event, which RecordingWebServer keeps. Tests
 * then compare three things: HavePerm, the log lines and the pushed JSON. The constructor resets
 * the table to unknown for each test, and Dispose resets it again with a fresh platform so that no
 * denial is carried over.
 */
using Qelo.Platform.Devices;

namespace Qelo.Tests.App;

/// <summary>
/// Permissions and AppState are process-wide, so these tests must not run beside others that use
/// them.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class PermissionsTests : DevicesTest
{
    readonly DesktopPermissions _desktop = new();
    readonly RecordingWebServer _web = new();

    public PermissionsTests()
    {
        Permissions.ResetForTests(_desktop);
        AppState.TheWebServer = _web;
    }

    List<string> Log => LinesOf("Permissions");

    /// <summary>
    /// Fails when no status was pushed at all, because Assert.Single rejects the empty sequence
    /// that TakeLast gives.
    /// </summary>
    string LastStatus => Assert.Single(_web.Events.Where(e => e.Type == "PermissionsStatus").TakeLast(1)).Data;

    /// <summary>
    /// The whole JSON text is compared, so the order of the four properties matters as well as
    /// their values. A permission not named by the caller is expected to be "Default", meaning not
    /// yet asked.
    /// </summary>
    static string Status(string audio = "Default", string bluetooth = "Default", string contacts = "Default", string camera = "Default") =>
        "{\"audioPermission\":\"" + audio + "\",\"bluetoothPermission\":\"" + bluetooth +
        "\",\"contactsPermission\":\"" + contacts + "\",\"cameraPermission\":\"" + camera + "\"}";

    /// <summary>
    /// Level 30 is the last with the old names and 31 the first with the new ones; 34 shows that
    /// the new names stay in use above that.
    /// </summary>
    [Theory]
    [InlineData(30, "BLUETOOTH", "BLUETOOTH_ADMIN")]
    [InlineData(31, "BLUETOOTH_CONNECT", "BLUETOOTH_SCAN")]
    [InlineData(34, "BLUETOOTH_CONNECT", "BLUETOOTH_SCAN")]
    public void TheBluetoothNamesFollowTheApiLevelAndSoDoesHaveAllPerms(int apiLevel, string connect, string scan)
    {
        AppState.AndroidApiLevel = apiLevel;
        // The table is reset a second time because the Bluetooth names follow the API level, which
        // has only now been set.
        Permissions.ResetForTests(_desktop);
        Assert.Equal(connect, Permissions.BluetoothConnect);
        Assert.Equal(scan, Permissions.BluetoothScan);

        // The platform is told the full name with its prefix, while HavePerm takes the short one.
        _desktop.Deny(Permissions.Prefix + connect);
        Permissions.UpdatePermissionsStatus();
        Assert.True(Permissions.HavePerm(Permissions.RecordAudio));
        // One denied Bluetooth permission is enough to make the whole answer false, although the
        // microphone is granted.
        Assert.False(Permissions.HaveAllPerms());
        Assert.False(AppState.HaveAllPerms);

        _desktop.Allow(Permissions.Prefix + connect);
        Permissions.UpdatePermissionsStatus();
        Assert.True(Permissions.HaveAllPerms());
        Assert.True(AppState.HaveAllPerms);
    }

    [Fact]
    public void EveryPermissionStartsUnknownAndTheDesktopGrantsThemAll()
    {
        Assert.False(Permissions.HavePerm(Permissions.Camera));
        Permissions.SendPermissionsStatus();
        Assert.Equal(Status(), LastStatus);

        Permissions.UpdatePermissionsStatus();

        foreach (string name in new[] { "RECORD_AUDIO", "CAMERA", "READ_CONTACTS", "ACCESS_FINE_LOCATION", "ACCESS_WIFI_STATE",
                     "CHANGE_WIFI_STATE", "BLUETOOTH", "BLUETOOTH_ADMIN", "BLUETOOTH_ADVERTISE" })
            Assert.True(Permissions.HavePerm(name), name);
        Assert.True(AppState.HaveAllPerms);
    }

    [Fact]
    public void ARequestForAGrantedPermissionShowsNoDialogAndPushesTheStatus()
    {
        Permissions.RequestPermission(Permissions.RecordAudio);

        Assert.Equal(["already have RECORD_AUDIO"], Log);
        Assert.True(Permissions.HavePerm(Permissions.RecordAudio));
        // Exactly one event is pushed, and only the requested permission leaves "Default"; a
        // request does not refresh the others.
        Assert.Equal(Status(audio: "Granted"), Assert.Single(_web.Events).Data);
    }

    [Fact]
    public void ADeniedRequestIsAnsweredThroughTheCallbackAndPushed()
    {
        _desktop.Deny("android.permission.CAMERA");

        Permissions.RequestPermission(Permissions.Camera);

        Assert.Equal(["request CAMERA", "callback CAMERA Denied"], Log);
        Assert.False(Permissions.HavePerm(Permissions.Camera));
        Assert.All(_web.Events, e => Assert.Equal("PermissionsStatus", e.Type));
        Assert.Equal(Status(camera: "Denied"), LastStatus);
    }

    [Fact]
    public void AfterDontAskAgainARequestOnlyLogsUntilARefreshFindsItGranted()
    {
        _desktop.Deny("android.permission.RECORD_AUDIO", dontAskAgain: true);
        Permissions.RequestPermission(Permissions.RecordAudio);
        Assert.Equal(Status(audio: "DeniedAndDontAskAgain"), LastStatus);
        // Remembered so that the second request can be shown to push nothing.
        int pushed = _web.Events.Count;

        Permissions.RequestPermission(Permissions.RecordAudio);

        Assert.Equal("fail request RECORD_AUDIO DontAskAgain", Log[^1]);
        Assert.Equal(pushed, _web.Events.Count);

        // The user granted it in the system settings.
        _desktop.Allow("android.permission.RECORD_AUDIO");
        // Another request would again only log, so the refresh is what picks up a grant made
        // outside the application.
        Permissions.UpdatePermissionsStatus();
        Assert.True(Permissions.HavePerm(Permissions.RecordAudio));
    }

    [Fact]
    public void ARefreshNeverTakesAGrantBack()
    {
        Permissions.RequestPermission(Permissions.ReadContacts);
        _desktop.Deny("android.permission.READ_CONTACTS");

        Permissions.UpdatePermissionsStatus();

        // The platform now denies the permission, but a refresh leaves an entry that is already
        // granted as it is.
        Assert.True(Permissions.HavePerm(Permissions.ReadContacts));
    }

    [Fact]
    public void ANameOutsideTheTableThrowsAndChangesNothing()
    {
        Assert.Throws<KeyNotFoundException>(() => Permissions.RequestPermission("SEND_SMS"));
        Assert.Throws<KeyNotFoundException>(() => Permissions.HavePerm("SEND_SMS"));
        // The unknown name is rejected before anything is logged or pushed.
        Assert.Empty(_web.Events);
        Assert.Empty(Log);
    }

    [Fact]
    public void CallbacksMayArriveOnAnotherThreadAndUnknownNamesAreSkipped()
    {
        var platform = new Thread(() =>
        {
            Permissions.PermissionGranted("android.permission.CAMERA");
            // An unknown name must be skipped here, not thrown as HavePerm does: an unhandled
            // exception on this thread would end the process.
            Permissions.PermissionDenied("android.permission.SEND_SMS");
        });
        platform.Start();
        platform.Join();

        Assert.True(Permissions.HavePerm(Permissions.Camera));
        Assert.Throws<KeyNotFoundException>(() => Permissions.HavePerm("SEND_SMS"));
        Assert.Equal("callback CAMERA Granted", Log[0]);
        Assert.StartsWith("skip callback SEND_SMS Denied", Log[1]);
        // Only the known name pushes a status; the skipped callback adds no second event.
        Assert.Equal(Status(camera: "Granted"), Assert.Single(_web.Events).Data);
    }

    [Fact]
    public void WithoutAWebServerNothingIsPushed()
    {
        AppState.TheWebServer = null;

        Permissions.RequestPermission(Permissions.RecordAudio);

        // The table is updated even though there is no server to tell.
        Assert.True(Permissions.HavePerm(Permissions.RecordAudio));
        Assert.Empty(_web.Events);
    }

    public override void Dispose()
    {
        Permissions.ResetForTests(new DesktopPermissions());
        base.Dispose();
    }
}
