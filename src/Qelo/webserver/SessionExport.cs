using System.Globalization;
using System.IO.Compression;
using System.Text;
using Types;

namespace Qelo;

/// <summary>
/// The exported files of stored sessions: the recording as WAV, the transcript as text and the
/// package of both with the session's settings, in a folder of Qelo's own cache that only the user
/// may enter. Every file is written aside and renamed into place, so a half-written file is never
/// found at its name. A finished export of a closed session is reused; one of the open session,
/// or a WAV whose size does not match its recording, is made again. One export runs at a time.
/// </summary>
public sealed class SessionExport : IDisposable
{
    public const string FolderName = "exports";

    const string PartSuffix = ".part";
    const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly Logger _log = new("WebServer");
    readonly SemaphoreSlim _one = new(1, 1);

    /// <param name="cache">the application's own cache folder; the exports live in a folder inside it</param>
    public SessionExport(string cache) => Folder = Path.Combine(cache, FolderName);

    public string Folder { get; }

    /// <summary>The first six hexadecimal digits of the session id.</summary>
    public static string ShortId(Guid session) => session.ToString("D")[..6];

    public string WavPath(Guid session) => Path.Combine(Folder, "qelo_" + ShortId(session) + ".wav");

    public string TextPath(Guid session) => Path.Combine(Folder, "qelo_" + ShortId(session) + ".txt");

    public string ZipPath(Guid session) => Path.Combine(Folder, "qelo_" + ShortId(session) + ".zip");

    public string StagingPath(Guid session) => Path.Combine(Folder, ShortId(session));

    /// <summary>Runs one export step at a time, so two requests never write the same files.</summary>
    public async Task<T> OneAtATime<T>(Func<T> work)
    {
        await _one.WaitAsync().ConfigureAwait(false);
        try
        {
            return work();
        }
        finally
        {
            _one.Release();
        }
    }

    /// <summary>Left-overs of an earlier run: recordings, files half written, and package staging folders.</summary>
    public void CleanUp()
    {
        if (!Directory.Exists(Folder)) return;
        try
        {
            foreach (string file in Directory.EnumerateFiles(Folder, "qelo_*.wav")) File.Delete(file);
            foreach (string file in Directory.EnumerateFiles(Folder, "*" + PartSuffix)) File.Delete(file);
            foreach (string folder in Directory.EnumerateDirectories(Folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.W?.Log("CleanupWaveFiles fail " + e.Message);
        }
    }

    /// <summary>The session has at least one stored recording fragment.</summary>
    public static bool HasRecording(Guid session)
    {
        using var audio = new DataServiceAudio();
        return audio.GetRecordingsBySession(session).Any();
    }

    static bool IsOpen(Guid session) => AppState.ActiveSession && AppState.SessionId == session;

    /// <summary>
    /// The path of the session's WAV file, written unless a matching one of a closed session is
    /// there. A recording longer than a WAV header can describe fails with nothing written.
    /// </summary>
    public string WriteRecordingToFile(Guid session)
    {
        _log.D?.Log("Downloading audio from " + session);
        string path = WavPath(session);
        using var audio = new DataServiceAudio();
        long total = audio.GetRecordingTotalBytesBySession(session);
        if (!IsOpen(session) && File.Exists(path) && new FileInfo(path).Length == WavUtility.HeaderLength + total) return path;
        IEnumerable<byte[]> pieces = WavUtility.WaveFromRecordings(
            audio.GetRecordingsBySession(session), total, audio.GetRecordingSampleRateBySession(session));
        WriteAside(path, stream =>
        {
            foreach (byte[] piece in pieces) stream.Write(piece);
        });
        _log.I?.Log(string.Format(CultureInfo.InvariantCulture, "Dumping session {0} raw audio to file system, length={1}",
            session, new FileInfo(path).Length));
        return path;
    }

    /// <summary>
    /// The session's transcript file, written unless one of a closed session is there; false, and
    /// no file, when the session has no line.
    /// </summary>
    public bool DownloadTranscriptToFile(Guid session, DataService db, out string tempFile)
    {
        _log.D?.Log("Downloading transcript from " + session);
        tempFile = TextPath(session);
        if (!IsOpen(session) && File.Exists(tempFile)) return true;
        Transcription[] lines = db.GetTranscriptionsBySession(session);
        if (lines.Length == 0) return false;
        string text = TranscriptText(lines);
        _log.D?.Log("Got transcription length=" + lines.Length.ToString(CultureInfo.InvariantCulture));
        WriteAside(tempFile, stream => stream.Write(new UTF8Encoding(false).GetBytes(text)));
        return true;
    }

    /// <summary>A head line with the first line's date, then one block per line; times as stored.</summary>
    public static string TranscriptText(IReadOnlyList<Transcription> lines)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"This conversation took place on {lines[0].Created:MMMM dd yyyy}.\n\n");
        foreach (Transcription line in lines)
            text.Append(CultureInfo.InvariantCulture, $"\nSpeaker: {line.SpeakerId} {line.Created:HH:mm}\n{line.Transcript}\n\n");
        return text.ToString();
    }

    /// <summary>
    /// The session's package: its WAV file, its transcript (when it has lines) and its settings
    /// (when its row is stored), zipped from a staging folder that holds this build's files only.
    /// </summary>
    public string BuildPackage(Guid session, DataService db)
    {
        string zip = ZipPath(session);
        if (!IsOpen(session) && File.Exists(zip)) return zip;
        string wav = WriteRecordingToFile(session);
        bool haveText = DownloadTranscriptToFile(session, db, out string text);
        string staging = StagingPath(session);
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging, PrivateFolder);
        if (db.GetSessionWithId(session)?.AudioSettings is { } settings)
            File.WriteAllText(Path.Combine(staging, "config_" + ShortId(session) + ".json"), settings, new UTF8Encoding(false));
        File.Move(wav, Path.Combine(staging, Path.GetFileName(wav)), overwrite: true);
        if (haveText) File.Move(text, Path.Combine(staging, Path.GetFileName(text)), overwrite: true);
        WriteAside(zip, stream => ZipFile.CreateFromDirectory(staging, stream));
        return zip;
    }

    // Written to a private file beside the target, then renamed over it; a failure leaves nothing at either name.
    void WriteAside(string path, Action<FileStream> write)
    {
        MakeFolder();
        string part = path + "." + Guid.NewGuid().ToString("N") + PartSuffix;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = PrivateFile };
            using (var stream = new FileStream(part, options)) write(stream);
            File.Move(part, path, overwrite: true);
        }
        catch
        {
            File.Delete(part);
            throw;
        }
    }

    // Made private when missing, and kept private: a cache folder given on the command line may be shared.
    void MakeFolder()
    {
        Directory.CreateDirectory(Folder, PrivateFolder);
        File.SetUnixFileMode(Folder, PrivateFolder);
    }

    public void Dispose() => _one.Dispose();
}
