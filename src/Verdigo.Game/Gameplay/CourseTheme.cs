using System.Collections.Immutable;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Dresses the course for the level about to be played: the row of the type table "themes" whose block of levels
/// holds the level (the row with the greatest "first_level" not above it) gives the ground, the kerbs, the sky
/// and the neutral obstacles their colours. Red and blue stay the swing's and the zones' own, on every theme.
/// </summary>
public sealed class CourseTheme : Component
{
    public const string Table = "themes";
    public const string FirstLevelColumn = "first_level";
    public const string SkyTopColumn = "sky_top";
    public const string SkyBottomColumn = "sky_bottom";

    /// <summary>Columns that are palette slots of the same name (the model files' "palette" keys).</summary>
    public static readonly ImmutableArray<string> PaletteColumns = ["ground", "kerb", "wall", "wall_trim", "block", "block_trim", "pillar", "pillar_trim"];

    private MainManager? _main;

    /// <summary>The theme row of a level number, or none without the table.</summary>
    public static TypeRow? ThemeFor(int level)
    {
        if (!TypeSelect.Exists(Table)) return null;
        TypeRow? best = null;
        var bestFirst = int.MinValue;
        foreach (var row in TypeSelect.Select(Table)!)
        {
            var first = row.getOrDefault(FirstLevelColumn, 1);
            if (first > level || first <= bestFirst) continue;
            best = row;
            bestFirst = first;
        }
        return best;
    }

    /// <summary>Colours the course after the theme of <paramref name="level"/>; without one the course keeps its own colours.</summary>
    public static void Apply(int level)
    {
        var theme = ThemeFor(level);
        if (theme is null) return;
        foreach (var column in PaletteColumns)
        {
            if (ColorOf(theme, column) is { } color) RenderSettings.SetPalette(column, color);
        }
        if (ColorOf(theme, SkyTopColumn) is { } top) RenderSettings.skyTop = top;
        if (ColorOf(theme, SkyBottomColumn) is { } bottom)
        {
            RenderSettings.skyBottom = bottom;
            if (Camera.main is { } camera) camera.backgroundColor = bottom;
        }
    }

    protected override void Start()
    {
        _main = Game.Get<MainManager>();
        if (_main is not null) _main.onPreLevel += applyStored;
        applyStored();
    }

    protected override void OnDestroy()
    {
        if (_main is not null) _main.onPreLevel -= applyStored;
    }

    private void applyStored() => Apply(MainManager.storedLevel);

    private static Color? ColorOf(TypeRow row, string column)
    {
        var text = row.getOrDefault(column, "");
        if (text.Length == 0) return null;
        if (Color.TryParseHtml(text, out var color)) return color;
        Log.Warning("Theme " + row.getOrDefault("name", "") + ": " + column + " is not a colour (" + text + ")");
        return null;
    }
}
