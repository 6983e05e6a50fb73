using System.Diagnostics.CodeAnalysis;
namespace Verdigo.Engine;

/// <summary>
/// An object of the scene: a name, a <see cref="Transform"/> and a list of components.
/// A new object is a root of the current <see cref="Scene"/> until it is given a parent.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    /// <param name="name">The object's name.</param>
    /// <param name="transform">A transform of a derived kind (a UI rect), or null for a plain one.</param>
    public SceneObject(string name = "SceneObject", Transform? transform = null)
    {
        this.name = name;
        this.transform = transform ?? new Transform();
        this.transform.sceneObject = this;
        _components.Add(this.transform);
        activeInHierarchy = true;
        Scene.AddRoot(this);
    }

    public string name { get; set; }

    public Transform transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool activeInHierarchy { get; private set; }

    /// <summary>Physics layer 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Kept when the scene is cleared (only for root objects).</summary>
    public bool persistent { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    internal List<Component> Components => _components;

    /// <summary>The object's components in the order they were added (a renderer walks them every frame).</summary>
    public IReadOnlyList<Component> components => _components;

    /// <summary>Adds a component; it wakes at once when the object is active in the hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type known only at run time.</summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to the destroyed object " + name + ".");
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        component.sceneObject = this;
        _components.Add(component);
        if (activeInHierarchy) Runtime.Wake(component);
        return component;
    }

    /// <summary>The first component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>Every component of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.sceneObject.activeInHierarchy) continue;
            var found = t.sceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>Sets the object's own active flag; components below are enabled or disabled accordingly.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes activeInHierarchy here and below after a flag or parent change.</summary>
    internal void RefreshActive()
    {
        var parentActive = transform.parent?.sceneObject.activeInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            // Snapshot: a hook may add components. Pooled, so that showing and hiding objects allocates nothing.
            var n = _components.Count;
            var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            _components.CopyTo(snapshot);
            try
            {
                for (var i = 0; i < n; i++)
                {
                    var c = snapshot[i];
                    if (c.IsDestroyed) continue;
                    if (!c.Awoken) Runtime.Wake(c);
                    else if (c.enabled) Runtime.Call(c, static x => x.InvokeOnEnable());
                }
            }
            finally
            {
                System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, true);
            }
        }
        else
        {
            var n = _components.Count;
            var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
            _components.CopyTo(snapshot);
            try
            {
                for (var i = 0; i < n; i++)
                {
                    var c = snapshot[i];
                    if (c.Awoken && c.enabled && !c.IsDestroyed) Runtime.Call(c, static x => x.InvokeOnDisable());
                }
            }
            finally
            {
                System.Buffers.ArrayPool<Component>.Shared.Return(snapshot, true);
            }
            Runtime.Routines.StopAllOn(this);
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).sceneObject.RefreshActive();
        }
    }

    /// <summary>Destroys the object, its children and their components at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj) => Runtime.QueueDestroy(obj);

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component) => Runtime.QueueDestroy(component);

    /// <summary>Destroys the object at once; for scene teardown, not for game code inside a frame.</summary>
    public static void DestroyImmediate(SceneObject? obj) => Runtime.DestroyNow(obj);

    public override string ToString() => name;
}
