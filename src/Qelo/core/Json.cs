using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Qelo;

/// <summary>JSON text of records that never throws; equality, hashing and copies go through the text.</summary>
public static class Json<T>
{
    /// <summary>Compact JSON of the record, "null" for none, or null when it cannot be encoded.</summary>
    public static string? Encode(T? t) => Json.Encode(t, t?.GetType() ?? typeof(T));

    /// <summary>The record read from the text, or the default for missing, "null" or malformed text.</summary>
    public static T? Decode(string? s) => Json.Decode(s, typeof(T)) is T t ? t : default;

    /// <summary>The 64-bit hash of the JSON text; throws when the record cannot be encoded.</summary>
    public static ulong Hash64(T? t) =>
        Sha256.Hash64(Encode(t) ?? throw new InvalidOperationException("Record of type " + typeof(T).Name + " cannot be encoded."));

    /// <summary>A deep copy that shares no objects with the source.</summary>
    public static T? Clone(T? t) => Decode(Encode(t));

    /// <summary>Same run-time type and the same JSON text.</summary>
    public static bool Equals(T? a, T? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (a.GetType() != b.GetType()) return false;
        return Json.Encode(a) == Json.Encode(b);
    }
}

/// <summary>
/// The one JSON form of the application: compact; public fields and properties under their
/// declared names, fields first, in declaration order; nulls written; enumerations as numbers;
/// non-ASCII text as itself. Unknown members are ignored and missing ones keep their defaults.
/// </summary>
public static class Json
{
    static readonly Logger _log = new("Json");

    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JsonTextEncoder.Instance,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderByDeclaration } },
    };

    public static string? Encode(object? value) => Encode(value, value?.GetType() ?? typeof(object));

    public static string? Encode(object? value, Type type)
    {
        try { return JsonSerializer.Serialize(value, type, Options); }
        catch (Exception e)
        {
            _log.W?.Log("encode fail: " + type.Name + " " + e.GetType().Name);
            return null;
        }
    }

    public static object? Decode(string? s, Type type)
    {
        if (string.IsNullOrEmpty(s)) return DefaultOf(type);
        try { return JsonSerializer.Deserialize(s, type, Options) ?? DefaultOf(type); }
        catch (Exception e)
        {
            // The text itself may hold secrets, so only its length is logged.
            _log.D?.Log("decode fail: " + type.Name + " from " + s.Length + " chars " + e.GetType().Name);
            return DefaultOf(type);
        }
    }

    static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    /// <summary>
    /// The serializer lists properties before fields; order members as declared instead: every
    /// public field, then every public property, each in metadata order.
    /// </summary>
    static void OrderByDeclaration(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        var members = info.Type.GetFields(Public).Cast<MemberInfo>().Concat(info.Type.GetProperties(Public)).ToList();
        foreach (JsonPropertyInfo property in info.Properties)
        {
            if (property.AttributeProvider is not MemberInfo member) continue;
            int index = members.FindIndex(m => m.MetadataToken == member.MetadataToken && m.Module == member.Module);
            if (index >= 0) property.Order = index;
        }
    }
}
