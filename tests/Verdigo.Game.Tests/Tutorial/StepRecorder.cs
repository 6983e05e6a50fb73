namespace Verdigo.Tests.Tutorial;

/// <summary>Notes what ran, in order, and the game time of each entry.</summary>
internal sealed class StepRecorder
{
    public List<string> ran { get; } = new();

    public List<float> times { get; } = new();

    public void Add(string what)
    {
        ran.Add(what);
        times.Add(Verdigo.Engine.Time.time);
    }

    /// <summary>An acting step that notes <paramref name="what"/>.</summary>
    public CallStaticMethod Act(string what) => new(() => Add(what));

    public Action Callback(string what) => () => Add(what);
}
