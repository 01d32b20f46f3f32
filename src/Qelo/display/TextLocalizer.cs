using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// Replaces every text of the scene that begins with "QELO.L.T." by the translation of the key
/// after it, and follows changes of the interface language (looked at every 60 frames).
/// </summary>
public sealed class TextLocalizer : Component
{
    public sealed class TextLink
    {
        public string TextKey = "";
        public RichTextLabel? TextObj;
    }

    const int Every = 60;

    readonly List<TextLink> _links = [];
    string _lang = "";
    readonly string _prefix = "QELO.L.T.";

    protected override void Start()
    {
        var scene = GameObject.Scene;
        IEnumerable<GameObject> roots = scene != null ? scene.GetRootGameObjects() : [GameObject.Root];
        foreach (GameObject root in roots)
            foreach (RichTextLabel text in root.GetComponentsInChildren<RichTextLabel>())
                if (text.Text.StartsWith(_prefix, StringComparison.Ordinal))
                    _links.Add(new TextLink { TextKey = text.Text[_prefix.Length..], TextObj = text });
        Apply();
    }

    protected override void Update()
    {
        if (EngineTime.FrameCount % Every == 0 && L.Lang() != _lang) Apply();
    }

    void Apply()
    {
        foreach (TextLink link in _links)
        {
            if (link.TextObj is not { IsAlive: true } text) continue;
            string translated = L.T(link.TextKey);
            // Arabic and Hebrew are joined and put in reading order only in a right-to-left label.
            text.IsRightToLeft = Bidi.ContainsRightToLeft(translated);
            text.Text = translated;
        }
        _lang = L.Lang();
    }
}
