/*
 * Builds the game's sprites, fonts, sounds and music from the text sources in the content folder's
 * art subfolder. Run loads the shared palette first, since sheets and fonts need it, then handles
 * each kind in turn: parse or synthesise, encode, write, and add a report line. It catches
 * nothing, so a faulty source ends the run with the earlier outputs already on disk. Preview
 * images are an optional extra for people to look at.
 */
namespace Tinderblade.ArtGen;

public static class Generator
{
    /// <summary>
    /// Climbs from start through its parents to the nearest folder holding the solution file; null
    /// once the top of the drive is passed.
    /// </summary>
    public static string? FindRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tinderblade.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>Builds everything into <paramref name="content"/>; returns one line per output for the console.</summary>
    public static List<string> Run(string content, string? preview, string? outContent = null, int zoom = 4)
    {
        // Only outputs move with outContent; sources are still read from content.
        outContent ??= content;
        var art = Path.Combine(content, "art");
        var palette = Palette.Load(Path.Combine(art, "palette.txt"));
        var outSprites = Path.Combine(outContent, "sprites");
        var outFonts = Path.Combine(outContent, "fonts");
        var outSounds = Path.Combine(outContent, "sounds");
        // Made up front because the File.Write calls below don't create missing folders.
        foreach (var d in new[] { outSprites, outFonts, outSounds }) Directory.CreateDirectory(d);
        if (preview != null) Directory.CreateDirectory(preview);
        var report = new List<string>();

        // Sorted ordinally so the report order doesn't hang on the file system's listing order.
        foreach (var file in Directory.GetFiles(art, "*.art").Order(StringComparer.Ordinal))
        {
            var sheet = ArtSheet.Parse(file, palette);
            var packed = PackedSheet.Pack(sheet);
            File.WriteAllBytes(Path.Combine(outSprites, sheet.Name + ".png"), Png.Encode(packed.Texture));
            File.WriteAllText(Path.Combine(outSprites, sheet.Name + ".yaml"), packed.Yaml);
            report.Add($"sprites/{sheet.Name}: {packed.Texture.Width}x{packed.Texture.Height}, {packed.FrameNames.Count} frames");
            if (preview != null && sheet.Preview)
                File.WriteAllBytes(Path.Combine(preview, sheet.Name + ".png"), Png.Encode(Preview(packed.Texture, zoom)));
        }

        var fontSrc = Path.Combine(art, "font.txt");
        // Fonts, sounds and music are each skipped when their source is absent, whereas the
        // palette is loaded unconditionally.
        if (File.Exists(fontSrc))
        {
            foreach (var font in PixelFont.Build(fontSrc, palette))
            {
                File.WriteAllBytes(Path.Combine(outFonts, font.Name + ".png"), Png.Encode(font.Texture));
                File.WriteAllText(Path.Combine(outFonts, font.Name + ".yaml"), font.Yaml);
                report.Add($"fonts/{font.Name}: {font.Texture.Width}x{font.Texture.Height}");
                if (preview != null)
                {
                    const string text = "TINDERBLADE  Coins: 1234  HP 80/100\nThe quick brown fox jumps over the lazy dog.\n0123456789 !\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}~\nPAUSED - Resume - Menu - Quit   Upgrade: 200";
                    // Samples are enlarged at most three times, so the default zoom of 4 becomes 3
                    // here.
                    File.WriteAllBytes(Path.Combine(preview, "font_" + font.Name + ".png"), Png.Encode(font.Sample(text, 0x36606fFFu).Scaled(Math.Min(zoom, 3))));
                }
            }
        }

        var soundSrc = Path.Combine(art, "sounds.txt");
        if (File.Exists(soundSrc))
        {
            foreach (var (name, samples) in Synth.Build(soundSrc))
            {
                File.WriteAllBytes(Path.Combine(outSounds, name + ".wav"), Wav.Encode(samples, Synth.SampleRate));
                // The cast avoids integer division, which would drop the fraction and show a
                // half-second sound as 0.00.
                report.Add($"sounds/{name}.wav: {samples.Length / (double)Synth.SampleRate:0.00} s");
            }
        }

        var musicSrc = Path.Combine(art, "music.txt");
        if (File.Exists(musicSrc))
        {
            foreach (var (name, samples) in Music.Build(musicSrc))
            {
                // The prefix keeps a track apart from a sound effect of the same name in the
                // shared folder: 'theme' becomes music_theme.wav beside theme.wav.
                File.WriteAllBytes(Path.Combine(outSounds, "music_" + name + ".wav"), Wav.Encode(samples, Synth.SampleRate));
                report.Add($"sounds/music_{name}.wav: {samples.Length / (double)Synth.SampleRate:0.00} s (loop)");
            }
        }
        return report;
    }

    /// <summary>Enlarged copy on a two-tone checker so transparency and stray pixels are easy to spot.</summary>
    public static RgbaImage Preview(RgbaImage img, int scale)
    {
        // Scaled before the checker is laid, so its squares stay 8 output pixels wide at any zoom.
        // Pixel (7, 0) gives 0 and the first tone, (8, 0) gives 1 and the second, and (8, 8) gives
        // 2, which is the first again.
        var big = img.Scaled(scale);
        var bg = new RgbaImage(big.Width, big.Height);
        for (int y = 0; y < bg.Height; y++)
            for (int x = 0; x < bg.Width; x++)
                bg[x, y] = ((x / 8 + y / 8) & 1) == 0 ? 0x5a6a7aFFu : 0x4a5a6aFFu;
        bg.Draw(big, 0, 0);
        return bg;
    }
}
