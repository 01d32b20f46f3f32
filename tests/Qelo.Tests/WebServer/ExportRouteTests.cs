/*
 * Follows a session's data out of the stores: fragments become a WAV file, lines a text file, and
 * both go with the session's audio settings into a zip. Exports are built in a folder under the
 * temporary cache, and the share routes put a copy into AppState.ExportFolder. Tests open and
 * close sessions by route but write fragments and lines through the data services, whose writes
 * are queued and must be flushed before an export is asked for. A closed session's finished files
 * are reused, while an open session's are built again.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Qelo.Tests.Storage;
using Types;
using Types.Audio;

namespace Qelo.Tests.WebServer;

/// <summary>A session's recording, transcript and package taken out through the web API and the desktop share sheet.</summary>
[Collection(ProcessCollection.Name)]
public sealed class ExportRouteTests : IDisposable
{
    /// <summary>
    /// A fixed UTC start, because the expected transcript text contains the date and the times.
    /// </summary>
    static readonly DateTime Day = new(2026, 3, 14, 9, 5, 0, DateTimeKind.Utc);

    readonly WebHarness _web = new();
    readonly RouteCalls _api;
    readonly DataService _db = new();
    readonly DataServiceAudio _audio = new();
    readonly string _downloads;

    public ExportRouteTests()
    {
        _api = new RouteCalls(_web);
        // Lies beside the cache folder, not in it, so a shared copy can be told from the private
        // export. It must exist, as sharing into a missing folder fails.
        _downloads = Path.Combine(Path.GetDirectoryName(_web.Host.Paths.TemporaryCache)!, "downloads");
        Directory.CreateDirectory(_downloads);
        AppState.ExportFolder = _downloads;
    }

    public void Dispose()
    {
        _audio.Dispose();
        _db.Dispose();
        _web.Dispose();
    }

    string Exports => _web.Server.Exports.Folder;

    /// <summary>
    /// Opens the session by route and then reads its id from AppState, which the route has set by
    /// the time it answers.
    /// </summary>
    Guid Start()
    {
        Assert.Equal(204, _api.Get("/startsession").Code);
        return AppState.SessionId;
    }

    /// <summary>
    /// Flushes after the route, so that the lines and fragments queued so far are stored before the
    /// test asks for an export.
    /// </summary>
    void Stop()
    {
        Assert.Equal(204, _api.Get("/endsession").Code);
        Flush();
    }

    /// <summary>
    /// The two stores have separate writers, so both are waited for. An audio queue that has not
    /// drained within ten seconds fails the test here, not later in a puzzling way.
    /// </summary>
    void Flush()
    {
        TempStore.Flush(_db);
        Assert.True(_audio.Writer.DrainAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult());
    }

    /// <summary>
    /// One repeated value per fragment makes the order of fragments visible in the finished file.
    /// </summary>
    static byte[] Fragment(byte value, int length = 1024) => Enumerable.Repeat(value, length).ToArray();

    /// <summary>
    /// Inserts the row directly to choose its Created time, which the transcript prints.
    /// </summary>
    void Line(Guid session, string speaker, string text, int minute) => _db.Enqueue(connection => connection.Insert(new Transcription
    {
        Id = Guid.NewGuid(), SessionId = session, UserId = 1, SpeakerId = speaker, Transcript = text, Created = Day.AddMinutes(minute),
    }));

    byte[] Recording(Guid session)
    {
        var (status, body, type) = _api.GetBytes("/recording?sessionId=" + session);
        Assert.Equal((System.Net.HttpStatusCode.OK, "audio/wav"), (status, type));
        return body;
    }

    [Fact]
    public void A_closed_session_is_exported_once_into_the_private_cache_and_shared_into_the_export_folder()
    {
        Guid session = Start();
        string shortId = session.ToString("D")[..6];
        // Stored out of order; played by index.
        _audio.CreateUtteranceRecordingFragment(1, Fragment(2), 16000, 2, 2, 3);
        _audio.CreateUtteranceRecordingFragment(1, Fragment(0), 16000, 0, 0, 1);
        _audio.CreateUtteranceRecordingFragment(1, Fragment(1), 16000, 1, 1, 2);
        Line(session, "spk_0", "the quokka smiled", 0);
        // 61 minutes after 09:05 is 10:06, so the expected heading also crosses an hour.
        Line(session, "spk_1", "at the ferry", 61);
        Stop();

        Assert.Equal("true", _api.Get("/recordingexists?sessionId=" + session).Text);
        byte[] wav = Recording(session);
        // A 44-byte header and three fragments of 1024 bytes make 3116 bytes.
        Assert.Equal(44 + 3 * 1024, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The sample rate stands at offset 24 of a plain WAV header, in little-endian order.
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal([.. Fragment(0), .. Fragment(1), .. Fragment(2)], wav[44..]);
        // The folder is open to its owner alone, since it holds private conversations.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Exports));
        Assert.StartsWith(_web.Host.Paths.TemporaryCache + "/", Exports, StringComparison.Ordinal);
        // The second request must be served from the finished file, so the dump is logged once for
        // both.
        Recording(session);
        Assert.Single(_web.LinesOf("WebServer"), l => l.StartsWith("Dumping session", StringComparison.Ordinal));
        // A file that is not what its recording makes (cut short by a crash) is made again.
        File.WriteAllBytes(Path.Combine(Exports, "qelo_" + shortId + ".wav"), Fragment(9, 10));
        // Ten bytes stood under the expected name, yet the answer equals the first export, so a
        // file's mere existence is not enough for reuse.
        Assert.Equal(wav, Recording(session));

        Assert.Equal("ok", _api.Get("/sharetranscript?sessionId=" + session).Text);
        Assert.Equal(
            "This conversation took place on March 14 2026.\n\n" +
            "\nSpeaker: spk_0 09:05\nthe quokka smiled\n\n" +
            "\nSpeaker: spk_1 10:06\nat the ferry\n\n",
            File.ReadAllText(Path.Combine(_downloads, "qelo_" + shortId + ".txt")));

        // An interrupted build left its staging folder behind.
        Directory.CreateDirectory(Path.Combine(Exports, shortId));
        File.WriteAllText(Path.Combine(Exports, shortId, "qelo_" + shortId + ".txt"), "stale");
        // One leftover has the name of a real member, the other a name that does not belong. The
        // package below must hold the true transcript and no stale.bin.
        File.WriteAllText(Path.Combine(Exports, shortId, "stale.bin"), "stale");
        Assert.Equal("ok", _api.Get("/sharepackage?sessionId=" + session).Text);
        string zip = Path.Combine(Exports, "qelo_" + shortId + ".zip");
        // Kept to show that the second share uses the same zip: a rebuild would change its write
        // time.
        DateTime built = File.GetLastWriteTimeUtc(zip);
        using (ZipArchive package = ZipFile.OpenRead(Path.Combine(_downloads, "qelo_" + shortId + ".zip")))
        {
            Assert.Equal(["config_" + shortId + ".json", "qelo_" + shortId + ".txt", "qelo_" + shortId + ".wav"], package.Entries.Select(e => e.Name).Order());
            Assert.Equal(wav, Bytes(package, "qelo_" + shortId + ".wav"));
            Assert.StartsWith("This conversation took place on", Encoding.UTF8.GetString(Bytes(package, "qelo_" + shortId + ".txt")), StringComparison.Ordinal);
            // The config entry is the session's AudioSettings text, unchanged.
            Assert.Equal(_db.GetSessionWithId(session)!.AudioSettings, Encoding.UTF8.GetString(Bytes(package, "config_" + shortId + ".json")));
        }
        Assert.Equal("ok", _api.Get("/sharepackage?sessionId=" + session).Text);
        Assert.Equal(built, File.GetLastWriteTimeUtc(zip));
        Assert.Contains("Share result: Shared, selected app: " + Path.Combine(_downloads, "qelo_" + shortId + ".zip"), _web.LinesOf("WebServer"));
        // No partly written copy may remain in the folder the user sees.
        Assert.Empty(Directory.EnumerateFiles(_downloads, "*.part"));
    }

    /// <summary>
    /// GetEntry looks up the full path inside the zip, so finding a bare file name also shows that
    /// the entry lies at the root.
    /// </summary>
    static byte[] Bytes(ZipArchive package, string name)
    {
        using var stream = package.GetEntry(name)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void The_open_session_is_exported_anew_each_time()
    {
        Guid session = Start();
        _audio.CreateUtteranceRecordingFragment(1, Fragment(1), 16000, 0, 0, 1);
        Line(session, "spk_0", "first", 0);
        // Flushes without ending the session, which stays open through the whole test.
        Flush();
        Assert.Equal(44 + 1024, Recording(session).Length);
        Assert.Equal("ok", _api.Get("/sharetranscript?sessionId=" + session).Text);

        _audio.CreateUtteranceRecordingFragment(1, Fragment(2), 16000, 1, 1, 2);
        Line(session, "spk_0", "second", 1);
        Flush();

        // The length grows from 1068 to 2092 bytes, which a reused first export could not give.
        Assert.Equal(44 + 2048, Recording(session).Length);
        Assert.Equal("ok", _api.Get("/sharetranscript?sessionId=" + session).Text);
        // The second share replaces the file of the same name in the export folder.
        Assert.EndsWith("second\n\n", File.ReadAllText(Path.Combine(_downloads, "qelo_" + session.ToString("D")[..6] + ".txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_longer_than_a_wav_header_holds_fails_and_leaves_no_file()
    {
        Guid session = Start();
        Stop();
        for (int i = 0; i < 3; i++)
        {
            // Each row claims int.MaxValue bytes but holds 1024. The sum, 3 × 2147483647 =
            // 6442450941, is more than the 32-bit sizes of a WAV header can express, so the case
            // needs no gigabytes of data.
            var row = new Recording { SessionId = session, Index = i, SampleRate = 16000, RecordingLength = int.MaxValue, RecordingChunk = Fragment(1) };
            _audio.Enqueue(connection => connection.Insert(row));
        }
        Flush();

        // Two requests are made, one giving the status and the other the body. The package fails
        // as well, because it contains the recording.
        Assert.Equal((500, "{}"), (_api.Get("/recording?sessionId=" + session).Code, _api.Get("/sharepackage?sessionId=" + session).Text));
        // The folder may not exist at all, which counts as empty.
        Assert.Empty(Directory.Exists(Exports) ? Directory.EnumerateFileSystemEntries(Exports) : []);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.Contains("refuse WAV data of 6442450941 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_share_into_a_folder_that_is_not_there_fails_and_says_so()
    {
        Guid session = Start();
        Line(session, "spk_0", "first", 0);
        Stop();
        // Changed after the constructor made a valid folder, so the missing folder is the one
        // thing wrong.
        AppState.ExportFolder = Path.Combine(_downloads, "gone");

        Assert.Equal((500, "{}"), (_api.Get("/sharetranscript?sessionId=" + session).Code, _api.Get("/sharetranscript?sessionId=" + session).Text));
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("fail share: the export folder is no existing absolute folder", StringComparison.Ordinal));
    }

    [Fact]
    public void Cleaning_up_at_start_keeps_finished_transcripts_and_packages_only()
    {
        // A cache apart from the harness's own, so the server's exports do not mix with these
        // files.
        string cache = Path.Combine(Path.GetDirectoryName(_web.Host.Paths.TemporaryCache)!, "other-cache");
        var export = new SessionExport(cache);
        Directory.CreateDirectory(Path.Combine(export.Folder, "3f2a9c"));
        foreach (string name in new[] { "qelo_3f2a9c.wav", "qelo_3f2a9c.txt", "qelo_3f2a9c.zip", "qelo_3f2a9c.wav.1234.part", "3f2a9c/qelo_3f2a9c.wav" })
            File.WriteAllText(Path.Combine(export.Folder, name), "x");

        // Removes the recording, the partial file and the staging folder with its content. The
        // listing is read after Dispose, so disposing must leave the two kept files as well.
        export.CleanUp();
        export.Dispose();

        Assert.Equal(["qelo_3f2a9c.txt", "qelo_3f2a9c.zip"], Directory.EnumerateFileSystemEntries(export.Folder).Select(Path.GetFileName).Order());
    }
}
