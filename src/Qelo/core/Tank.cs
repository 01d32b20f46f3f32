namespace Qelo;

/// <summary>
/// A quota of units refilled at a fixed rate per second of the fixed-step clock. Safe for several
/// threads without a lock: the volume changes only by atomic addition, the refill time only by
/// compare-and-exchange, so each stretch of time rains once.
/// </summary>
public sealed class Tank
{
    // Lets a product that should be a whole number but lands a hair below it still count.
    const double WholeUnitSlack = 1e-9;

    int _volume;
    readonly int _maxVolume;
    readonly double _rainRate;
    double _lastTime;

    public Tank(int begVolume, int maxVolume, double rainRate)
    {
        _volume = begVolume;
        _maxVolume = maxVolume;
        _rainRate = rainRate;
    }

    public int Volume => Volatile.Read(ref _volume);

    public int MaxVolume => _maxVolume;

    /// <summary>Adds the rain due since the last refill; answers the units added.</summary>
    public int Rain()
    {
        double last = Volatile.Read(ref _lastTime);
        double now = Time.SimuTime;
        int amount = (int)(_rainRate * (now - last) + WholeUnitSlack);
        if (amount < 1) return 0;
        // Move the refill time only by the whole units due, so the fraction left over is kept for later.
        double next = last + amount / _rainRate;
        if (Interlocked.CompareExchange(ref _lastTime, next, last) != last) return 0;
        return Fill(amount);
    }

    /// <summary>Adds up to amount without passing the capacity; answers the units added.</summary>
    public int Fill(int amount)
    {
        amount = Math.Min(amount, _maxVolume - Volatile.Read(ref _volume));
        if (amount <= 0) return 0;
        Interlocked.Add(ref _volume, amount);
        return amount;
    }

    /// <summary>Refills, then takes exactly amount or nothing; answers amount or 0.</summary>
    public int Draw(int amount)
    {
        Rain();
        if (amount <= 0) return 0;
        if (Interlocked.Add(ref _volume, -amount) >= 0) return amount;
        Interlocked.Add(ref _volume, amount);
        return 0;
    }

    /// <summary>Refills, then takes amount or as much as there is; answers the units taken.</summary>
    public int Drain(int amount)
    {
        Rain();
        if (amount <= 0) return 0;
        int left = Interlocked.Add(ref _volume, -amount);
        if (left >= 0) return amount;
        Interlocked.Add(ref _volume, -left);
        return amount + left;
    }
}
