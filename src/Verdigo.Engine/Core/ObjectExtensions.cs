using System.Diagnostics.CodeAnalysis;

namespace Verdigo.Engine;

/// <summary>
/// Presence checks that treat a destroyed object as absent. Game code asks <c>x.Exists()</c> rather than
/// comparing with null, because a destroyed object is still a live reference.
/// </summary>
public static class ObjectExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;
}
