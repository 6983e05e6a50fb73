using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The conductor of the game: waits for start-up, prepares an attempt at the player's level, starts it, reacts
/// to the verdict, offers continue or restart after a loss, records a win and moves on to the next level.
/// </summary>
public sealed partial class MainManager : MonoStateMachine
{
    public const string RewindSound = "rewind1";
    public const string LevelStartEvent = "LevelStart";
    public const string LevelEndEvent = "LevelEnd";
    public const string LevelParameter = "level";

    public enum LevelMode
    {
        New = 0,
        Continue = 1,
        Restart = 2,
    }

    /// <summary>An attempt is being prepared: load the level, create the swing.</summary>
    public event Action? onPreLevel;

    /// <summary>The swing starts, or starts again, to run.</summary>
    public event Action<LevelMode>? onLevel;

    /// <summary>The swing has hit an obstacle.</summary>
    public event Action? onHit;

    /// <summary>The level has been won.</summary>
    public event Action? onPostLevel;

    /// <summary>Tear the attempt down: swing and obstacles go, managers back to idle.</summary>
    public event Action? onReset;

    /// <summary>The stored level of the player (1 for a new player).</summary>
    internal static int storedLevel
    {
        get => Game.Me?.level ?? 1;
        set
        {
            if (Game.Me is { } me) me.level = value;
        }
    }

    internal static bool editing => Game.Get<LevelEditorManager>()?.editing == true;

    /// <summary>Tears the attempt down and prepares the same level number again, from any state.</summary>
    internal void forceReset() => toState<StateReset>();

    protected override void Awake()
    {
        base.Awake();
        toState<StateWaiting>();
    }

    private void raisePreLevel() => onPreLevel?.Invoke();

    private void raiseLevel(LevelMode mode) => onLevel?.Invoke(mode);

    private void raiseHit() => onHit?.Invoke();

    private void raisePostLevel() => onPostLevel?.Invoke();

    private void raiseReset() => onReset?.Invoke();

    /// <summary>The one parameter of the level events.</summary>
    private static OrderedDictionary<string, object?> LevelParameters(int level) => new(StringComparer.Ordinal) { [LevelParameter] = level };

    /// <summary>Whether the packaged level file of a level number exists.</summary>
    internal static bool LevelExists(int level) => Resources.LoadText(LevelManager.PathOf(level)) is not null;
}
