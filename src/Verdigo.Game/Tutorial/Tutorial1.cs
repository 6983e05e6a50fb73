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

        addStep(new WaitForBool(nameof(TutorialHelpers.HasReachedDistance), 2));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.ShowThumbHelper)));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.PauseMovement), true));
        addStep(new Sleep(3));
        addStep(new WaitForBool(nameof(TutorialHelpers.HasReachedTotalRotaiton), 45));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.HideThumbHelper)));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.PauseMovement), false));
        addStep(new WaitForBool(nameof(TutorialHelpers.HasReachedDistance), 10));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.PauseMovement), true));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.ShowTip), AvoidTheTraps));
        addStep(new Sleep(3));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.ClearTip)));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.PauseMovement), false));
        addStep(new WaitForBool(nameof(TutorialHelpers.HasReachedDistance), 50));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.PauseMovement), true));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.ShowTip), MatchTheColors));
        addStep(new Sleep(5));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.ClearTip)));
        addStep(new CallStaticMethod(nameof(TutorialHelpers.PauseMovement), false));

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
