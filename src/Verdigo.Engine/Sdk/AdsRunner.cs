namespace Verdigo.Engine;

/// <summary>The advertising SDK's own object: moves its fetches and deferred results on once a frame.</summary>
internal sealed class AdsRunner : Component
{
    protected override void Update() => Ads.Tick();
}
