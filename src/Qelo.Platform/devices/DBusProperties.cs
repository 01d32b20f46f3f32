/*
 * Builds and parses messages for the standard D-Bus property and object-tree interfaces, holding
 * no state of its own. On the calling side, a method writes a request, sends it and decodes the
 * reply in a callback; on the answering side, the code writes a reply or a signal. Nested
 * dictionaries are handled in layers, so the object-tree reader and writer each hand the inner
 * a{sa{sv}} to a helper that also works alone. Values must be read and written in exactly the
 * order and types the signature declares.
 */
using Tmds.DBus.Protocol;

namespace Qelo.Platform.Devices;

/// <summary>
/// The org.freedesktop.DBus.Properties and ObjectManager calls and shapes, for the services reached
/// over the system bus. Readers and writers are structs: they go by reference.
/// </summary>
internal static class DBusProperties
{
    public const string Interface = "org.freedesktop.DBus.Properties";
    public const string ObjectManager = "org.freedesktop.DBus.ObjectManager";

    /// <summary>
    /// The interface argument owns the property and travels in the body, while the header names the
    /// Properties interface. The variant's inner type is not checked here, so the caller must check
    /// it.
    /// </summary>
    public static Task<VariantValue> Get(DBusConnection connection, string service, string path, string @interface, string name)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: service, path: path, @interface: Interface, signature: "ss", member: "Get");
        writer.WriteString(@interface);
        writer.WriteString(name);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) => message.GetBodyReader().ReadVariantValue());
    }

    /// <summary>
    /// The value goes out as a variant carrying its own type: a bool is sent as v holding b. That
    /// inner type has to be the one the service expects for the property.
    /// </summary>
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
        // No signature is given because the body is empty, so this suits only members that take no
        // arguments.
        writer.WriteMethodCallHeader(destination: service, path: path, @interface: @interface, member: member);
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
            message.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
    }

    /// <summary>Every object of the service's tree: path → interface → properties.</summary>
    public static Task<Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>> GetManagedObjects(
        DBusConnection connection, string service, string path)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: service, path: path, @interface: ObjectManager, member: "GetManagedObjects");
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message message, object? _) =>
        {
            // The reader needs a local variable because it is passed by reference, and the nested
            // reads advance this one position.
            Reader reader = message.GetBodyReader();
            return ReadManagedObjects(ref reader);
        });
    }

    /// <summary>Reads a{oa{sa{sv}}}.</summary>
    public static Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> ReadManagedObjects(ref Reader reader)
    {
        var objects = new Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>>(StringComparer.Ordinal);
        ArrayEnd end = reader.ReadDictionaryStart();
        // Each pass must consume one whole entry, key then value, or the next read would start in
        // the middle of an entry. An empty array yields an empty dictionary, not null.
        while (reader.HasNext(end))
        {
            string path = reader.ReadObjectPathAsString();
            objects[path] = ReadInterfaces(ref reader);
        }
        return objects;
    }

    /// <summary>Reads a{sa{sv}}: interface → properties.</summary>
    public static Dictionary<string, Dictionary<string, VariantValue>> ReadInterfaces(ref Reader reader)
    {
        var interfaces = new Dictionary<string, Dictionary<string, VariantValue>>(StringComparer.Ordinal);
        ArrayEnd end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            string name = reader.ReadString();
            // Assigning through the indexer means a repeated name keeps the last value instead of
            // throwing.
            interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
        }
        return interfaces;
    }

    /// <summary>Writes a{oa{sa{sv}}}.</summary>
    public static void WriteManagedObjects(ref MessageWriter writer, IEnumerable<(string Path, string Interface, Dictionary<string, VariantValue> Properties)> objects)
    {
        ArrayStart all = writer.WriteDictionaryStart();
        // A path must appear as one key, so its interfaces are gathered first: (/a, I1), (/b, I1),
        // (/a, I2) becomes two entries, /a with I1 and I2, then /b with I1.
        foreach (var group in objects.GroupBy(o => o.Path))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteObjectPath(group.Key);
            WriteInterfaces(ref writer, group.Select(o => (o.Interface, o.Properties)));
        }
        writer.WriteDictionaryEnd(all);
    }

    /// <summary>Answers GetManagedObjects with the objects: (path, interface, properties) each.</summary>
    public static void ReplyManagedObjects(MethodContext context, IEnumerable<(string Path, string Interface, Dictionary<string, VariantValue> Properties)> objects)
    {
        // A using variable cannot be passed by reference, hence the explicit try and finally. The
        // signature must match what WriteManagedObjects writes.
        MessageWriter writer = context.CreateReplyWriter("a{oa{sa{sv}}}");
        try
        {
            WriteManagedObjects(ref writer, objects);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>Writes a{sa{sv}}.</summary>
    public static void WriteInterfaces(ref MessageWriter writer, IEnumerable<(string Interface, Dictionary<string, VariantValue> Properties)> interfaces)
    {
        // The array's length is known only after its entries are written, so this start token must
        // go back to WriteDictionaryEnd.
        ArrayStart all = writer.WriteDictionaryStart();
        foreach (var (name, properties) in interfaces)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteDictionary(properties);
        }
        writer.WriteDictionaryEnd(all);
    }

    /// <summary>The PropertiesChanged signal of one object: its interface and the changed values.</summary>
    public static MessageBuffer PropertiesChanged(DBusConnection connection, string path, string @interface, Dictionary<string, VariantValue> changed)
    {
        using var writer = connection.GetMessageWriter();
        // A null destination makes the signal a broadcast. The message is only built here; sending
        // it is up to the caller.
        writer.WriteSignalHeader(destination: null, path: path, @interface: Interface, signature: "sa{sv}as", member: "PropertiesChanged");
        writer.WriteString(@interface);
        writer.WriteDictionary(changed);
        // The third body value lists properties invalidated without a new value. It is always
        // empty, so every change to report must be in the dictionary with its value.
        writer.WriteArray(Array.Empty<string>());
        return writer.CreateMessage();
    }
}
