namespace Qelo;

/// <summary>
/// Lets only some of a logger's enabled calls through: the first <c>limit</c> ones, every
/// <c>frequency</c>-th one from the first. Keep the object; the count lives in it.
/// </summary>
public sealed class Limiter
{
    int _count;
    readonly Logger _logger;
    readonly int _frequency;
    readonly int _limit;

    internal Limiter(Logger logger, int frequency, int limit)
    {
        _logger = logger;
        _frequency = frequency;
        _limit = limit;
    }

    public BindLevel? Log(int level)
    {
        // A disabled level does not use up the limit.
        BindLevel? bound = _logger.Log(level);
        if (bound is null) return null;
        int count = Interlocked.Increment(ref _count);
        if (count > _limit) return null;
        return _frequency == 1 || (count - 1) % _frequency == 0 ? bound : null;
    }
}
