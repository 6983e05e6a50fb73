using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The player's identity without a sign-in: a user id kept in the preferences (the device's id on the first
/// start), the player's store object opened under it as <see cref="Game.Me"/>, and the count of starts.
/// </summary>
public static class Authentication
{
    public const string UserIdKey = "userId";
    public const string FirstSessionTimeColumn = "first_session_time";
    public const string SessionColumn = "session";

    private static string _UserId = "";
    private static int _Session;

    public static string UserId => _UserId;

    /// <summary>The number of this start for this user: 1 on the first.</summary>
    public static int Session => _Session;

    public static void Initialize()
    {
        // The schema comes first, so that the player's rows load under it.
        var userSchema = UserSchema();
        userSchema[TabuloObject.DefaultRowSet] = new List<string>();
        CurrencySync.RegisterSchema(userSchema);

        if (Preferences.HasKey(UserIdKey))
        {
            // Whatever it holds, even empty text: the id never changes once stored.
            _UserId = Preferences.GetString(UserIdKey);
        }
        else
        {
            _UserId = Platform.deviceUniqueIdentifier;
            Preferences.SetString(UserIdKey, _UserId);
        }

        var me = Tabulo.Get<User>(_UserId);
        Game.Me = me;
        var row = me.defaultRow!;
        // A time is a number: true would read as 1.0 (1970) by the standard conversion and age the player by decades.
        if (row[FirstSessionTimeColumn] is bool)
        {
            Log.Warning("The cell " + FirstSessionTimeColumn + " of row set " + TabuloObject.DefaultRowSet
                + " cannot be read as a time; it reads as missing and is rewritten");
            row[FirstSessionTimeColumn] = Helpers.UnixSystemTime;
        }
        else if (row.get<double>(FirstSessionTimeColumn) == 0) row[FirstSessionTimeColumn] = Helpers.UnixSystemTime;
        _Session = row.get<int>(SessionColumn) + 1;
        row[SessionColumn] = (long)_Session;
    }

    private static OrderedDictionary<string, List<string>> UserSchema()
    {
        var name = nameof(User);
        if (!Config.TabuloSchema.TryGetValue(name, out var rowSets))
        {
            rowSets = new OrderedDictionary<string, List<string>>(StringComparer.Ordinal);
            Config.TabuloSchema[name] = rowSets;
        }
        return rowSets;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _UserId = "";
        _Session = 0;
    }
}
