using System.Numerics;
using System.Text.Json;

namespace Verdigo.Desktop.Tests.Rendering;

/// <summary>
/// The course in a real window, waiting on its pre-level panel (the swing at the start, the camera still), drawn
/// once with shadows and fog and once without: the ground beside a block darkens on the light's far side only,
/// and the far course fades toward the sky.
/// </summary>
public sealed class ShadowAndFogWindowTests
{
    private const int Level = 950;

    // The chase camera as the game scene sets it up: 20 up and 12 behind the swing, pitched 52 degrees down, a
    // vertical field of view of 50 degrees, in a 540 x 960 window.
    private static readonly Vector3 _Camera = new(0, 20, -12);
    private const float Pitch = 52f;
    private const float FieldOfView = 50f;
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void ABlock_CastsASoftShadowOnTheGroundAwayFromTheLight_AndTheFarCourseFadesIntoTheSky()
    {
        using var dir = new TempDir();
        var content = CopyContent(dir.Path);
        // A large block (2 x 1.6 x 2) just ahead of the swing, and the finish far off.
        File.WriteAllText(Path.Combine(content, "levels", Level + ".json"),
            "{\"obstacles\":[{\"type\":6,\"position\":[0,4],\"rotation\":[0,0,0]},{\"type\":1,\"position\":[0,80],\"rotation\":[0,0,0]}],\"speedScalar\":1,\"rotationScalar\":1}");
        var (litPng, plainPng) = DesktopProcess.Both(() => Shot(dir, content, "lit.png"), () => Shot(dir, content, "plain.png", "--no-shadows", "--no-fog"));

        // The light comes from the upper right: the block's shadow lies on its left, none on its right.
        var shadowed = Screen(new Vector3(-1.6f, 0, 4.3f));
        var open = Screen(new Vector3(1.6f, 0, 4.3f));
        var inShadow = Luma(litPng, shadowed) / Luma(plainPng, shadowed);
        var inLight = Luma(litPng, open) / Luma(plainPng, open);
        Assert.True(inShadow < 0.85, $"the ground left of the block is in shadow: {inShadow:0.###} of its unshadowed brightness at {shadowed}");
        Assert.True(inShadow > 0.45, $"a shadow takes part of the light, not all of it: {inShadow:0.###}");
        Assert.InRange(inLight, 0.94, 1.06);

        // The far end of the course, at the top of the window, moves toward the sky's colour; the near course does not.
        var sky = SkyTop(content, Level);
        var far = new Vector2(Width / 2f, 8);
        var near = new Vector2(Width / 2f, 900);
        var foggedFar = Distance(Mean(litPng, far), sky);
        var clearFar = Distance(Mean(plainPng, far), sky);
        Assert.True(foggedFar < clearFar * 0.8f, $"the far course fades toward the sky {sky}: {foggedFar:0.#} from it with fog, {clearFar:0.#} without");
        Assert.True(Distance(Mean(litPng, near), Mean(plainPng, near)) < 6f, "the near course is not fogged");
    }

    private static Png Shot(TempDir dir, string content, string name, params string[] extra)
    {
        var png = dir.File(name);
        var data = dir.File(name + ".data");
        // A replay without input: the seconds before the look is read are simulated undrawn.
        var script = dir.File(name + ".txt");
        File.WriteAllLines(script, ["# no input"]);
        var r = DesktopProcess.Run(["--content", content, "--level", Level.ToString(), "--input", script, "--seconds", "7", "--draw-from", "6.9", "--screenshot", png,
            "--data-dir", data, .. extra], needsDisplay: true);
        Assert.True(r.ExitCode == 0, "exit code " + r.ExitCode + ": " + r.StdErr);
        return Png.Read(png);
    }

    /// <summary>Window pixels (from the top-left) of a world point.</summary>
    private static Vector2 Screen(Vector3 world)
    {
        var pitch = Pitch * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        var d = world - _Camera;
        var z = Vector3.Dot(d, forward);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var x = d.X / (z * tan * Width / Height);
        var y = Vector3.Dot(d, up) / (z * tan);
        return new Vector2((x + 1) / 2 * Width, (1 - y) / 2 * Height);
    }

    private static Vector3 Mean(Png png, Vector2 at)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = (int)at.Y - 2; y <= (int)at.Y + 2; y++)
        {
            for (var x = (int)at.X - 2; x <= (int)at.X + 2; x++)
            {
                var c = png.At(Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1));
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        }
        return sum / n;
    }

    private static float Luma(Png png, Vector2 at)
    {
        var c = Mean(png, at);
        return 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
    }

    private static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>The sky's top colour of the theme that the level's block of ten gets, in 0-255.</summary>
    private static Vector3 SkyTop(string content, int level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "typeData.json")));
        var theme = doc.RootElement.GetProperty("data").GetProperty("themes").EnumerateObject()
            .Select(p => p.Value).Where(t => t.GetProperty("first_level").GetInt32() <= level)
            .MaxBy(t => t.GetProperty("first_level").GetInt32());
        var hex = theme.GetProperty("sky_top").GetString()!.TrimStart('#');
        return new Vector3(Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16));
    }

    private static string CopyContent(string root)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var target = Path.Combine(root, "content");
        foreach (var d in Directory.GetDirectories(source, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(source, target));
        Directory.CreateDirectory(target);
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(source, target));
        return target;
    }
}
