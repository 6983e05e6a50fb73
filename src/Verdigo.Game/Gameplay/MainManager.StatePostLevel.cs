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
            // Into the operating system in this frame: no kill can take the win away. The writer's thread
            // flushes and renames, so the frame does not wait on the disk.
            Game.Me?.saveInFrame();
            UIWinner.Make(whileCurrent(() => toState<StateReset>()), payout);
        }
    }
}
