using Tmds.DBus.Protocol;

namespace Qelo.Platform.Devices;

/// <summary>The org.freedesktop.DBus.Properties calls, for the services reached over the system bus.</summary>
internal static class DBusProperties
{
    public const string Interface = "org.freedesktop.DBus.Properties";

    public static Task<VariantValue> Get(DBusConnection connection, string service, string path, string @interface, string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: service, path: path, @interface: Interface, signature: "ss", member: "Get");
        writer.WriteString(@interface);
        writer.WriteString(name);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) => message.GetBodyReader().ReadVariantValue());
    }

    public static Task Set(DBusConnection connection, string service, string path, string @interface, string name, VariantValue value)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: service, path: path, @interface: Interface, signature: "ssv", member: "Set");
        writer.WriteString(@interface);
        writer.WriteString(name);
        writer.WriteVariant(value);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>A call that answers a list of object paths.</summary>
    public static Task<string[]> Paths(DBusConnection connection, string service, string path, string @interface, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: service, path: path, @interface: @interface, member: member);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
            message.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
    }
}
