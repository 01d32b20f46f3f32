using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Qelo.Platform.Engine;
using Qelo.Util;
using Types;

namespace Qelo;

/// <summary>
/// The caption display: takes at most one assistant answer and one fresh transcript result per
/// fixed step, writes them into a ring of caption boxes with the speaker's label and colour,
/// pushes each caption to the web UI as "SFLD" (fluid) or "SFNL" (final), and clears captions and
/// speaker names when the session ends. Its scene sets <see cref="CaptionPrototype"/> and
/// <see cref="visible"/> before the object is switched on. Main thread, except the queues and
/// <see cref="GetSpeakerColor"/>.
/// </summary>
public sealed partial class CaptionHUD : Component, ICaptionHud
{
    const int RingSize = 16;
    const int MostLive = RingSize / 2;

    /// <summary>How long a pattern may look at one caption; longer counts as no match.</summary>
    internal static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    public static readonly string QeloSpeakerLabel = AppState.QeloSpeakerLabel;
    public static readonly string QeloCommandLabel = AppState.QeloCommandLabel;
    public static readonly string QeloCommandMatch = AppState.QeloCommandMatch;
    public static readonly Regex RegexHeyQelo = WakePattern(QeloCommandMatch);
    public static readonly Regex RegexMyNameIs = NamePattern(QeloCommandLabel);
    public static readonly Vector4 White = CaptionColors.White;
    public static readonly Vector4 Clear = CaptionColors.Clear;

    /// <summary>The speaker palette: grey for the empty id, violet for the assistant, then eleven hues.</summary>
    static readonly Vector4[] _colors =
    [
        CaptionColors.FromHsv(0, 0, 0.8f),
        CaptionColors.FromHsv(266f / 360, 1, 1),
        .. new[] { 240, 0, 120, 180, 300, 330, 30, 90, 150, 210, 270 }.Select(h => CaptionColors.FromHsv(h / 360f, 1, 1)),
    ];

    public static readonly Vector4 ColorEmpty = _colors[0];

    /// <summary>The template of the ring's boxes.</summary>
    public ClosedCaptionsHandler? CaptionPrototype;
    /// <summary>Whether this scene draws captions; without, they only reach the web UI.</summary>
    public bool visible;

    Dictionary<string, string> _speakerLabel = [];
    Dictionary<string, Vector4> _speakerColor = [];
    readonly object _speakerColorLock = new();
    Logger? _log;
    string _openAiGptKey = "";
    Gpt? _gpt;
    bool _seenActive;
    readonly ClosedCaptionsHandler?[] _captionRing = new ClosedCaptionsHandler?[RingSize];
    int _captionRingBeg;
    int _captionRingEnd;
    int _sequence;
    User? _user;
    TranscriptResult? _lastResult;
    // Whether the newest box, while fluid, holds a notice of the application rather than speech.
    bool _fluidIsNotice;

    public CaptionHUD()
    {
        ClearSpeakerLabels();
        ClearSpeakerColors();
    }

    public ConcurrentQueue<TranscriptResult> PendingUpdates { get; } = new();

    public ConcurrentQueue<string> GptMessages { get; } = new();

