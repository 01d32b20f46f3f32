using Tmds.DBus.Protocol;

namespace Qelo.Platform.Devices;

/// <summary>The screen-saver service reached over a D-Bus connection (normally the session bus).</summary>
public sealed class DBusScreenSaver : IScreenSaverBus, IDisposable
{
    public const string ServiceName = "org.freedesktop.ScreenSaver";
    public const string ObjectPath = "/org/freedesktop/ScreenSaver";
    public const string InterfaceName = "org.freedesktop.ScreenSaver";

    readonly DBusConnection _connection;

    DBusScreenSaver(DBusConnection connection) => _connection = connection;

    /// <summary>
    /// Connects to the bus at <paramref name="address"/>; null when there is no address.
    /// Throws when the bus cannot be reached.
    /// </summary>
    public static async Task<IScreenSaverBus?> ConnectAsync(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return new DBusScreenSaver(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The session bus of this login, or null when the environment names none.</summary>
    public static Task<IScreenSaverBus?> ConnectSessionAsync() => ConnectAsync(DBusAddress.Session);

    public Task<uint> InhibitAsync(string applicationName, string reason)
    {
        return _connection.CallMethodAsync(CreateMessage(), static (Message message, object? _) => message.GetBodyReader().ReadUInt32());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(
                destination: ServiceName, path: ObjectPath, @interface: InterfaceName, signature: "ss", member: "Inhibit");
            writer.WriteString(applicationName);
            writer.WriteString(reason);
            return writer.CreateMessage();
        }
    }

    public Task UnInhibitAsync(uint cookie)
    {
        return _connection.CallMethodAsync(CreateMessage());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(
                destination: ServiceName, path: ObjectPath, @interface: InterfaceName, signature: "u", member: "UnInhibit");
            writer.WriteUInt32(cookie);
            return writer.CreateMessage();
        }
    }

    // The service drops the holds of a connection that closes, so disposing also ends any hold.
    public void Dispose() => _connection.Dispose();
}
