using System.Text.RegularExpressions;

namespace Vandra.Game.Tests;

/// <summary>The game's folders are namespaces, and core/ (the root namespace) reaches no other folder.</summary>
public sealed partial class LayoutTests
{
    private static string GameSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vandra.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Vandra.Game");
    }

    private static IEnumerable<(string Folder, string Path)> Files()
    {
        var root = GameSource();
        foreach (var f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f);
            if (rel.StartsWith("obj", StringComparison.Ordinal) || rel.StartsWith("bin", StringComparison.Ordinal)) continue;
            int slash = rel.IndexOf(Path.DirectorySeparatorChar);
            yield return (slash < 0 ? "" : rel[..slash], f);
        }
    }

    [GeneratedRegex(@"^namespace ([A-Za-z.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"Vandra\.Game\.(Ai|Bridge|Camera|Content|Frontend|Hud|Items|Match|Network|Player|Vehicles)")]
    private static partial Regex OtherFolder();

    [Fact]
    public void Each_folder_is_its_namespace_and_core_names_no_other_folder()
    {
        var faults = new List<string>();
        foreach (var (folder, path) in Files())
        {
            var text = File.ReadAllText(path);
            var ns = NamespaceLine().Match(text);
            string expected = folder is "" or "core" ? "Vandra.Game" : "Vandra.Game." + char.ToUpperInvariant(folder[0]) + folder[1..];
            if (ns.Success && ns.Groups[1].Value != expected) faults.Add($"{path}: namespace {ns.Groups[1].Value}, expected {expected}");
            if (folder == "core" && OtherFolder().IsMatch(text)) faults.Add($"{path}: core names {OtherFolder().Match(text).Value}");
        }
        Assert.Empty(faults);
    }
}
