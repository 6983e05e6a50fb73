namespace Verdigo;

/// <summary>One step of a tutorial script.</summary>
public interface ITutorialStep
{
    /// <summary>Starts the step; it calls <paramref name="callback"/> once, when it has finished.</summary>
    void play(Action callback);
}
