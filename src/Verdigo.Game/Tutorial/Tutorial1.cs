namespace Verdigo;

/// <summary>
/// The first level's tutorial: once the swing has moved a little it stops and the thumb helper shows until the
/// player has turned; then the swing runs on and stops twice for a tip. Making one starts it; a hit ends it.
/// </summary>
public sealed class Tutorial1 : TutorialQueue
{
    public const string AvoidTheTraps = "Avoid the Traps!";
    public const string MatchTheColors = "Match the flag\nand ground color.";

    private readonly MainManager? _main;

    public Tutorial1()
    {
        _main = Game.Get<MainManager>();
        if (_main is not null) _main.onHit += onHit;

        addStep(new WaitForBool("HasReachedDistance", 2));
        addStep(new CallStaticMethod("ShowThumbHelper"));
        addStep(new CallStaticMethod("PauseMovement", true));
        addStep(new Sleep(3));
        addStep(new WaitForBool("HasReachedTotalRotaiton", 45));
        addStep(new CallStaticMethod("HideThumbHelper"));
        addStep(new CallStaticMethod("PauseMovement", false));
        addStep(new WaitForBool("HasReachedDistance", 10));
        addStep(new CallStaticMethod("PauseMovement", true));
        addStep(new CallStaticMethod("ShowTip", AvoidTheTraps));
        addStep(new Sleep(3));
        addStep(new CallStaticMethod("ClearTip"));
        addStep(new CallStaticMethod("PauseMovement", false));
        addStep(new WaitForBool("HasReachedDistance", 50));
        addStep(new CallStaticMethod("PauseMovement", true));
        addStep(new CallStaticMethod("ShowTip", MatchTheColors));
        addStep(new Sleep(5));
        addStep(new CallStaticMethod("ClearTip"));
        addStep(new CallStaticMethod("PauseMovement", false));

        play(null);
    }

    /// <summary>A finished tutorial no longer listens for hits.</summary>
    public override void done()
    {
        if (_main is not null) _main.onHit -= onHit;
    }

    /// <summary>
    /// A hit ends the tutorial. Its resuming and clearing steps will never run, so what it put up goes now: the
    /// swing may move again once the attempt goes on, and no helper or tip is left over the next attempt.
    /// </summary>
    private void onHit()
    {
        terminate(false);
        TutorialHelpers.PauseMovement(false);
        TutorialHelpers.HideThumbHelper();
        TutorialHelpers.ClearTip();
    }
}
