using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Brings the services up in a fixed order when the host is created, waits for the branches that finish later
/// (the gateway's type-data refresh; on a first run in some regions the privacy prompt), then starts the services
/// that need fresh type data and calls the host back. The waits are counted, not threaded: every branch runs on
/// the main thread and the sequence ends when the count of open branches reaches zero.
/// </summary>
public static class BootStrap
{
    private const float ReturningPlayerTimeout = 2f;
    private const float NewPlayerTimeout = 4f;
    private const float OfflineTimeout = 1f;

    private static Action? _InitCallback;
    private static int _Threads;
    private static bool _GatewayThreadEnded;
    private static bool _BootstrapComplete;

    /// <summary>Runs the sequence; <paramref name="callback"/> is called once it has finished.</summary>
    public static void Initialize(Action callback)
    {
        _Threads = 1;
        _InitCallback = callback;

        Platform.targetFrameRate = 60;
        Platform.vSyncCount = 1;
        // The advertising SDK stand-in fills as the deployment says (tests script it after this).
        AdsSdkSettings.Apply();

        Step(SettingsBase.Initialize);
        Step(ErrorReporting.Initialize);
        Step(Authentication.Initialize);
        Step(TypeDataLoader.LoadFromFile);
        Step(BigData.Initialize);

        _Threads += 1;
        if (!Step(() => Gateway.Initialize(AfterGatewayInit))) AfterGatewayThread();

        var promptAsked = false;
        PrivacyPrompt? prompt = null;
        Step(() =>
        {
            if (PrivacyPanel.AcceptedTerms || !PrivacyPanel.RequiresPrompt)
            {
                var acceptedBefore = PrivacyPanel.AcceptedTerms;
                // Players outside the prompt region accept implicitly (and the advertising SDK hears their consent).
                if (!acceptedBefore) PrivacyPanel.AcceptTerms();
                ScheduleGatewayTimeout(acceptedBefore ? ReturningPlayerTimeout : NewPlayerTimeout);
            }
            else
            {
                // The gateway's time starts only once the player has accepted.
                _Threads += 1;
                promptAsked = true;
                prompt = PrivacyPrompt.Make(AfterAcceptTerms);
            }
        });
        // A prompt that failed to open can never be accepted: its branch ends here, and the terms stay unaccepted.
        if (promptAsked && prompt is null) AfterAcceptTerms();

        EndThread();
    }

    /// <summary>
    /// Runs one step of the sequence; a step that throws is logged and the sequence goes on, so that no fault
    /// of one service keeps the game from starting.
    /// </summary>
    /// <returns>Whether the step finished.</returns>
    private static bool Step(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>The prompt has been accepted: close its branch and give the gateway its time from now.</summary>
    private static void AfterAcceptTerms()
    {
        EndThread();
        ScheduleGatewayTimeout(NewPlayerTimeout);
    }

    /// <summary>The gateway has initialised: ask for newer type data.</summary>
    private static void AfterGatewayInit()
    {
        if (!Step(() => TypeDataLoader.UpdateFromServer(AfterTypeUpdate))) AfterGatewayThread();
    }

    private static void AfterTypeUpdate(bool updated)
    {
        // New data that arrives before start-up has finished replaces what was loaded; data that arrives later is
        // only stored, for the next start.
        if (updated && !_BootstrapComplete) Step(TypeDataLoader.LoadFromFile);
        AfterGatewayThread();
    }

    private static void GatewayThreadTimeout()
    {
        if (_GatewayThreadEnded) return;
        Log.Info("Gateway Timeout");
        AfterGatewayThread();
    }

    /// <summary>Ends the gateway branch exactly once, by whichever of the answer and the timeout comes first.</summary>
    private static void AfterGatewayThread()
    {
        if (_GatewayThreadEnded) return;
        _GatewayThreadEnded = true;
        EndThread();
    }

    private static void EndThread()
    {
        _Threads -= 1;
        if (_Threads == 0) finalize();
    }

    private static void finalize()
    {
        _BootstrapComplete = true;
        Step(Attribution.Initialize);
        Step(BucketTests.Initialize);
        Step(TypeDataLoader.ApplyMasks);
        Step(() => _ = AdPlayer.Singleton);
        Step(Notifications.Initialize);
        _InitCallback?.Invoke();
    }

    private static void ScheduleGatewayTimeout(float seconds)
    {
        var wait = Platform.internetReachability == NetworkReachability.NotReachable ? OfflineTimeout : seconds;
        Game.Singleton!.DelayedCallback(GatewayThreadTimeout, wait);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _InitCallback = null;
        _Threads = 0;
        _GatewayThreadEnded = false;
        _BootstrapComplete = false;
    }
}
