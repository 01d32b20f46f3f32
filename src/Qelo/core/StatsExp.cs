namespace Qelo;

/// <summary>Running mean and standard deviation that forget old samples by a decay factor per sample.</summary>
public sealed class StatsExp
{
    readonly double _dec;
    double _num;
    double _wgt;
    double _a;
    double _sa;
    double _saa;

    public StatsExp(double decay) => _dec = decay;

    public void Add(double a) => Add(a, 1);

    public void Add(double a, double w)
    {
        _a = a;
        _num += 1;
        _wgt = _wgt * _dec + w;
        _sa = _sa * _dec + a * w;
        _saa = _saa * _dec + a * a * w;
    }

    public double Last() => _a;

    public double Avg() => _wgt > 0 ? _sa / _wgt : 0;

    public double Std()
    {
        if (_wgt <= 0) return 0;
        double avg = _sa / _wgt;
        // Rounding can leave equal samples a tiny negative variance; its root would be NaN.
        return Math.Sqrt(Math.Max(0, _saa / _wgt - avg * avg));
    }

    public double Num() => _num;

    public double Wgt() => _wgt;
}
