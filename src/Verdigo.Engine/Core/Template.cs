namespace Verdigo.Engine;

/// <summary>
/// A recipe that builds a fresh object tree, named by a resource path ("Swing", "ui/UIMain", "models/spinner").
/// Components of the new tree wake only once the whole tree exists and sits under its parent.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string path, Func<SceneObject> build)
    {
        this.path = path;
        _build = build;
    }

    public string path { get; }

    /// <summary>Builds a new copy, optionally under a parent (keeping its local placement).</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject root;
        Runtime.BeginDeferWake();
        try
        {
            root = _build();
            if (parent is not null) root.transform.SetParent(parent, false);
        }
        finally
        {
            Runtime.EndDeferWake();
        }
        return root;
    }
}
