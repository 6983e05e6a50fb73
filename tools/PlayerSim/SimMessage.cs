namespace Verdigo.Tools.PlayerSim;

/// <summary>One message a simulated game sends, at its time on the player's clock (Unix seconds); the body holds "route".</summary>
public sealed record SimMessage(double Time, OrderedDictionary<string, object?> Body)
{
    /// <summary>True for a request the back end answers (it carries "_callback").</summary>
    public bool ExpectsReply => Body.ContainsKey("_callback");
}
