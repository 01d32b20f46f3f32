using System.Reflection;
using Util;

namespace Qelo;

/// <summary>One public static field or property of <see cref="AppState"/>, read and written by name.</summary>
internal sealed class SettingMember
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    SettingMember(MemberInfo member, FieldInfo? field, PropertyInfo? property, Type type)
    {
        Name = member.Name;
        Type = type;
        Attribute = member.GetCustomAttribute<Settings.QeloSetting>();
        _field = field;
        _property = property;
    }

    public string Name { get; }
    public Type Type { get; }
    public Settings.QeloSetting? Attribute { get; }
    public int Bits => Attribute?.Bits ?? 0;
    public bool IsSecret => (Bits & 2) != 0;

    /// <summary>Fields can always be written (constants excepted); properties only with a setter.</summary>
    public bool CanWrite => _field is not null ? !_field.IsLiteral && !_field.IsInitOnly : _property!.SetMethod?.IsPublic == true;

    public object? Get() => _field is not null ? _field.GetValue(null) : _property!.GetValue(null);

    public void Set(object? value)
    {
        if (_field is not null) _field.SetValue(null, value);
        else _property!.SetValue(null, value);
    }

    public static SettingMember Of(FieldInfo field) => new(field, field, null, field.FieldType);

    public static SettingMember Of(PropertyInfo property) => new(property, null, property, property.PropertyType);
}
