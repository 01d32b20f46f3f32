/*
 * Starts the whole app in a `StartupHarness` and checks what start-up leaves behind: the install
 * id, the stores, the device facts, the asset manager and the first scene. Some tests start a
 * second harness on the first one's folder to see what a later run finds on disk. Results are read
 * from static `AppState` and `Application`, so the class runs in the process collection. The last
 * test needs no app and checks only how the language is read.
 */
using Qelo.Platform.Engine;
using Qelo.Tests.Storage;
using QeloApp = Qelo.App;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class StartupAppTests
{
    [Fact]
    public void TheInstallIdIsMadeOnceAndKeptInThePreferences()
    {
        string folder;
        string first;
        using (var app = new StartupHarness())
        {
            first = AppState.DeviceId;
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
            Assert.Equal(first, Application.Preferences.GetString(Application.Platform.DeviceUniqueIdentifier));
            Assert.Equal(first[..6], AppState.DevicePrefix);
            folder = app.Folder;
            // The first run quits before the second opens the same folder, so the id can only come
            // from what was stored there.
            app.Quit();

            using var again = new StartupHarness(folder);
            Assert.Equal(first, AppState.DeviceId);
            again.Quit();
        }
    }

    [Fact]
    public void AStoreThatCannotBeWrittenIsShownAlongTheFootOfTheWindow()
    {
        const string Notice = "Cannot save to qelodatabase.db: nothing new is kept";
        using var app = new StartupHarness();
        app.Host.Step(5);
        Assert.Contains(app.Host.Recorder.LastFrame, call => call.Text == L.T("Generating"));
        // Shows that the notice is absent while the folder can be written, so its appearance below
        // is due to the read-only path.
        Assert.DoesNotContain(app.Host.Recorder.LastFrame, call => call.Text == Notice);
        app.Quit();

        // The read-only path is the outer `using`: the second app closes first, and the folder
        // becomes writable again only afterwards.
        using (new ReadOnlyPath(app.DataFolder))
        using (var again = new StartupHarness(app.Folder))
        {
            again.Host.Step(5);
            Assert.Contains(again.Host.Recorder.LastFrame, call => call.Text == Notice);
            again.Quit();
        }
    }

    [Fact]
    public void AnEmptyStoredIdCountsAsNone()
    {
        using var app = new StartupHarness();
        // Overwrites the id that start-up has just stored, so the next call has to make another.
        Application.Preferences.SetString(Application.Platform.DeviceUniqueIdentifier, "");

        string made = QeloApp.GetAppInstallId();

        Assert.Equal(36, made.Length);
        // The second call gives the same id, which shows that the new one was saved and not just
        // returned.
        Assert.Equal(made, QeloApp.GetAppInstallId());
    }

    [Fact]
    public void TheBootstrapSharesOneHttpClientAndRecordsTheDeviceFacts()
    {
        using var app = new StartupHarness(options: new HostOptions { ApplicationName = "Qelo", DeviceModel = "RayNeo X2" });

        // Compares references: the logger must hold the very client the app holds, not an equal
        // one.
        Assert.Same(QeloApp.The.HttpClient, Logger.HttpClient);
        Assert.Equal("RayNeo X2", AppState.DeviceModel);
        Assert.Equal(PlatformInfo.DesktopDeviceType, AppState.DeviceType);
        Assert.Equal("NA", AppState.AndroidVersion);
        Assert.Equal(0, AppState.AndroidApiLevel);
        Assert.Equal(app.DataFolder, AppState.PersistentPath);
        Assert.True(File.Exists(app.MainStore));
        Assert.True(File.Exists(Path.Combine(app.DataFolder, AppState.DatabaseAudioName)));
    }

    [Fact]
    public void TheAssetManagerComesFromThePackagedCatalogue()
    {
        using var app = new StartupHarness();
        app.Host.Step();

        var manager = Assert.IsType<AssetManager>(AppState.AssetManager);
        Assert.NotEmpty(manager.GetAllAssetsStatus());
    }

    [Fact]
    public void WithoutThePackagedFilesStartUpSaysSoAndStillShowsPairing()
    {
        // An existing but empty folder, so each packaged file is missing while the path itself is
        // valid.
        string assets = Directory.CreateTempSubdirectory("qelo-no-assets-").FullName;
        try
        {
            using var app = new StartupHarness(assets: assets);
            app.Host.Step(5);

            Assert.Null(AppState.AssetManager);
            Assert.Contains(app.LinesOf("StartupDuties"), l => l.StartsWith("fail AssetManager (", StringComparison.Ordinal));
            Assert.Contains(app.LinesOf("StartupDuties"), l => l.StartsWith("fail ReadCatalogue (etc/language-list.json)", StringComparison.Ordinal));
            Assert.Equal(PairingScene.Name, SceneManager.ActiveSceneName);
        }
        finally
        {
            // The harness is declared inside the `try`, so it is disposed before its asset folder
            // is deleted.
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// `LC_ALL` wins whenever it is set, even as "C": that row gives "iv", the invariant culture's
    /// code, and does not fall back to the French `LANG`. Territory, encoding and modifier are cut
    /// off, and text that is no locale name also gives "iv".
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", null, "en")]
    [InlineData("de_DE@euro", null, "de")]
    [InlineData(null, "fr_CA", "fr")]
    [InlineData("C", "fr_CA", "iv")]
    [InlineData("C.UTF-8", null, "iv")]
    [InlineData(null, null, "iv")]
    [InlineData("../../etc", null, "iv")]
    public void TheUsersLanguageComesFromTheLocaleVariables(string? lcAll, string? lang, string code)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };

        Assert.Equal(code, UserLanguage.TwoLetterCode(name => variables.GetValueOrDefault(name)));
    }
}
