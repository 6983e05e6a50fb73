using Verdigo.Engine;

namespace Verdigo;

public static partial class Helpers
{
    /// <summary>Places a panel on a canvas layer (see <see cref="CanvasManager.SetCanvasLayer"/>).</summary>
    public static void SetCanvasLayer(Transform transform, CanvasManager.Layer layer) => CanvasManager.SetCanvasLayer(transform, layer);

    public static void SetCanvasLayer(SceneObject sceneObject, CanvasManager.Layer layer) => CanvasManager.SetCanvasLayer(sceneObject.transform, layer);

    /// <summary>Appends a step that vibrates (when the player has vibration on) once the sequence reaches it.</summary>
    public static Sequence AppendVibrate(Sequence sequence, HapticType hapticType) => sequence.AppendCallback(() => Vibrate(hapticType));

    /// <summary>Appends a step that plays a sound effect once the sequence reaches it.</summary>
    public static Sequence AppendSound(Sequence sequence, string path, float volume = 1f, float pitch = 1f, bool forcePlay = false) =>
        sequence.AppendCallback(() => SoundPlayer.Play(path, volume, pitch, forcePlay));
}
