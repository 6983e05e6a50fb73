using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.gameplay;

namespace Verdigo.Tests.input;

/// <summary>The game on the test content with the level editor entered and its panel open over the course.</summary>
internal sealed class EditorPlay : IDisposable
{
    public EditorPlay(int level, HeadlessOptions? options = null)
    {
        play = new Play(level, options);
        play.Until(() => Game.Ready, 8, "start-up finishes");
        editor.edit();
        play.host.Frame();
        area = EditorArea.Make(CanvasManager.Layers[CanvasManager.Layer.Modal].transform)!;
        play.host.Frame();
    }

    public Play play { get; }

    public EditorArea area { get; }

    public HeadlessHost host => play.host;

    public LevelEditorManager editor => Game.Get<LevelEditorManager>()!;

    public TouchManager touch => Game.Get<TouchManager>()!;

    public IReadOnlyList<Obstacle> obstacles => play.obstacles.obstacles;

    /// <summary>The key of the panel that carries an operation's name.</summary>
    public Button Key(string name) => area.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == name);

    /// <summary>Presses a key of the panel as a player would.</summary>
    public void Tap(string name) => play.TapOn(Key(name));

    /// <summary>Turns simulation off, so that presses pick and drag.</summary>
    public void Pause()
    {
        if (editor.simulating) Tap("tapSim");
    }

    /// <summary>Where an obstacle's base shows on the screen, as fractions from the top-left.</summary>
    public static Vector2 OnScreen(Vector3 world)
    {
        var p = CameraFinder.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X / Screen.width, 1f - p.Y / Screen.height);
    }

    /// <summary>Presses on an obstacle, holds it for a frame and lets go: it becomes the selection.</summary>
    public void Select(Obstacle o)
    {
        var at = OnScreen(o.GetComponentInChildren<Collider>()!.bounds.center);
        play.Tap(at.X, at.Y);
        host.Frame();
    }

    public void Dispose() => play.Dispose();
}
