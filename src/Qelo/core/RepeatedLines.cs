namespace Qelo;

/// <summary>
/// Lines that come again and again (a request refused the same way every second): each is said
/// the first time, then only counted, with one line for every <c>every</c> repeats.
/// </summary>
public sealed class RepeatedLines(BindLevelSource level, int every = 60)
{
    readonly Dictionary<string, int> _repeats = new(StringComparer.Ordinal);
    readonly Lock _gate = new();

    public void Say(string line)
    {
        int repeats;
        lock (_gate)
        {
            repeats = _repeats.TryGetValue(line, out int seen) ? seen + 1 : 0;
            _repeats[line] = repeats;
        }
        if (repeats == 0) level()?.Log(line);
        else if (repeats % every == 0) level()?.Log(line + " (" + repeats + " repeats)");
    }
}

/// <summary>A logger's level handle, asked for at the moment of writing (null while disabled).</summary>
public delegate BindLevel? BindLevelSource();
