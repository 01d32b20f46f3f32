using System.Numerics;
using System.Text.Json;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.App;
using Qelo.Tests.Platform;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Display;

/// <summary>
/// A caption display in the cast scene's panel on a stepped headless host, with a session
/// running and a web server that records what is pushed. Results go in with <see cref="Show"/>,
/// one fixed step each.
/// </summary>
sealed class CaptionRig : IDisposable
{
    // What the engine reported while the scene was built, said when the display is missing.
    readonly System.Collections.Concurrent.ConcurrentBag<string> _lines = [];
    readonly TempStore _store;
    readonly TestHost _test;

    public CaptionRig(bool visible = true, bool session = true)
    {
        AppState.ResetForTests();
        AppState.EnableRemoteLogging = false;
        _store = new TempStore();
        AppState.TheWebServer = Web;
        AppState.ActiveSession = session;
        global::Qelo.Platform.Engine.DeviceLog.LineWritten += _lines.Add;
        _test = new TestHost();
        _test.StartScene("Cast", _ => CaptionPanel.Build(RenderMode.ScreenSpace));
        Hud = (CaptionHUD?)AppState.TheCaptionHud ?? throw new InvalidOperationException("no display: " + string.Join("\n", _lines));
        if (!visible)
        {
            // The same display as a scene that only relays captions sets it up.
            GameObject.Destroy(Hud.GameObject);
            Step();
            var relay = new GameObject("Relay");
            relay.SetActive(false);
            Hud = relay.AddComponent<CaptionHUD>();
            relay.SetActive(true);
            Step();
        }
    }

    public CaptionHUD Hud { get; }

    public RecordingWebServer Web { get; } = new();

    public HeadlessHost Host => _test.Host;

    public void Step(int steps = 1) => _test.Host.Step(steps);

    public static TranscriptResult Result(int final, int fluid, string stable, string partial = "", string speaker = "", bool partialResult = false) =>
        new() { FinalSeqNum = final, FluidSeqNum = fluid, TextStable = stable, TextPartial = partial, SpeakerId = speaker, Partial = partialResult };

    /// <summary>Queues the result and takes one fixed step.</summary>
    public void Show(TranscriptResult result)
    {
        Hud.PendingUpdates.Enqueue(result);
        Step();
    }

    public List<ClosedCaptionsHandler> Live => Hud.LiveCaptions().ToList();

    public List<string> LiveTexts => Live.Select(b => b.GetText()).ToList();

    /// <summary>The live caption events, as (type, n, t, i, l, c); l and c are null for "SFLD".</summary>
    public List<(string Type, int N, string T, string I, string? L, string? C)> CaptionEvents =>
        Web.Events.Where(e => e.Type is "SFLD" or "SFNL").Select(e =>
        {
            using JsonDocument d = JsonDocument.Parse(e.Data);
            JsonElement r = d.RootElement;
            return (e.Type, r.GetProperty("n").GetInt32(), r.GetProperty("t").GetString()!, r.GetProperty("i").GetString()!,
                e.Type == "SFNL" ? r.GetProperty("l").GetString() : null, e.Type == "SFNL" ? r.GetProperty("c").GetString() : null);
        }).ToList();

    public static string Hex(float hueDegrees, float saturation = 1, float value = 1) =>
        CaptionColors.Hex(CaptionColors.FromHsv(hueDegrees / 360, saturation, value));

    public static Vector4 Hue(float degrees) => CaptionColors.FromHsv(degrees / 360, 1, 1);

    public void Dispose()
    {
        global::Qelo.Platform.Engine.DeviceLog.LineWritten -= _lines.Add;
        _test.Dispose();
        _store.Dispose();
        AppState.ResetForTests();
    }
}
