using Qelo.Cloud;
using Qelo.Tests.Speech;

namespace Qelo.Tests.Devices;

/// <summary>The Android library's classes as the callers drive them, the browser program, and the defaults both programs start with.</summary>
[Collection(ProcessCollection.Name)]
public sealed class AccountPlatformTests : IDisposable
{
    public AccountPlatformTests() => AppState.ResetForTests();

    public void Dispose() => AppState.ResetForTests();

    [Fact]
    public void The_library_classes_are_made_and_called_by_the_names_and_arguments_the_library_has()
    {
        var java = new AndroidAudioRecordingJava();
        // Answers are keyed by Java method name and must be set before the wrapper calls that
        // method.
        java.Answers["enableWifi"] = true;
        java.Answers["connectBestEffort"] = 4_002_000;
        java.Answers["reconnect"] = false;
        java.Answers["LoadAllContacts"] = "[]";

        var tab = new ChromeViewBridge(java);
        tab.OpenUrl("https://auth.example/oauth2/authorize");
        tab.Dismiss();
        var wifi = new WiFiUtility(java);
        (bool, int, bool) joined = (wifi.EnableWifi(), wifi.ConnectBestEffort("home", "pw"), wifi.Reconnect());
        string contacts = new ZimoContactAdapter(java).LoadAllContacts();

        // The whole list is compared in order, so this also pins which calls pass the activity and
        // that it comes last among the arguments.
        Assert.Equal(
        [
            "new qe.lo.libqelo.ChromeView(activity)", "bridge.openUrl(https://auth.example/oauth2/authorize)", "bridge.dismiss",
            "new qe.lo.libqelo.WiFiUtility", "bridge.enableWifi(activity)", "bridge.connectBestEffort(home, pw, activity)", "bridge.reconnect(activity)",
            "new qe.lo.libqelo.ZimoContactAdapter(activity)", "bridge.LoadAllContacts",
        ], java.Calls);
        Assert.Equal((true, 4_002_000, false), joined);
        Assert.Equal("[]", contacts);
    }

    [Fact]
    public async Task The_browser_command_gets_the_address_as_its_one_argument_without_a_shell()
    {
        string folder = Directory.CreateTempSubdirectory("qelo-browser-").FullName;
        try
        {
            string script = Path.Combine(folder, "browser");
            string seen = Path.Combine(folder, "seen");
            // printf repeats its format for each argument, so a single argument leaves a single
            // bar at the end. Writing to a temporary name and then moving it means the polling
            // loop below cannot find a half-written file.
            await File.WriteAllTextAsync(script, "#!/bin/sh\nprintf '%s|' \"$@\" > \"$0.tmp\" && mv \"$0.tmp\" " + seen + "\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            AppState.BrowserCommand = script;

            AuthWebView.OpenUrl("http://127.0.0.1:1/page?a=1&b=$(touch%20x);c");

            // The program runs on its own; its answer is a file, so it is looked for until it is there.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(seen) && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.Equal("http://127.0.0.1:1/page?a=1&b=$(touch%20x);c|", await File.ReadAllTextAsync(seen));
            Assert.False(File.Exists(Path.Combine(folder, "x")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_application_starts_pointed_at_the_local_account_service_as_it_starts_by_default()
    {
        string local = "http://127.0.0.1:" + CloudOptions.DefaultPort;

        Assert.Equal([local, local + "/", local, local, local],
            [AppState.CognitoDomain, AppState.CognitoIssuer, AppState.identityPoolUrl, AppState.AwsGatewayUrl, AppState.LinkDevicesUrl]);
        Assert.Equal((CloudOptions.DefaultClientId, CloudOptions.DefaultIdentityPoolId, CloudOptions.DefaultAccountId),
            (AppState.CognitoClient, AppState.identityPoolId, AppState.accountId));
        // The port is cut out first because the service's list holds the redirect address without
        // one.
        Assert.Contains(AuthManager.RedirectLogin.Replace(":55007", "", StringComparison.Ordinal), CloudOptions.DefaultRedirectUris);
    }
}
