using Verdigo.Engine;

namespace Verdigo.Desktop;

/// <summary>The persistent data folder of a run, made before anything reads or writes in it.</summary>
internal static class DataFolder
{
    /// <summary>
    /// Creates the folder (<paramref name="dataDir"/>, else VERDIGO_DATA_DIR, else the user's data folder) when it is
    /// not there. A path that names a file, or a folder that cannot be created, stops the run with a message.
    /// </summary>
    public static void Prepare(string? dataDir)
    {
        try
        {
            if (dataDir is null) _ = Platform.persistentDataPath;
            else Directory.CreateDirectory(Path.GetFullPath(dataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var which = dataDir is null ? "The data folder" : "The data folder '" + dataDir + "'";
            throw new OptionsException(which + " cannot be used: " + e.Message, showUsage: false);
        }
    }
}
