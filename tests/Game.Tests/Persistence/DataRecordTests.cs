/*
 * Checks the binary save record from both sides: what DataRecordWriter puts out and what
 * DataRecordReader takes in. Written bytes are compared with a fixed hex dump and with NrbfBytes,
 * which builds the same layout without using the writer, so a mistake shared by writer and reader
 * would still show. The reader is then given round trips, records under other library names,
 * well-formed records of the wrong shape, cut-off records and random damage. The rule throughout
 * is that bytes which aren't a valid Data record end in InvalidDataException and no other
 * exception.
 */
using Tinderblade.Game;

namespace Tinderblade.Game.Tests.Persistence;

public class DataRecordTests
{
    // The worked example of the record layout: library "Game, ...", level 3, exp 12.5, health 100, speed 7.
    private const string WorkedExample =
        "00 01 00 00 00 FF FF FF FF 01 00 00 00 00 00 00 00 0C 02 00 00 00 3B 47 61 6D 65 2C 20 56 65 72" +
        " 73 69 6F 6E 3D 30 2E 30 2E 30 2E 30 2C 20 43 75 6C 74 75 72 65 3D 6E 65 75 74 72 61 6C 2C 20 50" +
        " 75 62 6C 69 63 4B 65 79 54 6F 6B 65 6E 3D 6E 75 6C 6C 05 01 00 00 00 04 44 61 74 61 04 00 00 00" +
        " 05 6C 65 76 65 6C 03 65 78 70 06 68 65 61 6C 74 68 05 73 70 65 65 64 00 00 00 00 08 0B 08 08 02" +
        " 00 00 00 03 00 00 00 00 00 48 41 64 00 00 00 07 00 00 00 0B";

    private static Data Record(int level, float exp, int health, int speed) =>
        new() { level = level, exp = exp, health = health, speed = speed };

    /// <summary>
    /// The hex dump ties the writer to literal bytes, so this test would still catch a wrong layout
    /// if NrbfBytes had the same error. The spaces are removed first because FromHexString rejects
    /// them.
    /// </summary>
    [Fact]
    public void Library_record_names_this_library_with_version_zero()
    {
        Assert.Equal(NrbfBytes.GameLibrary, DataRecordWriter.LibraryName);
        Assert.Equal(Convert.FromHexString(WorkedExample.Replace(" ", "")), DataRecordWriter.ToBytes(Record(3, 12.5f, 100, 7)));
    }

    /// <summary>
    /// The rows cover the ends of the int range, zeros, and floats whose bits are easily lost:
    /// negative zero, NaN, an infinity and the smallest normal value.
    /// </summary>
    [Theory]
    [InlineData(3, 12.5f, 100, 7)]
    [InlineData(0, 0f, 0, 0)]
    [InlineData(int.MinValue, -0.0f, int.MaxValue, -1)]
    [InlineData(1, float.NaN, 2, 3)]
    [InlineData(-40, float.NegativeInfinity, 255, 65536)]
    [InlineData(9, 1.17549435E-38f, 10, 11)]
    public void Saved_bytes_follow_the_documented_layout(int level, float exp, int health, int speed)
    {
        Assert.Equal(NrbfBytes.DataRecord(level, exp, health, speed), DataRecordWriter.ToBytes(Record(level, exp, health, speed)));
    }

    /// <summary>
    /// One length byte holds at most 127, and the usual library name is 59 bytes long, so only a
    /// longer name reaches the branch that writes a second byte.
    /// </summary>
    [Fact]
    public void Long_library_name_gets_a_multi_byte_length_prefix()
    {
        var library = new string('L', 300) + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
        var bytes = DataRecordWriter.ToBytes(Record(1, 2, 3, 4), library);
        Assert.Equal(NrbfBytes.DataRecord(1, 2, 3, 4, library), bytes);
        // The prefix starts at offset 22: 17 bytes of header, 1 byte of record type and 4 bytes of
        // library id come before it.
        Assert.Equal([0xE3, 0x02], bytes[22..24]); // 355 bytes: 0x63 | 0x80, then 355 >> 7 = 2
    }

    [Theory]
    [InlineData(3, 12.5f, 100, 7)]
    [InlineData(int.MinValue, -0.0f, int.MaxValue, -1)]
    [InlineData(1, float.NaN, 2, 3)]
    [InlineData(5, 0.1f, -7, 8)]
    [InlineData(6, float.Epsilon, 0, 0)]
    public void Written_record_reads_back_the_same(int level, float exp, int health, int speed)
    {
        var read = DataRecordReader.Read(new MemoryStream(DataRecordWriter.ToBytes(Record(level, exp, health, speed))));
        Assert.Equal((level, health, speed), (read.level, read.health, read.speed));
        // Float equality treats -0.0 and 0.0 as the same, so the raw bits are compared to prove
        // that the sign, and the exact NaN pattern, survive.
        Assert.Equal(BitConverter.SingleToInt32Bits(exp), BitConverter.SingleToInt32Bits(read.exp));
    }

