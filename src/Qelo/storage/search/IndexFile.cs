using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace LexicalSearch;

/// <summary>
/// The framing shared by the index files: a magic word, the format version, the id of the save
/// that wrote the file and its document count, then the body, then a CRC-32 of all before it.
/// The save id and the document count let a load tell whether the files belong together.
/// </summary>
static class IndexFile
{
    const uint Magic = 0x58534C51; // "QLSX" read little-endian
    const int Version = 1;

    public readonly record struct Header(Guid SaveId, int DocumentCount);

    /// <summary>Writes a whole file and flushes it to the disk.</summary>
    public static void Write(string path, Header header, Action<BinaryWriter> writeBody, UnixFileMode mode)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write(header.SaveId.ToByteArray());
            writer.Write(header.DocumentCount);
            writeBody(writer);
        }
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.HashToUInt32(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)));
        buffer.Write(crc);

        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        using var file = new FileStream(path, options);
        buffer.Position = 0;
        buffer.CopyTo(file);
        file.Flush(flushToDisk: true);
    }

    /// <summary>Reads a whole file; throws <see cref="InvalidDataException"/> when it is damaged or unknown.</summary>
    public static T Read<T>(string path, Func<Header, BinaryReader, T> readBody)
    {
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length < 4) throw new InvalidDataException(Path.GetFileName(path) + " is truncated");
        int bodyEnd = bytes.Length - 4;
        if (Crc32.HashToUInt32(bytes.AsSpan(0, bodyEnd)) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bodyEnd)))
            throw new InvalidDataException(Path.GetFileName(path) + " fails its checksum");

        using var reader = new BinaryReader(new MemoryStream(bytes, 0, bodyEnd, writable: false), Encoding.UTF8);
        try
        {
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != Version)
                throw new InvalidDataException(Path.GetFileName(path) + " has an unknown format");
            byte[] saveId = reader.ReadBytes(16);
            if (saveId.Length != 16) throw new EndOfStreamException();
            var header = new Header(new Guid(saveId), reader.ReadInt32());
            T body = readBody(header, reader);
            if (reader.BaseStream.Position != bodyEnd)
                throw new InvalidDataException(Path.GetFileName(path) + " has trailing bytes");
            return body;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException(Path.GetFileName(path) + " ends early");
        }
    }

    /// <summary>A number read from a file, refused when negative.</summary>
    public static int ReadNonNegative(BinaryReader reader)
    {
        int value = reader.Read7BitEncodedInt();
        if (value < 0) throw new InvalidDataException("negative number");
        return value;
    }

    /// <summary>The size of a collection, refused when negative or larger than the bytes left could hold.</summary>
    public static int ReadCount(BinaryReader reader)
    {
        int count = reader.Read7BitEncodedInt();
        if (count < 0 || count > reader.BaseStream.Length - reader.BaseStream.Position)
            throw new InvalidDataException("count out of range");
        return count;
    }
}
