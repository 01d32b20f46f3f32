namespace Qelo;

/// <summary>A sleep length in milliseconds that grows while a loop idles and shrinks when it finds work.</summary>
public sealed class Backoff
{
    readonly int _backoffMin;
    readonly int _backoffMax;
    int _backoff;

    public Backoff() : this(32, 2048) { }

    public Backoff(int backoffMin_, int backoffMax_)
    {
        _backoffMin = backoffMin_;
        _backoffMax = backoffMax_;
        _backoff = backoffMin_;
    }

    public int Value() => _backoff;

    public int Reset() => _backoff = _backoffMin;

    public int More()
    {
        if (_backoff < _backoffMax) _backoff = (int)Math.Min(_backoffMax, _backoff * 2L);
        return _backoff;
    }

    public int Less()
    {
        if (_backoff > _backoffMin) _backoff = Math.Max(_backoffMin, _backoff / 2);
        return _backoff;
    }
}
