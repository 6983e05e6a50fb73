namespace Verdigo.Engine;

/// <summary>Pixels covered at each edge of the screen (<see cref="Screen.safeAreaInsets"/>).</summary>
public readonly record struct SafeAreaInsets(float left, float top, float right, float bottom)
{
    /// <summary>Reads "LEFT,TOP,RIGHT,BOTTOM" in whole pixels, each 0 or more; false for anything else.</summary>
    public static bool TryParse(string text, out SafeAreaInsets insets)
    {
        insets = default;
        var parts = text.Split(',');
        if (parts.Length != 4) return false;
        Span<int> v = stackalloc int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v[i])
                || v[i] > 4096) return false;
        }
        insets = new SafeAreaInsets(v[0], v[1], v[2], v[3]);
        return true;
    }
}
