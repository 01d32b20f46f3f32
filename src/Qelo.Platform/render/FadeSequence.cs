namespace Qelo.Platform.Render;

/// <summary>
/// Fades of canvas groups on one time line, each starting at its own moment, advanced with the
/// frame time. Each fade starts from the group's transparency at its start and moves evenly to
/// its end value; once the last has ended the completion call runs, once. Made by
/// <see cref="Tweens.Sequence"/>; main thread.
/// </summary>
public sealed class FadeSequence
{
    sealed class Fade(double at, CanvasGroup group, float alpha, double duration)
    {
        public readonly double At = at;
        public readonly CanvasGroup Group = group;
        public readonly float Alpha = alpha;
        public readonly double Duration = duration;
        public float From = float.NaN;
    }

    readonly List<Fade> _fades = [];
    Action? _onComplete;
    double _elapsed;

    internal FadeSequence() { }

    /// <summary>False once it has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Fades <paramref name="group"/> to <paramref name="alpha"/> over <paramref name="duration"/> seconds, starting <paramref name="at"/> seconds in.</summary>
    public FadeSequence Insert(double at, CanvasGroup group, float alpha, double duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (!(at >= 0) || !(duration >= 0)) throw new ArgumentOutOfRangeException(nameof(at), "Times must be at least 0.");
        _fades.Add(new Fade(at, group, alpha, duration));
        return this;
    }

    public FadeSequence OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops where it stands, without the completion call.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Moves the time line on; true while it has more to do.</summary>
    internal bool Advance(double seconds)
    {
        if (!IsActive) return false;
        _elapsed += seconds;
        bool ended = true;
        foreach (Fade fade in _fades)
        {
            if (_elapsed < fade.At)
            {
                ended = false;
                continue;
            }
            // A group whose scene has gone is left alone.
            if (!fade.Group.IsAlive) continue;
            if (float.IsNaN(fade.From)) fade.From = fade.Group.Alpha;
            double share = fade.Duration > 0 ? Math.Min(1, (_elapsed - fade.At) / fade.Duration) : 1;
            fade.Group.Alpha = fade.From + (fade.Alpha - fade.From) * (float)share;
            if (share < 1) ended = false;
        }
        if (!ended || !IsActive) return IsActive;
        IsActive = false;
        _onComplete?.Invoke();
        return false;
    }
}
