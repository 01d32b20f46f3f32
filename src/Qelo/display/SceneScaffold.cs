using Qelo.Platform.Audio;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// What every scene holds: the scene duties and the alerts, with the player of the microphone clip
/// for the audio processor that joins them; the two hardware-button objects the web viewer takes,
/// the two indicator icons; and the store notice, drawn over the scene's own objects.
/// </summary>
internal static class SceneScaffold
{
    const string AlertSound = "etc/alert.wav";

    /// <summary>Builds the scene: what every scene holds, then its own objects, then the notice over them.</summary>
    public static void Build(Action contents)
    {
        var buttons = new GameObject("Buttons");
        new GameObject("Trigger").SetParent(buttons);
        new GameObject("Home").SetParent(buttons);

        var icons = new GameObject("Icons");
        var connected = new GameObject("IconConnected");
        connected.SetParent(icons);
        var listening = new GameObject("IconListening");
        listening.SetParent(icons);

        var duties = new GameObject("Duties");
        // The first audio source plays the microphone clip to the audio processor that joins this
        // object; the alert sound has its own.
        duties.AddComponent<AudioSource>();
        var scriptDuties = duties.AddComponent<ScriptDuties>();
        scriptDuties.IconConnected = connected;
        scriptDuties.IconListening = listening;
        var alerts = duties.AddComponent<AlertingService>();
        alerts.audioSource = duties.AddComponent<AudioSource>();
        alerts.audioSource.Clip = SoundClip.Load(Path.Combine(Application.StreamingAssetsPath, AlertSound));

        contents();
        new GameObject("StoreNotice").AddComponent<StoreNoticeView>();
    }
}
