using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>
/// An object that shows the current pair code while pairing is shown: it follows
/// <see cref="AppState.ShowPairing"/> and changes its text only when the code changes. Shared by
/// the pairing scene's code and the cast scene's. Main thread.
/// </summary>
internal sealed class PairCodeView(GameObject pairCodeGame, string noCode)
{
    RichTextLabel? _pairCodeText;
    bool _show;
    string _code = "";

    /// <summary>Takes the flag now, or starts hidden, and finds the text.</summary>
    public void Start(bool show)
    {
        _show = show;
        pairCodeGame.SetActive(_show);
        _pairCodeText = pairCodeGame.GetComponentsInChildren<RichTextLabel>().FirstOrDefault();
        if (_pairCodeText != null) _pairCodeText.Text = DisplayText();
    }

    public void Update()
    {
        if (_pairCodeText == null) return;
        if (AppState.ShowPairing != _show)
        {
            _show = AppState.ShowPairing;
            pairCodeGame.SetActive(_show);
            if (!_show) return;
        }
        string code = AppState.ThePairManager?.Code(0) ?? "";
        if (code == _code) return;
        _code = code;
        _pairCodeText.Text = DisplayText();
    }

    string DisplayText() => _code.Length == 0 ? noCode : _code;
}
