using System.Buffers.Binary;
using System.Net;
using System.Text;
using AWS;
using Qelo;

namespace Server;

/// <summary>
/// Shares this device's captions: wraps the chosen engine connection, passing every operation on
/// to it, and keeps a multicast writer to the data group beside it, to which every numbered
/// result goes as a caption payload. The writer is made by the checks, and made again by the
/// next check after it has stopped or failed; results meanwhile are not shared.
/// </summary>
public sealed class QeloServerPublisher : ITranscriptionConnection
{
    public const int PayloadHeadSize = 11;

    readonly IPEndPoint _endpoint;
    readonly ITranscriptionConnection _trans;
    readonly MulticastSetup? _setup;
    readonly CountReport _report = new(new Logger("Server.QeloServerPublisher"), "Writer counts");
    volatile MessageWriter? _writer;

    /// <param name="setup">the writer's interface, ports and clock; the settings of the moment by default</param>
    public QeloServerPublisher(IPEndPoint endpoint, ITranscriptionConnection trans, MulticastSetup? setup = null)
    {
        _endpoint = endpoint;
        _trans = trans;
        _setup = setup;
    }

    public event EventHandler<TranscriptEvent> OnResult
    {
        add => _trans.OnResult += value;
        remove => _trans.OnResult -= value;
    }

    public void CheckConnection()
    {
        _trans.CheckConnection();
        if (_writer is not { IsActive: true }) _writer = new MessageWriter(_endpoint, _setup);
        _report.Report(_writer.ReportCounts);
    }

    public bool ConfirmConnection() => _trans.ConfirmConnection() && _writer is { IsActive: true };

    public bool PushChunk(byte[] data) => _trans.PushChunk(data);

    public bool KeepAlive() => _trans.KeepAlive();

    public double PingAvg() => _trans.PingAvg();

    public double PingStd() => _trans.PingStd();

    public void Stop()
    {
        _trans.Stop();
        _writer?.Stop();
    }

    public void Disconnect()
    {
        _trans.Disconnect();
        _writer?.Stop();
    }

    public void StopSession() => _trans.StopSession();

    public void StartSession() => _trans.StartSession();

    public TranscriptionTools GetTools() => _trans.GetTools();

    public void Dispose()
    {
        _trans.Dispose();
        _writer?.Stop();
    }

    /// <summary>Shares one result while the writer runs; otherwise it is not shared. Any thread; never throws.</summary>
    public void Publish(TranscriptResult result)
    {
        if (_writer is not { IsActive: true } writer || result is null) return;
        writer.Enqueue(SerializeResult(result));
    }

    /// <summary>
    /// The caption payload: the partial flag, the lengths of the language tag and the speaker id,
    /// both sequence numbers (little-endian), then the tag, the id and the text. A result without
    /// a language goes with an empty tag, which the reader reads as none; a tag or id too long
    /// for its length byte is cut between whole characters.
    /// </summary>
    public static byte[] SerializeResult(TranscriptResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        byte[] language = Encoding.UTF8.GetBytes(Utf8Text.Cut(result.Language?.Bcp47 ?? "", byte.MaxValue));
        byte[] speaker = Encoding.UTF8.GetBytes(Utf8Text.Cut(result.SpeakerId ?? "", byte.MaxValue));
        int textLength = Encoding.UTF8.GetByteCount(result.Text);
        var payload = new byte[PayloadHeadSize + language.Length + speaker.Length + textLength];
        payload[0] = result.Partial ? (byte)1 : (byte)0;
        payload[1] = (byte)language.Length;
        payload[2] = (byte)speaker.Length;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(3), result.FinalSeqNum);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(7), result.FluidSeqNum);
        language.CopyTo(payload, PayloadHeadSize);
        speaker.CopyTo(payload, PayloadHeadSize + language.Length);
        Encoding.UTF8.GetBytes(result.Text, payload.AsSpan(PayloadHeadSize + language.Length + speaker.Length));
        return payload;
    }
}
