namespace Verdigo;

/// <summary>The player's profile: one store object per user id, whose default row holds the player's cells.</summary>
public sealed class User : TabuloObject
{
    public const string LevelColumn = "level";

    public User(string id)
        : base(id)
    {
    }

    /// <summary>The player's level; absent or 0 reads as 1, so a new player starts at level 1.</summary>
    public int level
    {
        get
        {
            var stored = get<int>(LevelColumn);
            return stored == 0 ? 1 : stored;
        }
        set
        {
            if (defaultRow is { } row) row[LevelColumn] = (long)value;
        }
    }
}
