namespace Verdigo.Backend.Tests;

public sealed class AudioFilesTests
{
    [Fact]
    public void TheAudioFolder_IsAnOption_WithAUserDataFolderByDefault()
    {
        Assert.Equal(Path.GetFullPath("music"), BackendOptions.Parse(["--audio-dir", "music"]).AudioFolder);
        Assert.EndsWith(Path.Combine("Verdigo.Backend", "audio"), BackendOptions.Parse([]).AudioFolder);
        Assert.Contains("--audio-dir", BackendOptions.Usage);
    }
}
