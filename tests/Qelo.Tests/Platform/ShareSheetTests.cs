/*
 * Exercises XdgOpener, DesktopShareSheet and UserFolders against a temporary folder that each test
 * gets for itself and Dispose deletes. No real desktop program runs: the opener test writes a
 * small shell script and finds it through a made-up PATH, and the share test passes an opener that
 * only records its targets. Environment variables come from lambdas, so the results do not depend
 * on the machine's own settings.
 */
using Qelo.Platform.Devices;

namespace Qelo.Tests.Platform;

/// <summary>The desktop's opener, share sheet and download folder.</summary>
[Collection(ProcessCollection.Name)]
public sealed class ShareSheetTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-share-").FullName;
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Writes an executable script into the test folder and returns its path. The script leaves its
    /// arguments in a file beside itself, named after it with ".args" added, which the test reads
    /// back.
    /// </summary>
    string Program(string name)
    {
        string path = Path.Combine(_folder, name);
        // Writes each argument it got on a line of its own.
        File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$0.args\"\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void The_opener_hands_its_target_over_as_one_argument_and_skips_when_there_is_no_opener()
    {
        string program = Program("fake-open");
        // The space, semicolon, ampersand and $(id) would split the target or run commands if a
        // shell read it; the file "pwned" would then appear.
        string target = "https://example.org/a b;touch " + Path.Combine(_folder, "pwned") + "&$(id)";

        Assert.True(new XdgOpener("fake-open", name => name == "PATH" ? "/nonexistent:" + _folder : null).Open(target));
        // The script may still be running when Open returns. Its output file exists, empty, from
        // the moment the shell opens it, so the wait also asks for the closing newline.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(program + ".args") && File.ReadAllText(program + ".args").EndsWith('\n'), TimeSpan.FromSeconds(10)));
        Assert.Equal([target], File.ReadAllLines(program + ".args"));
        Assert.False(File.Exists(Path.Combine(_folder, "pwned")));

        // With no opener in the PATH, Open returns false and logs the address with its query cut
        // to "?…", which keeps the token out of the log.
        Assert.False(new XdgOpener("fake-open", _ => "/nonexistent").Open("https://example.org/?token=secret"));
        Assert.Contains("engine skip open: no fake-open on this machine (https://example.org/?…)", _log.Lines);
    }

    [Fact]
    public void A_shared_file_is_copied_into_the_folder_over_an_older_copy_and_the_folder_is_revealed_when_asked()
    {
        string exports = Directory.CreateDirectory(Path.Combine(_folder, "Downloads")).FullName;
        string file = Path.Combine(_folder, "qelo_3f2a9c.txt");
        File.WriteAllText(file, "new");
        File.WriteAllText(Path.Combine(exports, "qelo_3f2a9c.txt"), "old");
        var opened = new List<string>();
        var results = new List<(ShareResult, string)>();

        new DesktopShareSheet(exports, new RecordingOpener(opened)).Share(file, "Transcript download", "QELO Transcript", (r, app) => results.Add((r, app)));
        // The folder "gone" was not created, so the share reports NotShared with an empty path
        // instead of throwing.
        new DesktopShareSheet(Path.Combine(_folder, "gone")).Share(file, "Transcript download", "QELO Transcript", (r, app) => results.Add((r, app)));

        Assert.Equal("new", File.ReadAllText(Path.Combine(exports, "qelo_3f2a9c.txt")));
        Assert.Equal([(ShareResult.Shared, Path.Combine(exports, "qelo_3f2a9c.txt")), (ShareResult.NotShared, "")], results);
        Assert.Equal([exports], opened);
        // One name in the folder shows that the new copy replaced the old one and that no second
        // or temporary file stayed behind.
        Assert.Equal(["qelo_3f2a9c.txt"], Directory.EnumerateFiles(exports).Select(Path.GetFileName));
    }

    sealed class RecordingOpener(List<string> opened) : IUrlOpener
    {
        public bool Open(string target)
        {
            opened.Add(target);
            return true;
        }
    }

    /// <summary>
    /// The rows show the order of precedence: an absolute path in user-dirs.dirs beats the
    /// environment, a relative one is passed over for the environment, and with neither the result
    /// is Downloads under HOME.
    /// </summary>
    public static TheoryData<string?, string?, string> Folders => new()
    {
        // user-dirs.dirs line, XDG_DOWNLOAD_DIR, download folder
        { "XDG_DOWNLOAD_DIR=\"$HOME/Transfers\"", null, "/home/ada/Transfers" },
        { "XDG_DOWNLOAD_DIR=\"/data/dl\"", "/elsewhere", "/data/dl" },
        { "XDG_DOWNLOAD_DIR=\"$HOME\"", null, "/home/ada" },
        { "XDG_DOWNLOAD_DIR=\"relative\"", "/from/env", "/from/env" },
        { null, null, "/home/ada/Downloads" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_download_folder_is_the_users_own(string? line, string? environment, string expected)
    {
        string config = Directory.CreateDirectory(Path.Combine(_folder, "config")).FullName;
        // A null line writes no file at all, which covers a user without user-dirs.dirs.
        if (line is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + line + "\n");

        string found = UserFolders.Downloads(name => name switch
        {
            "HOME" => "/home/ada",
            "XDG_CONFIG_HOME" => config,
            "XDG_DOWNLOAD_DIR" => environment,
            _ => null,
        });

        Assert.Equal(expected, found);
    }
}
