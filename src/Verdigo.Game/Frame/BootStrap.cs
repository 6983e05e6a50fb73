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

        SettingsBase.Initialize();
        ErrorReporting.Initialize();
        Authentication.Initialize();
        TypeDataLoader.LoadFromFile();
        BigData.Initialize();

        _Threads += 1;
        Gateway.Initialize(AfterGatewayInit);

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
            PrivacyPrompt.Make(AfterAcceptTerms);
        }

        EndThread();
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
        TypeDataLoader.UpdateFromServer(AfterTypeUpdate);
    }

    private static void AfterTypeUpdate(bool updated)
    {
        // New data that arrives before start-up has finished replaces what was loaded; data that arrives later is
        // only stored, for the next start.
        if (updated && !_BootstrapComplete) TypeDataLoader.LoadFromFile();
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
        Attribution.Initialize();
        BucketTests.Initialize();
        TypeDataLoader.ApplyMasks();
        _ = AdPlayer.Singleton;
        Notifications.Initialize();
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
