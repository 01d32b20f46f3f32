using System.Globalization;

namespace Qelo.Bench;

/// <summary>The options the benchmarks share.</summary>
static class BenchArgs
{
    /// <summary>The number after <paramref name="name"/> (the fallback without one); false, with a line, for one that is not above 0.</summary>
    public static bool TryPositive(string[] args, string bench, string name, double fallback, out double value)
    {
        value = fallback;
        int at = Array.IndexOf(args, name);
        if (at < 0) return true;
        if (at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0)
            return true;
        Console.Error.WriteLine(bench + ": " + name + " needs a number above 0");
        return false;
    }
}