    /// <summary>The caption text colour of the setting "SubtitleForeColor": "0" white, "-1" clear, else a hue in degrees; white for anything else.</summary>
    public static Vector4 ColorText
    {
        get
        {
            string value = AppState.SubtitleForeColor ?? "";
            if (value == "0") return White;
            if (value == "-1") return Clear;
            return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double degrees) && double.IsFinite(degrees)
                ? CaptionColors.FromHsv((float)(degrees / 360), 1, 1)
                : White;
        }
    }

    /// <summary>The wake-phrase pattern; a missing one matches nothing (an empty one would match everywhere).</summary>
    internal static Regex WakePattern(string? pattern) =>
        string.IsNullOrEmpty(pattern)
            ? new Regex("(?!)", RegexOptions.CultureInvariant)
            : new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout);

    // The spoken wake forms are a pattern on purpose; the label in front of "my name is" is plain text.
    internal static Regex NamePattern(string label) =>
        new(Regex.Escape(label) + @"\W+my name is\W([\w\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout);

    protected override void Awake()
    {
        _log = new Logger("CaptionHUD");
        _log.I?.Log("Awake visible(" + visible + ")");
        _gpt = new Gpt("", App.The.HttpClient);
        AppState.TheCaptionHud = this;
        if (visible && CaptionPrototype != null)
        {
            for (int slot = 0; slot < RingSize; slot++)
            {
                GameObject copy = GameObject.Instantiate(CaptionPrototype.GameObject, GameObject);
                copy.SetActive(false);
                copy.SetSiblingIndex(slot);
                _captionRing[slot] = copy.GetComponent<ClosedCaptionsHandler>();
            }
        }
        PendingUpdates.Clear();
    }

    protected override void Start()
    {
        try
        {
            using var db = new DataService();
            _user = db.GetUserWithId(AppState.UserId);
        }
        catch (Exception e) when (e is SQLite.SQLiteException or IOException or InvalidOperationException)
        {
            _log!.W?.Log("Start fail read user (" + e.Message + "); the assistant's prompt goes without a name");
        }
    }

    protected override void FixedUpdate() => TickCaptions();

    protected override void OnDestroy()
    {
        _log?.I?.Log("OnDestroy");
        // A newer display may already have registered; only our own registration is ours to clear.
        if (ReferenceEquals(AppState.TheCaptionHud, this)) AppState.TheCaptionHud = null;
        PendingUpdates.Clear();
        DestroyCaptions();
    }

    void TickCaptions()
    {
        WriteGpt3Message();
        if (PendingUpdates.TryDequeue(out TranscriptResult? update) && update != null)
        {
            bool notice = IsNotice(update);
            bool fresh = IsFresh(update);
            if (notice || fresh)
            {
                // Notices carry no numbers: taking one as the last result would make every older result fresh again.
                if (!notice) _lastResult = update;
                OverrideKeywords(update);
                AddCaption(update);
                // A notice let through only to be seen is not speech: it neither enters the memory nor is asked.
                if (fresh) ProcessCompleteTranscript(update);
            }
        }
        if (AppState.ActiveSession) _seenActive = true;
        else if (_seenActive)
        {
            ClearCaptions();
            ClearSpeakerLabels();
            PushResetFluid();
            _seenActive = false;
        }
    }

    /// <summary>A notice of the application itself: both sequence numbers 0. It may show at any time.</summary>
    static bool IsNotice(TranscriptResult update) => update.FinalSeqNum == 0 && update.FluidSeqNum == 0;

    bool IsFresh(TranscriptResult update) => _lastResult == null || update.IsNewerThan(_lastResult);

    public Vector4 GetSpeakerColor(string speakerId)
    {
        speakerId ??= "";
        lock (_speakerColorLock)
        {
            if (_speakerColor.TryGetValue(speakerId, out Vector4 known)) return known;
            Vector4 color = _colors[_speakerColor.Count % _colors.Length];
            _speakerColor[speakerId] = color;
            return color;
        }
    }

    public string AddSpeakerLabel(string speakerId)
    {
        speakerId ??= "";
        if (_speakerLabel.TryGetValue(speakerId, out string? label)) return label;
        label = "Speaker " + speakerId;
        _speakerLabel[speakerId] = label;
        return label;
    }

    public void SetSpeakerLabel(string speakerId, string label) => _speakerLabel[speakerId ?? ""] = label ?? "";

    /// <summary>Shows a message now as a final caption from the assistant. Main thread.</summary>
    public void WriteCaption(string message) =>
        AddCaption(new TranscriptResult { TextStable = message ?? "", SpeakerId = QeloSpeakerLabel, Partial = false, DisableProcessing = true });

    /// <summary>Whether there is a live caption and the newest is final.</summary>
    public bool MrcFinal() => GetMostRecentCaption(0) is { Final: true };

    void ClearSpeakerLabels() => _speakerLabel = new Dictionary<string, string> { [""] = "", ["QELO"] = "QELO" };

    void ClearSpeakerColors()
    {
        lock (_speakerColorLock) _speakerColor = new Dictionary<string, Vector4> { [""] = _colors[0], [QeloSpeakerLabel] = _colors[1] };
    }

    void AddCaption(TranscriptResult update)
    {
        if (!AppState.ActiveSession && update.SpeakerId != QeloSpeakerLabel) return;
        if (visible) AddCaptionShow(update);
        else AddCaptionHide(update);
    }

    void AddCaptionShow(TranscriptResult update)
    {
        ClosedCaptionsHandler? h = GetMostRecentCaption(0);
        bool notice = update.DisableProcessing || IsNotice(update);
        // A fluid box belongs to speech or to the application's notices. Anything that cuts into
        // it from the other side, or any message, finishes it where it stands (its text stays as
        // it was, once) and gets a box of its own.
        if (h is { Final: false } && (update.DisableProcessing || notice != _fluidIsNotice)) h.Final = true;
        if (h == null || h.Final) h = AcquireCaption();
        if (h == null) return;
        if (update.Partial)
        {
            _fluidIsNotice = notice;
            h.SetCaption(update.TextStable, update.TextPartial);
            PushFluid(h.GetText(), update.SpeakerId);
            return;
        }
        string label = AddSpeakerLabel(update.SpeakerId);
        ClosedCaptionsHandler? previous = GetMostRecentCaption(1);
        h.SetSpeakerLabel(label, previous != null && previous.GetSpeakerLabel() == label);
        Vector4 color = GetSpeakerColor(update.SpeakerId);
        h.Final = true;
        h.SetCaption(update.TextStable, update.TextPartial);
        h.SetSpeakerColor(color);
        PushFinal(h.GetText(), update.SpeakerId, label, WebColor(update.SpeakerId, color));
    }

    void AddCaptionHide(TranscriptResult update)
    {
        if (update.Partial)
        {
            string text = update.TextStable.Length == 0 ? update.TextPartial
                : update.TextPartial.Length == 0 ? update.TextStable
                : update.TextStable + " " + update.TextPartial;
            PushFluid(text, update.SpeakerId);
            return;
        }
        string label = AddSpeakerLabel(update.SpeakerId);
        Vector4 color = GetSpeakerColor(update.SpeakerId);
        PushFinal(update.TextStable, update.SpeakerId, label, WebColor(update.SpeakerId, color));
    }

    static string WebColor(string speakerId, Vector4 color) =>
        CaptionColors.Hex(speakerId == "QELO" ? color : CaptionColors.Dim(color));

    void PushFluid(string text, string speakerId)
    {
        _sequence++;
        Push("SFLD", Json<SubtitleLiveFluid>.Encode(new SubtitleLiveFluid { n = _sequence, t = text, i = speakerId }));
    }

    void PushFinal(string text, string speakerId, string label, string color)
    {
        _sequence++;
        Push("SFNL", Json<SubtitleLiveFinal>.Encode(new SubtitleLiveFinal { n = _sequence, t = text, i = speakerId, l = label, c = color }));
    }

    static void PushResetFluid() => Push("SFLD", Json<SubtitleLiveFluid>.Encode(new SubtitleLiveFluid()));

    static void Push(string type, string? data)
    {
        if (data != null) AppState.TheWebServer?.PushEvent(type, data);
    }

    ClosedCaptionsHandler? AcquireCaption()
    {
        if (_captionRingEnd - _captionRingBeg >= MostLive) ReleaseCaption();
        ClosedCaptionsHandler? box = _captionRing[_captionRingEnd % RingSize];
        if (box == null) return null;
        box.Clear();
        box.GameObject.SetAsLastSibling();
        box.GameObject.SetActive(true);
        _captionRingEnd++;
        return box;
    }

    void ReleaseCaption()
    {
        if (_captionRingEnd == _captionRingBeg) return;
        if (_captionRing[_captionRingBeg % RingSize] is { } box)
        {
            box.Clear();
            box.GameObject.DeactivateAtEndOfFrame();
        }
        _captionRingBeg++;
    }

    void ClearCaptions()
    {
        ClearConversation();
        for (int i = _captionRingBeg; i < _captionRingEnd; i++)
        {
            if (_captionRing[i % RingSize] is not { } box) continue;
            box.Clear();
            box.GameObject.DeactivateAtEndOfFrame();
        }
        _captionRingBeg = _captionRingEnd;
    }

    /// <summary>The (k+1)-th newest live box, or null when fewer are live.</summary>
    internal ClosedCaptionsHandler? GetMostRecentCaption(int k)
    {
        if (k < 0 || _captionRingEnd - _captionRingBeg <= k) return null;
        return _captionRing[(_captionRingEnd - 1 - k) % RingSize];
    }

    /// <summary>The live boxes, oldest first.</summary>
    internal IEnumerable<ClosedCaptionsHandler> LiveCaptions()
    {
        for (int i = _captionRingBeg; i < _captionRingEnd; i++)
            if (_captionRing[i % RingSize] is { } box) yield return box;
    }

    internal int RingSlotOf(ClosedCaptionsHandler box) => Array.IndexOf(_captionRing, box);

    void UpdateNamesInPreviousCaptions(string previous, string name)
    {
        foreach (ClosedCaptionsHandler box in LiveCaptions())
            if (box.GetSpeakerLabel() == previous) box.SetSpeakerLabel(name, false);
    }

    void DestroyCaptions()
    {
        for (int slot = 0; slot < RingSize; slot++)
        {
            if (_captionRing[slot] is { } box) GameObject.Destroy(box.GameObject);
            _captionRing[slot] = null;
        }
    }
}
