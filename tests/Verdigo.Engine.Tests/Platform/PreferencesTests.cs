/*
 * Checks that preferences persist to their file and that an atomic write replaces a file whole.
 * Preferences.Reset plays the part of a restart. After it, the getters must find their values in
 * the file again, not in memory.
 */
namespace Verdigo.Engine.Tests.Platform;

[Collection("Engine")]
public sealed class PreferencesTests : EngineFixture
{
    [Fact]
    public void Values_SurviveAReloadFromTheFile()
    {
        Preferences.SetString("userId", "player-1");
        Preferences.SetInt("soundMute", 1);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.Reset();
        Assert.Equal("player-1", Preferences.GetString("userId"));
        Assert.Equal(1, Preferences.GetInt("soundMute"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.True(Preferences.HasKey("soundMute"));
        Preferences.DeleteKey("soundMute");
        Preferences.Reset();
        Assert.False(Preferences.HasKey("soundMute"));
        Assert.Equal(7, Preferences.GetInt("soundMute", 7));
        Assert.Equal("", Preferences.GetString("missing"));
    }

    [Fact]
    public void UnreadableFile_IsLoggedAndStartsEmpty()
    {
        // The JSON stops inside a string, as after a cut-off write. The getter must return the
        // caller's default and log a warning instead of throwing.
        File.WriteAllText(Preferences.FilePath, "{\"userId\": \"half");
        Assert.Equal("none", Preferences.GetString("userId", "none"));
        Assert.Contains(Host.Logs, l => l.type == LogType.Warning && l.message.Contains("cannot be read"));
        // Setting a value after the failed read must replace the broken file, since the reload
        // below reads it back.
        Preferences.SetString("userId", "fresh");
        Preferences.Reset();
        Assert.Equal("fresh", Preferences.GetString("userId"));
    }

    [Fact]
    public void AtomicWrite_LeavesNoTemporaryFilesAndReplacesWhole()
    {
        var file = Path.Combine(Host.DataDir, "sub", "data.json");
        AtomicFile.WriteAllText(file, "first");
        AtomicFile.WriteAllText(file, "second, longer than the first");
        Assert.Equal("second, longer than the first", File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
    }
}
