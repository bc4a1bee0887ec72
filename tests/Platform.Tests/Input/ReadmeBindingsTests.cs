/*
 * Keeps the README's controls table and the shipped input.yaml in step. The test loads the
 * bindings from the test output and turns them into rows of name, keys and gamepad buttons, then
 * parses the README found at the repository root into the same shape. Names are compared first,
 * then each row's lists.
 */
namespace Tinderblade.Platform.Tests.Input;

public class ReadmeBindingsTests
{
    private static string RepositoryFile(string name)
    {
        // Climbs from the test output folder until a folder holds the solution file; Parent is
        // null above the drive's root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinderblade.slnx"))) return Path.Combine(dir.FullName, name);
        throw new FileNotFoundException("the repository root (Tinderblade.slnx) is not above the test folder");
    }

    /// <summary>The rows of the README's controls table: name, keys, gamepad buttons, as written.</summary>
    private static Dictionary<string, (string[] Keys, string[] Pads)> ReadmeTable()
    {
        var lines = File.ReadAllLines(RepositoryFile("README.md"));
        // FindIndex gives -1 when no line matches, which the assert turns into a readable failure.
        var start = Array.FindIndex(lines, l => l.Trim() == "| Action | Keyboard | Gamepad |");
        Assert.True(start >= 0, "README.md has no \"| Action | Keyboard | Gamepad |\" table");
        var rows = new Dictionary<string, (string[], string[])>();
        // Skips the heading and the dashes below it; the first line not starting with a pipe ends
        // the table.
        foreach (var line in lines.Skip(start + 2).TakeWhile(l => l.StartsWith('|')))
        {
            var cells = line.Trim('|', ' ').Split('|').Select(c => c.Trim()).ToArray();
            static string[] Names(string cell) => cell.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Add throws on a name listed twice.
            rows.Add(cells[0], (Names(cells[1]), Names(cells[2])));
        }
        return rows;
    }

    [Fact]
    public void The_readme_controls_table_is_the_bindings_file()
    {
        var bindings = InputBindings.Load(Path.Combine(AppContext.BaseDirectory, "content", "input.yaml"));
        var expected = new Dictionary<string, (string[], string[])>();
        foreach (var b in bindings.Buttons) expected[b.Name] = (b.Keys.Select(k => k.ToString()).ToArray(), b.Gamepad.Select(p => p.ToString()).ToArray());
        // Actions with neither keys nor gamepad buttons need no README row.
        foreach (var a in bindings.Actions.Where(a => a.Keys.Count + a.Gamepad.Count > 0))
            expected[a.Name] = (a.Keys.Select(k => k.ToString()).ToArray(), a.Gamepad.Select(p => p.ToString()).ToArray());

        var table = ReadmeTable();
        // Equal name sets make the table[name] lookups below sure to succeed.
        Assert.Equal(expected.Keys.Order(), table.Keys.Order());
        foreach (var (name, (keys, pads)) in expected)
        {
            // SequenceEqual compares order too, so keys must be listed as in the bindings file.
            Assert.True(keys.SequenceEqual(table[name].Keys), $"README keys of \"{name}\": {string.Join(", ", table[name].Keys)}; content/input.yaml: {string.Join(", ", keys)}");
            Assert.True(pads.SequenceEqual(table[name].Pads), $"README gamepad of \"{name}\": {string.Join(", ", table[name].Pads)}; content/input.yaml: {string.Join(", ", pads)}");
        }
    }
}
