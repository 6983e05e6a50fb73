namespace Verdigo;

public sealed partial class MainManager
{
    /// <summary>The level is won: the next level number is stored, the level's reward paid and the winner panel shown.</summary>
    public sealed class StatePostLevel : MonoState<MainManager>
    {
        public override void enter()
        {
            m.raisePostLevel();
            var won = storedLevel;
            BigData.LogEvent(LevelEndEvent, LevelParameters(won));
            storedLevel = won + 1;
            var payout = Game.Get<LevelManager>()?.payout;
            payout?.pay();
            // To disk at once: a crash before the next save cycle must not take the win away. The writer's thread
            // does the disk, so the win's frame does not wait on it.
            Game.Me?.saveInBackground();
            UIWinner.Make(whileCurrent(() => toState<StateReset>()), payout);
        }
    }
}
