using System.Numerics;

namespace Verdigo.Engine;

/// <summary>
/// Scales a root canvas so that its reference resolution fits the screen. The factor blends, in log
/// space, between matching the width (<see cref="matchWidthOrHeight"/> 0) and matching the height (1):
/// 2 ^ lerp(log2(screen width / reference width), log2(screen height / reference height), match).
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>The layout's design size in reference units; 1080 × 1920 (a portrait phone).</summary>
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the reference width, 1 the height; values between blend.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per reference unit for the current screen size.</summary>
    public float scaleFactor => Factor(Screen.width, Screen.height, referenceResolution, matchWidthOrHeight);

    /// <summary>The factor for a given screen size.</summary>
    public static float Factor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
