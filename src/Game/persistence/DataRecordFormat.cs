namespace Tinderblade.Game;

/// <summary>
/// Constants of the MS-NRBF records that make up a saved <see cref="Data"/> graph, shared by
/// the writer and the reader so that both agree on names and order.
/// </summary>
internal static class DataRecordFormat
{
    public const string ClassName = "Data";
    public static readonly string[] MemberNames = ["level", "exp", "health", "speed"];

    // Record types.
    public const byte SerializationHeader = 0x00;
    public const byte ClassWithMembersAndTypes = 0x05;
    public const byte MessageEnd = 0x0B;
    public const byte BinaryLibrary = 0x0C;

    // Member type information.
    public const byte BinaryTypePrimitive = 0x00;
    public const byte PrimitiveInt32 = 0x08;
    public const byte PrimitiveSingle = 0x0B;

    // The reference serialiser numbers objects and libraries with one counter.
    public const int RootId = 1;
    public const int LibraryId = 2;
}
