using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// The driver behind every full-screen video placement: follows one SDK placement through loading, readiness
/// and playing, and reports whether an advert completed.
/// </summary>
public partial class AdTypeVideo : StateMachine, AdTypeDriver
{
    private readonly string _sdkPlacementId;

    protected AdTypeVideo(string sdkPlacementId)
    {
        if (Settings.Verbose) Log.Info("Starting Video Placement: " + sdkPlacementId);
        _sdkPlacementId = sdkPlacementId;
        toState<StateLoading>();
    }

    public string sdkPlacementId => _sdkPlacementId;

    public bool isAvailable() => _state is StateReady || Ads.IsReady(_sdkPlacementId);

    public bool isLoaded() => _state is not StateLoading;

    public void play(Action<bool>? callback)
    {
        switch (_state)
        {
            case StateReady ready:
                ready.play(callback);
                break;
            case StatePlaying:
                // The advert on screen is not disturbed.
                callback?.Invoke(false);
                break;
            default:
                if (Ads.IsReady(_sdkPlacementId)) toState<StateReady>().play(callback);
                else callback?.Invoke(false);
                break;
        }
    }

    /// <summary>Ready when the SDK has content, else waiting for it.</summary>
    private void toReadyOrNotReady()
    {
        if (Ads.IsReady(_sdkPlacementId)) toState<StateReady>();
        else toState<StateNotReady>();
    }
}
