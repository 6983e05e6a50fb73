using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Loads the player's current level each time an attempt is prepared: hands the swing its speed and turning
/// multipliers, creates the obstacles and remembers where the finish line is.
/// </summary>
public sealed partial class LevelManager : ResettingMachine<LevelManager.StateIdle>
{
    public const string LevelFolder = "levels/";
    public const string EmptyLevel = "levels/empty";

    private int _levelId;

    /// <summary>The level number last loaded.</summary>
    public int levelId => _levelId;

    /// <summary>The world Z of the loaded level's finish line; 0 without a level or a finish line.</summary>
    public float endDistance => state is StateLevel level ? level._endDistance : 0f;

    /// <summary>The loaded level's reward tokens as its file gives them; none when it pays nothing.</summary>
    internal List<object?>? payoutTokens => state is StateLevel level ? level._payout : null;

    /// <summary>The loaded level's reward for a win, as a rule over the player's store; none when it pays nothing.</summary>
    public TabuloML? payout => state is StateLevel { _payout: { Count: > 0 } tokens } ? TabuloML.Make(tokens, Game.Me) : null;

    /// <summary>Moves the loaded level's end (the editor drags the finish line); ignored without a level.</summary>
    public void setEndDistance(float y)
    {
        if (state is StateLevel level) level._endDistance = y;
    }

    /// <summary>The resource path of a level's file.</summary>
    public static string PathOf(int level) => LevelFolder + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
