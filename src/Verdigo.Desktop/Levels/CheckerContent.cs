namespace Verdigo.Desktop;

/// <summary>
/// The content folder the checker's runs read: the levels folder's parent when it holds the game's content (the
/// source tree's or a copy of it), otherwise a temporary folder that shows the given levels beside the rest of
/// the shipped content, so that a folder holding only level files (the editor's saved levels) can be checked.
/// </summary>
internal static class CheckerContent
{
    private const string TypeDataFile = "typeData.json";

    public static string For(string levelsDir)
    {
        var parent = Path.GetDirectoryName(levelsDir)!;
        if (Path.GetFileName(levelsDir) == "levels" && File.Exists(Path.Combine(parent, TypeDataFile))) return parent;
        var shipped = Engine.Resources.contentRoot;
        if (!File.Exists(Path.Combine(shipped, TypeDataFile)))
            throw new OptionsException("Cannot find the game's content beside " + levelsDir + " or in " + shipped + ".");
        var root = Path.Combine(Path.GetTempPath(), "verdigo-check-" + Environment.ProcessId);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        Directory.CreateDirectory(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name == "levels") continue;
            var link = Path.Combine(root, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
        Directory.CreateSymbolicLink(Path.Combine(root, "levels"), levelsDir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        };
        return root;
    }
}
