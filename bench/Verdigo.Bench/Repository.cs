namespace Verdigo.Bench;

/// <summary>The repository the benchmark was built from, for the game's own content files.</summary>
public static class Repository
{
    /// <summary>The game's shipped type data, with its levels and their solutions beside it.</summary>
    public static string TypeData => Path.Combine(Root, "src", "Verdigo.Game", "content", "typeData.json");

    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Verdigo.sln"))) return dir.FullName;
            }
            throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
        }
    }
}
