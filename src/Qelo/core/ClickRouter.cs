namespace Qelo;

public delegate void ClickAction();

/// <summary>
/// Turns the glasses' button presses and releases into single, double and triple clicks: a burst
/// ends once the button has been quiet for more than half a second of the fixed-step clock.
/// Button events may come from any thread; <see cref="Update"/> runs on every fixed step.
/// </summary>
public sealed class ClickRouter
{
    // Kept in fixed-step ticks (milliseconds) so the half-second boundary compares exactly.
    const long ClickDeltaTicks = 500;
    const long Idle = -1;

    readonly object _gate = new();
    int _clickCount;
    long _clickLast = Idle;

    public static ClickRouter Shared => Shared<ClickRouter>.GetOrMake();

    public event ClickAction? OnSingleClick;
    public event ClickAction? OnDoubleClick;
    public event ClickAction? OnTripleClick;

    public void ButtonDown()
    {
        lock (_gate) _clickLast = Time.SimuTick;
    }

    public void ButtonUp()
    {
        lock (_gate)
        {
            _clickCount++;
            _clickLast = Time.SimuTick;
        }
    }

    /// <summary>Ends the burst when it has been quiet long enough; call after the clock has advanced.</summary>
    public void Update()
    {
        int count;
        lock (_gate)
        {
            if (_clickCount == 0 || Time.SimuTick - _clickLast <= ClickDeltaTicks) return;
            count = _clickCount;
            _clickCount = 0;
            _clickLast = Idle;
        }
        switch (count)
        {
            case 1: SingleClick(); break;
            case 2: DoubleClick(); break;
            default: TripleClick(); break;
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _clickCount = 0;
            _clickLast = Idle;
        }
    }

    public void SingleClick() => OnSingleClick?.Invoke();

    public void DoubleClick() => OnDoubleClick?.Invoke();

    public void TripleClick() => OnTripleClick?.Invoke();
}
