using System.Text.Json;

namespace Qelo;

/// <summary>JSON text of records that never throws; equality and hashing go through the text.</summary>
public static class Json<T>
{
    public static string? Encode(T t) => Json.Encode(t, typeof(T));

    public static T? Decode(string? s) => Json.Decode(s, typeof(T)) is T t ? t : default;

    public static ulong Hash64(T t) => Sha256.Hash64(Encode(t) ?? throw new InvalidOperationException("record cannot be encoded"));

    public static T? Clone(T t) => Decode(Encode(t));

    public static bool Equals(T? a, T? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (a.GetType() != b.GetType()) return false;
        return Json.Encode(a, a.GetType()) == Json.Encode(b, b.GetType());
    }
}

/// <summary>The same JSON form for a type known only at run time.</summary>
public static class Json
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
    };

    public static string? Encode(object? value) => Encode(value, value?.GetType() ?? typeof(object));

    public static string? Encode(object? value, Type type)
    {
        try { return JsonSerializer.Serialize(value, type, Options); }
        catch (Exception) { return null; }
    }

    public static object? Decode(string? s, Type type)
    {
        if (string.IsNullOrEmpty(s)) return DefaultOf(type);
        try { return JsonSerializer.Deserialize(s, type, Options) ?? DefaultOf(type); }
        catch (Exception) { return DefaultOf(type); }
    }

    static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
