using Verdigo.Engine;
using static Verdigo.Tests.Gameplay.Play;

namespace Verdigo.Tests.Gameplay;

[Collection("Game")]
public sealed class CourseThemeTests
{
    [Theory]
    [InlineData(1, "Meadow")]
    [InlineData(10, "Meadow")]
    [InlineData(11, "Dunes")]
    [InlineData(30, "Dusk")]
    [InlineData(31, "Glacier")]
    [InlineData(60, "Sunset")]
    [InlineData(75, "Sunset")]
    public void EveryBlockOfTenLevels_HasItsTheme_AndTheLastGoesOn(int level, string theme)
    {
        using var play = new Play();
        Assert.Equal(theme, CourseTheme.ThemeFor(level)?.getOrDefault("name", ""));
    }

    [Fact]
    public void ALevel_DrawsTheGroundTheSkyAndItsNeutralObstacles_InItsTheme_ButItsZonesInTheirOwnColours()
    {
        TestContent.Level(911, TestContent.Course(1, 1, (LongWall, 0, 6), (Pillar, 2, 10), (BlueZone, -2, 14), (Finish, 0, 40)));
        using var play = new Play(911);
        play.Until(() => play.obstacles.obstacles.Count == 4, 5, "the level is built");
        var theme = CourseTheme.ThemeFor(911)!;
        Color Column(string c) => Color.TryParseHtml(theme.getOrDefault(c, ""), out var color) ? color : Color.clear;

        Assert.Equal(Column("wall"), Part(play.First(LongWall), "Wall").drawColor);
        Assert.Equal(Column("pillar"), Part(play.First(Pillar), "Pillar").drawColor);
        var ground = Scene.Find("Ground")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(Column("ground"), ground.drawColor);
        Assert.Equal(Column("kerb"), Scene.Find("Kerb Left")!.GetComponent<MeshRenderer>()!.drawColor);
        Assert.Equal(Column("sky_top"), RenderSettings.skyTop);
        var pad = Part(play.First(BlueZone), "Pad");
        Assert.Equal(pad.color, pad.drawColor);
    }

    /// <summary>
    /// On every theme the zones stand out from the ground as much as on the first, and no neutral colour of the course
    /// could pass for a zone: none is a strong colour within 20 degrees of hue of the red or the blue.
    /// </summary>
    [Fact]
    public void RedAndBlue_KeepTheirMeaningAndContrast_OnEveryTheme()
    {
        using var play = new Play();
        var red = ZoneColor("models/zone_red");
        var blue = ZoneColor("models/zone_blue");
        var themes = TypeSelect.Select(CourseTheme.Table)!.ToList();
        Assert.True(themes.Count >= 6, "a theme for each block of ten of the 60 levels");
        foreach (var theme in themes)
        {
            var name = theme.getOrDefault("name", "");
            Assert.True(Color.TryParseHtml(theme.getOrDefault("ground", ""), out var ground), name + " has a ground colour");
            Assert.True(Contrast(ground, red) >= 2.2, name + ": the red zone stands out from the ground (" + Contrast(ground, red) + ")");
            Assert.True(Contrast(ground, blue) >= 2.2, name + ": the blue zone stands out from the ground (" + Contrast(ground, blue) + ")");
            foreach (var column in CourseTheme.PaletteColumns)
            {
                Assert.True(Color.TryParseHtml(theme.getOrDefault(column, ""), out var c), name + " has a colour for " + column);
                foreach (var (zone, zoneName) in new[] { (red, "red"), (blue, "blue") })
                {
                    var looksLike = Saturation(c) > 0.45f && HueDistance(c, zone) < 20f;
                    Assert.False(looksLike, name + ": " + column + " " + c.ToHtml() + " could pass for the " + zoneName + " zone");
                }
            }
        }
    }

    private static MeshRenderer Part(Obstacle obstacle, string name) =>
        obstacle.GetComponentsInChildren<MeshRenderer>().First(r => r.sceneObject.name == name);

    private static Color ZoneColor(string model)
    {
        var zone = Helpers.Create(model)!;
        var color = zone.GetComponentsInChildren<MeshRenderer>().First(r => r.sceneObject.name == "Pad").color;
        SceneObject.Destroy(zone);
        return color;
    }

    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    private static float Saturation(Color c)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        return max <= 0 ? 0 : (max - min) / max;
    }

    private static float HueDistance(Color a, Color b)
    {
        var d = MathF.Abs(Hue(a) - Hue(b)) % 360f;
        return d > 180f ? 360f - d : d;
    }

    private static float Hue(Color c)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        if (d <= 0) return 0;
        var h = max == c.r ? (c.g - c.b) / d % 6f : max == c.g ? (c.b - c.r) / d + 2f : (c.r - c.g) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }
}
