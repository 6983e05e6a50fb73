namespace Verdigo.Engine;

/// <summary>
/// How the scene is lit and framed beyond its objects: the sky behind the course (a vertical gradient over the
/// screen), the distance fog that fades far things into that sky, soft shadows from the main light, and a named
/// palette that mesh renderers may draw from instead of their own colour (a level's theme sets it).
/// </summary>
public static class RenderSettings
{
    // Before the properties that start from them: static fields initialise in the order they are written.
    public static readonly Color DefaultSkyTop = new(0.55f, 0.75f, 0.85f);
    public static readonly Color DefaultSkyBottom = new(0.16f, 0.30f, 0.36f);

    [KeptAcrossResets("slot numbers stay, as renderers hold them")]
    private static readonly Dictionary<string, int> _SlotIndex = new(StringComparer.Ordinal);

    [KeptAcrossResets("slot numbers stay, as renderers hold them")]
    private static readonly List<string> _SlotNames = new();
    private static Color[] _Palette = new Color[8];
    private static bool[] _PaletteSet = new bool[8];

    /// <summary>The sky at the top of the screen.</summary>
    public static Color skyTop { get; set; } = DefaultSkyTop;

    /// <summary>The sky at the bottom of the screen.</summary>
    public static Color skyBottom { get; set; } = DefaultSkyBottom;

    /// <summary>Whether far things fade into the sky behind them.</summary>
    public static bool fog { get; set; } = true;

    /// <summary>Distance from the camera where the fog begins.</summary>
    public static float fogStart { get; set; } = 28f;

    /// <summary>Distance from the camera where only the sky is left.</summary>
    public static float fogEnd { get; set; } = 58f;

    /// <summary>Whether the main light casts shadows.</summary>
    public static bool shadows { get; set; } = true;

    /// <summary>How much of the light a shadow takes away (0 none, 1 all but the ambient).</summary>
    public static float shadowStrength { get; set; } = 0.55f;

    /// <summary>The number of a palette slot by name; a new name gets the next number.</summary>
    public static int PaletteSlot(string name)
    {
        if (_SlotIndex.TryGetValue(name, out var index)) return index;
        index = _SlotNames.Count;
        _SlotNames.Add(name);
        _SlotIndex[name] = index;
        if (index >= _Palette.Length)
        {
            Array.Resize(ref _Palette, _Palette.Length * 2);
            Array.Resize(ref _PaletteSet, _PaletteSet.Length * 2);
        }
        return index;
    }

    /// <summary>Gives a slot its colour; renderers on that slot draw it from the next frame.</summary>
    public static void SetPalette(string name, Color color)
    {
        var index = PaletteSlot(name);
        _Palette[index] = color;
        _PaletteSet[index] = true;
    }

    /// <summary>The colour of a slot, if one was given.</summary>
    public static bool TryGetPalette(int slot, out Color color)
    {
        if (slot >= 0 && slot < _SlotNames.Count && _PaletteSet[slot])
        {
            color = _Palette[slot];
            return true;
        }
        color = default;
        return false;
    }

    public static bool TryGetPalette(string name, out Color color) => TryGetPalette(_SlotIndex.GetValueOrDefault(name, -1), out color);

    /// <summary>Back to the defaults, with every slot empty (headless host reset). Slot numbers stay, as renderers hold them.</summary>
    [StaticReset]
    internal static void Reset()
    {
        skyTop = DefaultSkyTop;
        skyBottom = DefaultSkyBottom;
        fog = true;
        fogStart = 28f;
        fogEnd = 58f;
        shadows = true;
        shadowStrength = 0.55f;
        Array.Clear(_Palette);
        Array.Clear(_PaletteSet);
    }
}
