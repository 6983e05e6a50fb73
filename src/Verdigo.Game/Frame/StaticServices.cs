/*
 * Calls the ResetStatics of each listed class in turn; a class with static state that is not
 * listed keeps it through this reset.
 */
namespace Verdigo;

/// <summary>Resets the static state of every game service, so that headless runs never leak into each other.</summary>
internal static class StaticServices
{
    /// <summary>
    /// Nothing is caught between the calls, so an exception in one leaves the classes after it with
    /// their old state.
    /// </summary>
    public static void ResetAll()
    {
        Gateway.ResetStatics();
        Game.ResetStatics();
        BootStrap.ResetStatics();
        Helpers.ResetStatics();
        Deployment.ResetStatics();
        Config.ResetStatics();
        TypeDataLoader.ResetStatics();
        TypeSelect.ResetStatics();
        TypeTable.ResetStatics();
        Settings.ResetStatics();
        Localization.ResetStatics();
        Tabulo.ResetStatics();
        TabuloMLLeafMethod.ResetStatics();
        Authentication.ResetStatics();
        AdPlayer.ResetStatics();
        Attribution.ResetStatics();
        BigData.ResetStatics();
        ErrorReporting.ResetStatics();
        SoundPlayer.ResetStatics();
        // Drops both cached cameras, so the next lookup searches the scene by name again.
        CameraFinder.ResetStatics();
        CanvasManager.ResetStatics();
        TutorialHelpers.ResetStatics();
        ABAnimation.ResetStatics();
        TapigatorButton.ResetStatics();
    }
}
