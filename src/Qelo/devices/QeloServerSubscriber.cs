using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Text;
using AWS;
using Qelo;
using Types;

namespace Server;

/// <summary>
/// Takes the place of a speech engine on a device that shows a nearby device's captions: it
/// ignores the audio pushed to it, receives caption payloads from that device on the advert's
/// data group, puts them in order and hands them to the result callback on the reader's thread.
/// The reader stops by itself after 30 seconds without datagrams; the next check makes another,
/// and the link counts as down until the sender is heard again.
/// </summary>
public sealed class QeloServerSubscriber : ITranscriptionConnection
{
    const int overrideThreshold = 2;

    /// <summary>
    /// How far (in results) a result may lag the last one handed on and still be a late one of the
    /// same run: the ring gives up a message 32 slots behind, so one further back comes from a
    /// sender that started numbering again.
    /// </summary>
    public const int RestartGap = 32;

    static readonly Logger _log = new("Server.QeloServerSubscriber");
    static readonly Limiter _dropLog = _log.Every(100);

    readonly IPEndPoint? _endpoint;
    readonly IPAddress? _sender;
    readonly Action<TranscriptResult>? _callback;
    readonly MulticastSetup? _setup;
    readonly Lock _order = new();
    readonly CountReport _report = new(_log, "Reader counts");
    TranscriptionTools? _ttools;
    volatile MessageReader? _reader;
    volatile bool _waitForSender;
    Sequenced? _last;

    /// <param name="endpoint">the data group of the chosen advert; none makes no reader</param>
    /// <param name="sender">the address the chosen advert came from, the only one whose captions are taken; none makes no reader</param>
    /// <param name="callback">where results go, on the reader's thread</param>
    /// <param name="tools">the tools of the connection replaced; none makes new ones when first asked for</param>
    /// <param name="setup">the reader's interface, buffer and clock; the settings of the moment by default</param>
    public QeloServerSubscriber(IPEndPoint? endpoint, IPAddress? sender, Action<TranscriptResult>? callback, TranscriptionTools? tools,
        MulticastSetup? setup = null)
    {
        _endpoint = endpoint;
        _sender = sender;
        _callback = callback;
        _ttools = tools;
        _setup = setup;
    }

    // Results go to the callback only.
    public event EventHandler<TranscriptEvent> OnResult
    {
        add { }
        remove { }
    }

    public void CheckConnection()
    {
        if (_endpoint is not { } endpoint || _sender is not { } sender || _reader is { IsActive: true }) return;
        // The reader before this one has ended, the sender quiet for its patience: the link is up
        // again once the sender is heard, not as soon as a reader waits for it.
        _waitForSender = _reader != null;
        var reader = new MessageReader(endpoint, sender, setup: _setup);
        reader.OnMessage += bytes => Process(Decode(bytes));
        _reader = reader;
        _report.Report(reader.ReportCounts);
    }

    /// <summary>
    /// True while a reader runs: from the first one's start, and once the sender has been heard
    /// again after a reader has ended.
    /// </summary>
    public bool ConfirmConnection() => _reader is { IsActive: true } reader && (!_waitForSender || reader.Heard);

    public bool PushChunk(byte[] data) => true;

    public bool KeepAlive() => true;

    public double PingAvg() => 0;

    public double PingStd() => 0;

    public void Stop() => _reader?.Stop();

    public void Disconnect() => _reader?.Stop();

    public void StopSession() => GetTools().StopSession();

    public void StartSession() => GetTools().StartSession();

    /// <summary>Main thread, as the session calls are.</summary>
    public TranscriptionTools GetTools() => _ttools ??= new TranscriptionTools();

    public void Dispose() => _reader?.Stop();

    /// <summary>
    /// A result read from a caption payload, with no times and no speaker embedding; none, with a
    /// line now and then, when the payload is shorter than its head or its lengths run past its end.
    /// A language tag not registered here gives a result without a language.
    /// </summary>
    public static TranscriptResult? Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length < QeloServerPublisher.PayloadHeadSize)
            return Dropped("short", bytes);
        int languageLength = bytes[1];
        int speakerLength = bytes[2];
        int textStart = QeloServerPublisher.PayloadHeadSize + languageLength + speakerLength;
        if (textStart > bytes.Length) return Dropped("lengths past the end", bytes);
        string text = Encoding.UTF8.GetString(bytes, textStart, bytes.Length - textStart);
        bool partial = bytes[0] == 1;
        return new TranscriptResult
        {
            Language = Language.FromTranscribeCode(Encoding.UTF8.GetString(bytes, QeloServerPublisher.PayloadHeadSize, languageLength)),
            SpeakerId = Encoding.UTF8.GetString(bytes, QeloServerPublisher.PayloadHeadSize + languageLength, speakerLength),
            Partial = partial,
            TextPartial = partial ? text : "",
            TextStable = partial ? "" : text,
            FinalSeqNum = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(3)),
            FluidSeqNum = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(7)),
        };
    }

    /// <summary>
    /// Hands the result on when it is newer than the last one handed on. A fluid result held while
    /// its final one went missing is handed on as final once the sender is clearly past it; a
    /// result far behind the last one starts a new run of a sender that started again.
    /// </summary>
    public void Process(TranscriptResult? result)
    {
        if (result is null || _callback is not { } callback) return;
        lock (_order)
        {
            if (_last is { } last && !Accepts(last, result)) return;
            _last = Sequenced.Of(result);
            callback(result);
        }
    }

    bool Accepts(Sequenced last, TranscriptResult result)
    {
        bool newer = result.FinalSeqNum > last.FinalSeqNum
            || (result.FinalSeqNum == last.FinalSeqNum && result.FluidSeqNum > last.FluidSeqNum);
        if (!newer)
        {
            if (last.FluidSeqNum - (long)result.FluidSeqNum <= RestartGap) return false;
            _log.I?.Log(string.Format(CultureInfo.InvariantCulture, "Start new run at ({0},{1}) after ({2},{3})",
                result.FinalSeqNum, result.FluidSeqNum, last.FinalSeqNum, last.FluidSeqNum));
            StandIn(last);
            return true;
        }
        if (result.FinalSeqNum == last.FinalSeqNum || !last.Partial) return true;
        // The final result of the last utterance has not come; it may still, for a little while.
        if (result.Partial && result.FluidSeqNum - (long)result.FinalSeqNum <= overrideThreshold) return false;
        StandIn(last);
        return true;
    }

    // The held fluid result, handed on as the final one that never came.
    void StandIn(Sequenced last)
    {
        if (!last.Partial) return;
        _callback!(new TranscriptResult
        {
            Language = last.Language,
            SpeakerId = last.SpeakerId,
            TextStable = last.Text.Trim(),
            FinalSeqNum = last.FinalSeqNum,
            FluidSeqNum = last.FluidSeqNum,
        });
    }

    static TranscriptResult? Dropped(string reason, byte[]? bytes)
    {
        _dropLog.Log(3)?.Log("Drop caption payload (" + reason + ") of " + (bytes?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " bytes");
        return null;
    }

    /// <summary>What is kept of the last result handed on; a copy, so the callback may change the result it is given.</summary>
    sealed record Sequenced(int FinalSeqNum, int FluidSeqNum, string TextStable, string TextPartial, bool Partial, Language? Language, string SpeakerId)
    {
        public string Text => TextPartial.Length == 0 ? TextStable : TextStable + " " + TextPartial;

        public static Sequenced Of(TranscriptResult r) =>
            new(r.FinalSeqNum, r.FluidSeqNum, r.TextStable, r.TextPartial, r.Partial, r.Language, r.SpeakerId);
    }
}
