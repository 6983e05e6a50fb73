namespace Verdigo.Tools.PlayerSim;

/// <summary>Where simulated players' messages come from: the model, or a share of its players.</summary>
public interface IPlayerSource
{
    /// <summary>The messages of player <paramref name="index"/>, in the order the game sends them.</summary>
    List<SimMessage> Play(int index);
}
