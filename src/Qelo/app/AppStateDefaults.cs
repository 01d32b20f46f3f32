using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Qelo;

/// <summary>
/// The initial value of every static field of a type, captured once so tests can put them back.
/// Immutable values come back as they were; containers and records come back as fresh copies
/// made from their initial JSON, so a change made in place does not survive a reset.
/// </summary>
internal sealed class AppStateDefaults
{
    // Not the application's Json: this runs inside the state's own initialiser, which that class's
    // logger reaches back into.
    static readonly JsonSerializerOptions CopyOptions = new() { IncludeFields = true };

    readonly List<(FieldInfo Field, Func<object?> Make)> _fields = [];

    public AppStateDefaults(Type type)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var field in type.GetFields(all))
            if (!field.IsLiteral && !field.IsInitOnly)
                _fields.Add((field, MakerOf(field.GetValue(null))));
    }

    public void Restore()
    {
        foreach (var (field, make) in _fields) field.SetValue(null, make());
    }

    static Func<object?> MakerOf(object? value)
    {
        if (value is null || value is string || value.GetType().IsValueType) return () => value;
        var type = value.GetType();
        if (value is not IEnumerable && type.Namespace != "Types") return () => value;
        try
        {
            string json = JsonSerializer.Serialize(value, type, CopyOptions);
            if (JsonSerializer.Deserialize(json, type, CopyOptions)?.GetType() != type) return () => value;
            return () => JsonSerializer.Deserialize(json, type, CopyOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return () => value;
        }
    }
}
