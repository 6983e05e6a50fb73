using System.Numerics;
using Verdigo.Engine;
using Verdigo.Tests.Gameplay;

namespace Verdigo.Tests.Editor;

/// <summary>
/// The game on the test content in the authoring environment, with the level editor entered from the HUD's edit
/// button, as a designer does, and its panel open over the course. With <c>touch</c> the screen is a touch screen,
/// where the HUD has no edit button: the editor is entered directly, to play gestures of several fingers.
/// </summary>
internal sealed class EditorPlay : IDisposable
{
    public EditorPlay(int level, bool touch = false, bool keepTour = false)
    {
        play = new Play(level, new HeadlessOptions { Authoring = !touch, TouchInput = touch });
        try
        {
            Enter(touch, keepTour);
        }
        catch
        {
            play.Dispose();
            throw;
        }
    }

    private void Enter(bool touch, bool keepTour)
    {
        play.Until(() => Game.Ready && play.Panel<UIMain>() is not null, 8, "the HUD is up");
        play.Until(() => play.Panel<UIPreLevel>()?.state is UIPreLevel.StateWait, 5, "the pre-level panel has arrived");
        var edit = play.Panel<UIMain>()!._buttonEdit;
        Assert.Equal(!touch, edit.sceneObject.activeInHierarchy);
        if (touch) editor.edit();
        else play.TapOn(edit);
        Assert.True(editor.editing, "the edit button opens the editor");
        play.host.Frame();
        area = play.Panel<UIMain>()!._editorArea.GetComponent<EditorArea>()!;
        Assert.True(area.sceneObject.activeInHierarchy, "the HUD shows the editor's area");
        // A fresh data folder opens the editor with its first-time tour: most tests skip it, as a designer may.
        if (keepTour) return;
        if (Scene.Find(EditorTour.SkipName)?.GetComponent<Button>() is { } skip) play.TapOn(skip);
        Assert.False(Game.Get<EditorTour>()!.playing, "the tour is skipped");
    }

    /// <summary>Loads a level number through the editor's load dialog, as a designer starts a new level.</summary>
    public void Load(int level)
    {
        Tap("tapLoad");
        var dialog = play.Panel<UILoadLevel>()!;
        dialog.Input!.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        play.TapOn(dialog.transform.Find("Card/tapLoad")!);
        host.Frame();
    }

    public Play play { get; }

    public EditorArea area { get; private set; } = null!;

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
