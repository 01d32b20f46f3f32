using Util;

namespace Qelo;

/// <summary>
/// The --setting values of this run. They are in force from the very start, so start-up already
/// logs with them; start-up applies them again once it has loaded the stored and forced values,
/// so they win over both; and they are never stored: the settings table keeps the value each
/// name had without them.
/// </summary>
public static class SettingOverrides
{
    sealed record Given(string Name, string Value, string? CodedValue);

    static List<Given> _given = [];

    /// <summary>Applies every value in order; null when all are in force, else the first problem, for the command line.</summary>
    public static string? Apply(IEnumerable<KeyValuePair<string, string>> settings)
    {
        var given = new List<Given>();
        foreach (var (name, value) in settings)
        {
            // The first value given for a name holds the coded one; later ones only replace the value.
            string? coded = given.Find(g => g.Name == name) is { } earlier ? earlier.CodedValue : CurrentText(name);
            if (Settings.ApplyOverride(name, value) is { } problem) return problem;
            given.RemoveAll(g => g.Name == name);
            given.Add(new Given(name, value, coded));
        }
        _given = given;
        return null;
    }

    /// <summary>Puts the values in force again, over whatever start-up loaded; nothing is stored.</summary>
    public static void ApplyAgain()
    {
        foreach (var given in _given) Settings.ApplyOverride(given.Name, given.Value);
    }

    public static bool Contains(string? name) => _given.Exists(g => g.Name == name);

    /// <summary>True for a name given on the command line, with the value text it had before.</summary>
    public static bool TryGetCodedValue(string name, out string? codedValue)
    {
        foreach (var given in _given)
        {
            if (given.Name != name) continue;
            codedValue = given.CodedValue;
            return true;
        }
        codedValue = null;
        return false;
    }

    static string? CurrentText(string name) => Settings.ValueText(AppStateMembers.Any(name)?.Get());

    /// <summary>Forgets the values; tests only.</summary>
    internal static void ResetForTests() => _given = [];
}
