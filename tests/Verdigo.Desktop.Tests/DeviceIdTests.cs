using Verdigo.Engine;

namespace Verdigo.Desktop.Tests;

/// <summary>One machine as many players: VERDIGO_DEVICE_ID sets the id a first start takes, and a stored id still wins.</summary>
public sealed class DeviceIdTests
{
    [Fact]
    public void Each_data_folder_takes_the_id_it_was_first_started_with()
    {
        using var first = new TempDir();
        using var second = new TempDir();
        foreach (var (dir, id) in new[] { (first, "qa-player-1"), (second, "qa-player-2"), (first, "qa-player-3") })
        {
            var r = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", dir.Path],
                environment: new Dictionary<string, string> { [Platform.DeviceIdVariable] = id });
            Assert.True(r.ExitCode == 0, r.StdErr);
        }
        Assert.Equal("qa-player-1", UserId(first));
        Assert.Equal("qa-player-2", UserId(second));
    }

    private static string? UserId(TempDir dir) =>
        Json.ParseObject(File.ReadAllText(Path.Combine(dir.Path, Preferences.FileName))).GetValueOrDefault("userId") as string;
}