    /// <summary>
    /// The reader must not depend on the library name: another name, another version and a bare "x"
    /// with no version part all load.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Game, Version=1.4.2.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("x")]
    public void Records_from_other_library_names_are_accepted(string library)
    {
        var read = DataRecordReader.Read(new MemoryStream(NrbfBytes.DataRecord(4, 2.25f, 90, 6, library)));
        Assert.Equal((4, 2.25f, 90, 6), (read.level, read.exp, read.health, read.speed));
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and a piece of the expected message. The bytes are
    /// complete for the types they declare, apart from the text and empty rows, so the reader must
    /// object to the content and not to a short read. That is why "speed as Double" writes an
    /// Int64: both take 8 bytes. Record ids 1 and 2 belong to the class and the library, so string
    /// members use 3; 99 belongs to nothing, and reference 1 points back at the record itself. The
    /// last row exceeds MaxRecordBytes whatever its value, since a whole record comes before the
    /// padding.
    /// </summary>
    public static TheoryData<string, byte[], string> ForeignFiles => new()
    {
        { "class not Data", new NrbfBytes().Header().Library().PrimitiveClass("Other", NrbfBytes.DataMembers)
            .Int32(1).Single(2).Int32(3).Int32(4).MessageEnd().ToArray(), "class \"Other\", expected \"Data\"" },
        { "namespaced Data", new NrbfBytes().Header().Library().PrimitiveClass("Tinderblade.Game.Data", NrbfBytes.DataMembers)
            .Int32(1).Single(2).Int32(3).Int32(4).MessageEnd().ToArray(), "class \"Tinderblade.Game.Data\"" },
        { "exp as Int32", new NrbfBytes().Header().Library().PrimitiveClass("Data",
                ("level", NrbfBytes.Int32Type), ("exp", NrbfBytes.Int32Type), ("health", NrbfBytes.Int32Type), ("speed", NrbfBytes.Int32Type))
            .Int32(1).Int32(2).Int32(3).Int32(4).MessageEnd().ToArray(), "member \"exp\" holds Int32, expected Single" },
        { "level as Int64", new NrbfBytes().Header().Library().PrimitiveClass("Data",
                ("level", NrbfBytes.Int64Type), ("exp", NrbfBytes.SingleType), ("health", NrbfBytes.Int32Type), ("speed", NrbfBytes.Int32Type))
            .Int64(1).Single(2).Int32(3).Int32(4).MessageEnd().ToArray(), "member \"level\" holds Int64, expected Int32" },
        { "speed as Double", new NrbfBytes().Header().Library().PrimitiveClass("Data",
                ("level", NrbfBytes.Int32Type), ("exp", NrbfBytes.SingleType), ("health", NrbfBytes.Int32Type), ("speed", NrbfBytes.DoubleType))
            .Int32(1).Single(2).Int32(3).Int64(4).MessageEnd().ToArray(), "member \"speed\" holds Double, expected Int32" },
        { "a member missing", new NrbfBytes().Header().Library().PrimitiveClass("Data", NrbfBytes.DataMembers[..3])
            .Int32(1).Single(2).Int32(3).MessageEnd().ToArray(), "has the members (level, exp, health)" },
        { "a fifth member", new NrbfBytes().Header().Library().PrimitiveClass("Data", [.. NrbfBytes.DataMembers, ("mana", NrbfBytes.Int32Type)])
            .Int32(1).Single(2).Int32(3).Int32(4).Int32(5).MessageEnd().ToArray(), "has the members (level, exp, health, speed, mana)" },
        { "root is a string", new NrbfBytes().Header().Byte(0x06).Int32(1).String("Data").MessageEnd().ToArray(), "not a class" },
        { "bytes after the end", [.. NrbfBytes.DataRecord(1, 2, 3, 4), 0x00], "1 unexpected bytes follow the message end" },
        { "empty", [], "the file is empty" },
        { "text", "level=3"u8.ToArray(), "does not start with an MS-NRBF serialization header" },
        { "level is a reference to a missing record", new NrbfBytes().Header().Library().TypedClass("Data",
                ("level", 2, 0), ("exp", 0, NrbfBytes.SingleType), ("health", 0, NrbfBytes.Int32Type), ("speed", 0, NrbfBytes.Int32Type))
            .Reference(99).Single(2).Int32(3).Int32(4).MessageEnd().ToArray(), "member \"level\"" },
        { "level is an object holding a string", new NrbfBytes().Header().Library().TypedClass("Data",
                ("level", 2, 0), ("exp", 0, NrbfBytes.SingleType), ("health", 0, NrbfBytes.Int32Type), ("speed", 0, NrbfBytes.Int32Type))
            .StringRecord(3, "ten").Single(2).Int32(3).Int32(4).MessageEnd().ToArray(), "member \"level\"" },
        { "exp is a string member", new NrbfBytes().Header().Library().TypedClass("Data",
                ("level", 0, NrbfBytes.Int32Type), ("exp", 1, 0), ("health", 0, NrbfBytes.Int32Type), ("speed", 0, NrbfBytes.Int32Type))
            .Int32(1).StringRecord(3, "2.5").Int32(3).Int32(4).MessageEnd().ToArray(), "member \"exp\"" },
        { "health is a null object", new NrbfBytes().Header().Library().TypedClass("Data",
                ("level", 0, NrbfBytes.Int32Type), ("exp", 0, NrbfBytes.SingleType), ("health", 2, 0), ("speed", 0, NrbfBytes.Int32Type))
            .Int32(1).Single(2).Null().Int32(4).MessageEnd().ToArray(), "member \"health\"" },
        { "speed is a reference to the root", new NrbfBytes().Header().Library().TypedClass("Data",
                ("level", 0, NrbfBytes.Int32Type), ("exp", 0, NrbfBytes.SingleType), ("health", 0, NrbfBytes.Int32Type), ("speed", 2, 0))
            .Int32(1).Single(2).Int32(3).Reference(1).MessageEnd().ToArray(), "member \"speed\"" },
        { "too large", [.. NrbfBytes.DataRecord(1, 2, 3, 4), .. new byte[DataRecordReader.MaxRecordBytes]], "too large" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void Anything_but_a_Data_record_is_rejected_with_the_reason(string file, byte[] bytes, string reason)
    {
        // Throws accepts this exact exception type only, so a subclass or a stray end-of-stream
        // error fails the test.
        var error = Assert.Throws<InvalidDataException>(() => DataRecordReader.Read(new MemoryStream(bytes)));
        // Contains is called by hand so that a failure can name the row and show the full message.
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{file}: {error.Message}");
    }

    [Fact]
    public void Every_truncation_of_a_record_is_rejected()
    {
        var whole = DataRecordWriter.ToBytes(Record(3, 12.5f, 100, 7));
        // Runs from 0 bytes up to one short of the whole; the full length is left out because that
        // record is valid.
        for (var length = 0; length < whole.Length; length++)
            Assert.Throws<InvalidDataException>(() => DataRecordReader.Read(new MemoryStream(whole[..length])));
        // The record has 148 bytes and its member names begin at offset 96, so a cut at 100 falls
        // inside the first name, "level".
        Assert.Contains("truncated", Assert.Throws<InvalidDataException>(() => DataRecordReader.Read(new MemoryStream(whole[..100]))).Message);
    }

    /// <summary>
    /// Only InvalidDataException is caught, so any other exception leaves the loop and fails the
    /// test. Success is allowed as well: a changed byte inside a stored number still gives a
    /// readable record.
    /// </summary>
    [Fact]
    public void Random_and_corrupted_bytes_never_escape_as_another_failure()
    {
        var whole = DataRecordWriter.ToBytes(Record(3, 12.5f, 100, 7));
        // The header is 1 type byte and four 4-byte integers, 17 bytes in all. Keeping it whole
        // lets the noise behind it reach the later parsing steps.
        var header = whole[..17];
        // The fixed seed gives the same inputs on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var round = 0; round < 2000; round++)
        {
            byte[] bytes;
            switch (round % 3)
            {
                case 0: // noise
                    bytes = new byte[random.Next(1, 300)];
                    random.NextBytes(bytes);
                    break;
                case 1: // a valid header, then noise
                    // The length runs from 0 to 299, so a header with nothing after it can come up
                    // too.
                    var tail = new byte[random.Next(0, 300)];
                    random.NextBytes(tail);
                    bytes = [.. header, .. tail];
                    break;
                default: // one byte of a good record flipped
                    bytes = (byte[])whole.Clone();
                    // The XOR value runs from 1 to 255 and is never 0, so the chosen byte really
                    // changes.
                    bytes[random.Next(bytes.Length)] ^= (byte)random.Next(1, 256);
                    break;
            }
            try
            {
                DataRecordReader.Read(new MemoryStream(bytes));
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
