using Server;
using Types;

namespace Qelo;

// The engine connection: made from the selected source engines and a few options, replaced when
// either changes, and checked every 50 fixed steps.
public sealed partial class AudioProcessor
{
    Guid _hash;
    LanguageEngine[]? _engines;
    // The key the connection was made for ("" before one is made).
    string _engineKey = "";
    EngineOptions _options = new(false, "", false, false, null);
    ITranscriptionConnection? _trans;

    /// <summary>The current connection; the pusher and the audio thread read it while the main thread may replace it.</summary>
    internal ITranscriptionConnection? Connection
    {
        get => Volatile.Read(ref _trans);
        private set => Volatile.Write(ref _trans, value);
    }

    ILocalRecognition? _local;

    /// <summary>The engine of the current connection when it recognises on this machine, also when it is wrapped for sharing.</summary>
    internal ILocalRecognition? LocalRecognition => Volatile.Read(ref _local);

    // The engine of the current connection when it streams to a speech service; main thread.
    IServiceStream? _service;

    /// <summary>Makes a connection for a request; tests put their own engines here before the start.</summary>
    internal Func<EngineRequest, ITranscriptionConnection?> MakeConnection { get; set; } = EngineConnections.Create;

    /// <summary>
    /// Every 50 fixed steps: opens or closes the session's counters in the connection and checks
    /// its link, then applies changed engine settings, also while no connection exists, so a valid
    /// engine chosen after one that could not be made takes effect without a restart.
    /// </summary>
    void CheckTranscriptionConnection()
    {
        if (!_initdone || _disposed) return;
        FollowSession();
        SetSubtitleEngine();
    }

    // Also run at once when a session opens or closes, before any of its audio is counted.
    void FollowSession()
    {
        if (Connection is not { } connection) return;
        if (ActiveSession)
        {
            connection.StartSession();
            connection.CheckConnection();
        }
        else
        {
            connection.StopSession();
        }
    }

    /// <summary>Replaces the connection when the source engine list or one of the options changed.</summary>
    public void SetSubtitleEngine()
    {
        EngineList? sources = AppState.SourceLangs;
        bool listNew = sources != null && sources.IsDirty(_hash) && sources.SelectedCount > 0;
        EngineOptions options = CurrentOptions();
        bool optionsDirty = options != _options;
        _options = options;
        if ((!listNew && !optionsDirty) || _disposed || sources == null) return;

        LanguageEngine[] engines = sources.GetSelected(out _hash);
        if (engines.Length == 0 || Array.Exists(engines, e => !e.Valid))
        {
            _log.W?.Log("SetSubtitleEngine fail invalid engines list");
            _engines = null;
            return;
        }
        _engines = engines;
        string key = engines.Length == 1 ? engines[0].Engine : "azure";
        if (_options.StreamActive && _options.ServerMode == "receive") key = EngineConnections.NearbyDeviceKey;
        _engineKey = key;
        _log.I?.Log("SetSubtitleEngine try (" + key + ") mode(" + _options.ServerMode + ") source(" + _sourceName + ")");

        TranscriptionTools? tools = null;
        if (Connection is { } old)
        {
            tools = old.GetTools();
            Connection = null;
            Volatile.Write(ref _local, null);
            _service = null;
            DisposeEngine(old, quitting: false);
        }
        ITranscriptionConnection? made = MakeConnection(
            new EngineRequest(key, engines, tools, _options.DiscoveredEndpoint, ProcessAndEnqueueResult, _options.DiscoveredSender));
        if (made == null)
        {
            _log.W?.Log("SetSubtitleEngine fail (" + key + ")");
            return;
        }
        made.OnResult += OnTranscriptResults;
        _log.I?.Log("SetSubtitleEngine done (" + key + ")");
        Volatile.Write(ref _local, made as ILocalRecognition);
        _service = made as IServiceStream;
        // A sharing device also sends every result to nearby devices.
        Connection = _options.ServerMode == "multicast" ? new QeloServerPublisher(AppState.ServerMulticastEndpoint, made) : made;
    }

    // The advert counts only while its device is the input: only then is the connection made
    // from it. A neighbour that appears, moves or goes must not replace the engine the user is
    // listening with, which would lose the words being heard.
    EngineOptions CurrentOptions()
    {
        bool stream = StreamSelected;
        MessageAdvert? heard = stream ? AppState.DiscoveredAdvert : null;
        return new(AppState.FilterLanguage, AppState.ServerMode, stream, AppState.EnableDiarization, heard?.IpEp, heard?.Sender);
    }

    // A connection's failure to let go must not stop the one replacing it, or the quit.
    void DisposeEngine(ITranscriptionConnection connection, bool quitting)
    {
        try
        {
            if (quitting)
            {
                connection.Disconnect();
                connection.Stop();
            }
            connection.Dispose();
        }
        catch (Exception ex)
        {
            _log.W?.Log("DisposeEngine fail ex " + ex.Message + " engine: " + connection.GetType().Name);
        }
    }
}
