using System.Reflection;
using System.Text;
using static Tinderblade.Game.DataRecordFormat;

namespace Tinderblade.Game;

/// <summary>
/// Writes a <see cref="Data"/> record as one MS-NRBF object graph, byte for byte as the
/// format's reference serialiser lays it out by default. Only this one shape is ever written,
/// so the records are emitted directly rather than through a general serialiser.
/// </summary>
public static class DataRecordWriter
{
    /// <summary>
    /// This library's display name with version 0.0.0.0, the name the library record carries.
    /// </summary>
    public static string LibraryName { get; } = BuildLibraryName();

    public static byte[] ToBytes(Data data) => ToBytes(data, LibraryName);

    internal static byte[] ToBytes(Data data, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream(160);
        // BinaryWriter is little-endian on every platform, as the format requires.
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(SerializationHeader);
            writer.Write(RootId);
            writer.Write(-1);  // header id
            writer.Write(1);   // major version
            writer.Write(0);   // minor version

            writer.Write(BinaryLibrary);
            writer.Write(LibraryId);
            WriteLengthPrefixed(writer, libraryName);

            writer.Write(ClassWithMembersAndTypes);
            writer.Write(RootId);
            WriteLengthPrefixed(writer, ClassName);
            writer.Write(MemberNames.Length);
            foreach (var name in MemberNames) WriteLengthPrefixed(writer, name);
            foreach (var _ in MemberNames) writer.Write(BinaryTypePrimitive);
            writer.Write(PrimitiveInt32);
            writer.Write(PrimitiveSingle);
            writer.Write(PrimitiveInt32);
            writer.Write(PrimitiveInt32);
            writer.Write(LibraryId);

            writer.Write(data.level);
            writer.Write(data.exp);
            writer.Write(data.health);
            writer.Write(data.speed);

            writer.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    // UTF-8 byte count in 7-bit groups, low group first, then the bytes.
    private static void WriteLengthPrefixed(BinaryWriter writer, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        writer.Write7BitEncodedInt(bytes.Length);
        writer.Write(bytes);
    }

    private static string BuildLibraryName()
    {
        var name = typeof(Data).Assembly.GetName();
        name.Version = new Version(0, 0, 0, 0);
        return name.FullName;
    }
}
