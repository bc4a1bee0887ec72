using System.Text;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

/// <summary>
/// Seeded mutations of valid save files (bit flips, truncation, huge lengths, splices, repeated
/// chunks, tokens of the wrong type) and the three readers they are thrown at. Every input is
/// rebuilt from the run's seed and its number, so a failure can be replayed exactly. Shared by
/// the unit test and the longer fuzz run in bench/SaveFuzz.
/// </summary>
public static class SaveFuzzer
{
    /// <summary>The input numbered <paramref name="index"/> of the run seeded <paramref name="seed"/>.</summary>
    public static byte[] Input(int seed, int index, IReadOnlyList<byte[]> seeds)
    {
        var random = new Random(unchecked(seed * 1_000_003 + index));
        var bytes = seeds[random.Next(seeds.Count)].ToList();
        var mutations = random.Next(1, 4);
        for (var m = 0; m < mutations; m++) Mutate(bytes, random, seeds);
        return bytes.ToArray();
    }

    private static readonly byte[][] Tokens =
        [.. new[] { "{", "}", "[", "]", "\"", ":", ",", "null", "true", "-1e999", "\"XP\"", "{\"x\":", "[[[[[[[[", "\\u0000" }.Select(Encoding.UTF8.GetBytes)];

    private static readonly int[] HugeLengths = [int.MaxValue, -1, int.MinValue, 0x40000000, 0x00FFFFFF, 65536];

    private static void Mutate(List<byte> bytes, Random random, IReadOnlyList<byte[]> seeds)
    {
        var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
        switch (random.Next(7))
        {
            case 0: // a few bits flipped
                for (var i = random.Next(1, 9); i > 0 && bytes.Count > 0; i--)
                {
                    var p = random.Next(bytes.Count);
                    bytes[p] ^= (byte)(1 << random.Next(8));
                }
                break;
            case 1: // cut short
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 2: // a length or count field made absurd
                var value = BitConverter.GetBytes(HugeLengths[random.Next(HugeLengths.Length)]);
                for (var i = 0; i < 4 && at + i < bytes.Count; i++) bytes[at + i] = value[i];
                break;
            case 3: // the head of one file spliced onto the tail of another
                var other = seeds[random.Next(seeds.Count)];
                var from = other.Length == 0 ? 0 : random.Next(other.Length);
                bytes.RemoveRange(at, bytes.Count - at);
                bytes.AddRange(other.AsSpan(from).ToArray());
                break;
            case 4: // a chunk repeated, nesting records inside records
                var length = Math.Min(bytes.Count - at, random.Next(1, 64));
                var chunk = bytes.GetRange(at, length);
                for (var i = random.Next(1, 6); i > 0; i--) bytes.InsertRange(at, chunk);
                break;
            case 5: // a token of another type dropped in
                bytes.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                break;
            default: // bytes overwritten with random ones
                for (var i = random.Next(1, 16); i > 0 && at < bytes.Count; i--, at++) bytes[at] = (byte)random.Next(256);
                break;
        }
    }

    /// <summary>Null when the binary reader returns a record or its own format error; otherwise what escaped.</summary>
    public static string? CheckBinary(byte[] input)
    {
        try
        {
            DataRecordReader.Read(new MemoryStream(input, writable: false));
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

    /// <summary>Null when the JSON record loads or is reported damaged and replaced by a default; otherwise what escaped.</summary>
    public static string? CheckJson(string dataDirectory, byte[] input)
    {
        File.WriteAllBytes(Path.Combine(dataDirectory, "data.json"), input);
        try
        {
            return FileManager.Load<SaveGame>("data.json") == null ? "Load returned null" : null;
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

    /// <summary>
    /// Null when the store opens on the bytes (or sets them aside and starts afresh) and then
    /// keeps a value; otherwise what went wrong. <paramref name="saving"/> tells whether the
    /// opened store writes to its file.
    /// </summary>
    public static string? CheckStore(string dataDirectory, byte[] input, DebugLog log, out bool saving)
    {
        saving = false;
        foreach (var file in Directory.GetFiles(dataDirectory)) File.Delete(file);
        File.WriteAllBytes(Path.Combine(dataDirectory, ProgressStore.FileName), input);
        try
        {
            using var store = ProgressStore.Open(dataDirectory, log);
            saving = store.IsSaving;
            store.SetInt("fuzz", 7);
            return store.GetInt("fuzz") == 7 ? null : "a value written was not read back";
        }
        catch (Exception e)
        {
            return e.ToString();
        }
    }

    public static string Describe(string reader, int seed, int index, byte[] input, string failure) =>
        $"{reader} failed on input {index} of seed {seed} ({input.Length} bytes, base64 {Convert.ToBase64String(input)}):\n{failure}";
}
