using System.Buffers.Binary;
using System.Text;

namespace Tinderblade.Game.Tests.Persistence;

/// <summary>
/// Builds MS-NRBF byte sequences record by record from the format's documented layout,
/// independently of the game's writer, to compare against and to craft foreign files.
/// </summary>
internal sealed class NrbfBytes
{
    public const string GameLibrary = "Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly List<byte> bytes = [];

    public byte[] ToArray() => [.. bytes];

    public NrbfBytes Byte(byte value) { bytes.Add(value); return this; }

    public NrbfBytes Int32(int value)
    {
        Span<byte> span = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(span, value);
        bytes.AddRange(span.ToArray());
        return this;
    }

    public NrbfBytes Single(float value)
    {
        Span<byte> span = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(span, value);
        bytes.AddRange(span.ToArray());
        return this;
    }

    public NrbfBytes Int64(long value)
    {
        Span<byte> span = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(span, value);
        bytes.AddRange(span.ToArray());
        return this;
    }

    /// <summary>LengthPrefixedString: UTF-8 byte count in 7-bit groups, low group first.</summary>
    public NrbfBytes String(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        bytes.Add((byte)length);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>SerializationHeaderRecord: type 0, root id 1, header id -1, version 1.0.</summary>
    public NrbfBytes Header() => Byte(0x00).Int32(1).Int32(-1).Int32(1).Int32(0);

    /// <summary>BinaryLibrary: type 0x0C, library id 2, the library name.</summary>
    public NrbfBytes Library(string name = GameLibrary) => Byte(0x0C).Int32(2).String(name);

    /// <summary>
    /// ClassWithMembersAndTypes: type 5, object id 1, class name, member count, member names,
    /// one BinaryType per member (all Primitive), one PrimitiveType per member, library id 2.
    /// </summary>
    public NrbfBytes PrimitiveClass(string className, params (string Name, byte PrimitiveType)[] members)
    {
        Byte(0x05).Int32(1).String(className).Int32(members.Length);
        foreach (var member in members) String(member.Name);
        foreach (var _ in members) Byte(0x00);
        foreach (var member in members) Byte(member.PrimitiveType);
        return Int32(2);
    }

    /// <summary>
    /// ClassWithMembersAndTypes with the member types given in full: each member's BinaryType
    /// (0 primitive, 1 string, 2 object, ...) and its additional type byte, written only for
    /// primitives.
    /// </summary>
    public NrbfBytes TypedClass(string className, params (string Name, byte BinaryType, byte PrimitiveType)[] members)
    {
        Byte(0x05).Int32(1).String(className).Int32(members.Length);
        foreach (var member in members) String(member.Name);
        foreach (var member in members) Byte(member.BinaryType);
        foreach (var member in members)
            if (member.BinaryType == 0) Byte(member.PrimitiveType);
        return Int32(2);
    }

    /// <summary>MemberReference: type 9, the id of the record it points to.</summary>
    public NrbfBytes Reference(int id) => Byte(0x09).Int32(id);

    /// <summary>BinaryObjectString: type 6, object id, the text.</summary>
    public NrbfBytes StringRecord(int id, string text) => Byte(0x06).Int32(id).String(text);

    /// <summary>ObjectNull: type 10.</summary>
    public NrbfBytes Null() => Byte(0x0A);

    public NrbfBytes MessageEnd() => Byte(0x0B);

    public const byte Int32Type = 0x08, Int64Type = 0x09, SingleType = 0x0B, DoubleType = 0x06;

    public static readonly (string, byte)[] DataMembers =
        [("level", Int32Type), ("exp", SingleType), ("health", Int32Type), ("speed", Int32Type)];

    /// <summary>The whole graph of one Data record as the reference serialiser lays it out.</summary>
    public static byte[] DataRecord(int level, float exp, int health, int speed, string library = GameLibrary) =>
        new NrbfBytes().Header().Library(library).PrimitiveClass("Data", DataMembers)
            .Int32(level).Single(exp).Int32(health).Int32(speed).MessageEnd().ToArray();
}
