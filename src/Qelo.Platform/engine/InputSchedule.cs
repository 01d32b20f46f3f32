namespace Qelo.Platform.Engine;

/// <summary>Injected presses, raised at the first fixed step whose time reaches them.</summary>
internal sealed class InputSchedule
{
    const double Epsilon = 1e-9;

    readonly List<(double Seconds, Action Raise)> _due = [];
    int _next;

    public InputSchedule(IEnumerable<InputPress> presses)
    {
        foreach (InputPress press in presses)
        {
            switch (press.Kind)
            {
                case PressKind.Button:
                    _due.Add((press.Seconds, EngineInput.RaiseButtonDown));
                    _due.Add((press.Seconds + InputPress.ButtonHoldSeconds, EngineInput.RaiseButtonUp));
                    break;
                case PressKind.Camera:
                    _due.Add((press.Seconds, EngineInput.RaiseCameraToggle));
                    break;
                case PressKind.Cycle:
                    _due.Add((press.Seconds, EngineInput.RaiseCameraCycle));
                    break;
                default:
                    int count = (int)press.Kind;   // Single 1, Double 2, Triple 3
                    _due.Add((press.Seconds, () => EngineInput.RaiseTap(count)));
                    break;
            }
        }
        // Stable: presses at the same moment keep the order given.
        _due = _due.Select((d, i) => (d, i)).OrderBy(x => x.d.Seconds).ThenBy(x => x.i).Select(x => x.d).ToList();
    }

    public void RaiseDue(double fixedTime)
    {
        while (_next < _due.Count && _due[_next].Seconds <= fixedTime + Epsilon)
            _due[_next++].Raise();
    }
}
