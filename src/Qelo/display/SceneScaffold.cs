using System.Numerics;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// What every scene holds: the scene duties and the alerts, with the player of the microphone clip
/// for the audio processor that joins them; the two hardware-button objects the web viewer takes,
/// the two indicator icons on the scene's canvas; and the store notice, drawn over the scene's own
/// objects.
/// </summary>
internal static class SceneScaffold
{
    const string AlertSound = "etc/alert.wav";

    static readonly Color Dim = new(200, 200, 200);

    /// <summary>Builds the scene: what every scene holds, then its own objects, whose canvas <paramref name="contents"/> answers, then the notice over them.</summary>
    public static void Build(Func<GameObject> contents)
    {
        var buttons = new GameObject("Buttons");
        new GameObject("Trigger").SetParent(buttons);
        new GameObject("Home").SetParent(buttons);

        var duties = new GameObject("Duties");
        // The first audio source plays the microphone clip to the audio processor that joins this
        // object; the alert sound has its own.
        duties.AddComponent<AudioSource>();
        var scriptDuties = duties.AddComponent<ScriptDuties>();
        var alerts = duties.AddComponent<AlertingService>();
        alerts.audioSource = duties.AddComponent<AudioSource>();
        alerts.audioSource.Clip = SoundClip.Load(Path.Combine(Application.StreamingAssetsPath, AlertSound));

        GameObject canvas = contents();
        (scriptDuties.IconConnected, scriptDuties.IconListening) = Icons(canvas);
        new GameObject("StoreNotice").AddComponent<StoreNoticeView>();
    }

    // Along the top edge, left of the battery: while the link is down a mark, which the audio
    // processor pulses, beside the words; the listening icon draws nothing of its own, as the
    // cast scenes show the session's state in their start and stop indicators.
    static (GameObject Connected, GameObject Listening) Icons(GameObject canvas)
    {
        GameObject icons = SceneUi.Fill(canvas, "Icons").GameObject;
        RectTransform connected = SceneUi.Node(icons, "IconConnected", new Vector2(0.91f, 0.905f), new Vector2(0.91f, 0.905f), new Vector2(44, 44), new Vector2(1, 0.5f));
        connected.GameObject.AddComponent<Image>().Color = Dim;
        RectTransform words = SceneUi.Node(connected.GameObject, "Words", Vector2.Zero, new Vector2(0, 1), new Vector2(520, 0), new Vector2(1, 0.5f), new Vector2(-20, 0));
        SceneUi.Label(words.GameObject, "QELO.L.T.caption.notConnected", 44, Dim, TextAnchor.MiddleRight);
        connected.GameObject.SetActive(false);
        GameObject listening = SceneUi.Child(icons, "IconListening");
        listening.SetActive(false);
        return (connected.GameObject, listening);
    }
}
