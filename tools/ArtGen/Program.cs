using Tinderblade.ArtGen;

// Regenerates every sprite sheet, font and sound in content/ from the text sources in content/art.
// Usage: dotnet run --project tools/ArtGen [-- --root DIR] [--preview DIR [--zoom N]]
string? root = null, preview = null;
int zoom = 4;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
    else if (args[i] == "--preview" && i + 1 < args.Length) preview = args[++i];
    else if (args[i] == "--zoom" && i + 1 < args.Length && int.TryParse(args[i + 1], out zoom) && zoom > 0) i++;
    else { Console.Error.WriteLine($"unknown argument '{args[i]}'"); return 2; }
}
root ??= Generator.FindRoot(Directory.GetCurrentDirectory());
if (root == null) { Console.Error.WriteLine("cannot find the repository root (Tinderblade.slnx); pass --root DIR"); return 2; }
try
{
    var report = Generator.Run(Path.Combine(root, "content"), preview, zoom: zoom);
    foreach (var line in report) Console.WriteLine(line);
    return 0;
}
catch (ArtException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
