using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// A scrolling list of chicklets: one copy of the element template per data item, each handed its item through
/// <see cref="IDataSourceReceiver"/>, with a message shown while the list is empty and a glide that brings a
/// chicklet into view. The chicklets are children of the tray's own object, which carries the layout group.
/// </summary>
public sealed partial class MonoTray : Component
{
    /// <summary>How far one wheel notch scrolls the tray's scroll view.</summary>
    public const float ScrollSensitivity = 25f;

    internal LayoutGroup? _grid;
    internal Template? _uiElement;
    internal SceneObject? _emptyMessage;

    /// <summary>The tray's chicklet objects, in order.</summary>
    public IEnumerable<SceneObject> chicklets
    {
        get
        {
            if (findGrid() is not { } grid) yield break;
            var t = grid.transform;
            for (var i = 0; i < t.childCount; i++) yield return t.GetChild(i).sceneObject;
        }
    }

    public List<SceneObject> fillWith(IEnumerable<TypeRow> typeRows) => fillWith(typeRows.Select(r => new DataSource(r)));

    public List<SceneObject> fillWith(IEnumerable<TabuloRow> rowSet) => fillWith(rowSet.Select(r => new DataSource(r)));

    /// <summary>One chicklet per item; an item that is not a dictionary gives a chicklet without data.</summary>
    public List<SceneObject> fillWith(List<object?> list) =>
        fillWith(list.Select(item => item is OrderedDictionary<string, object?> d ? new DataSource(d) : null));

    public List<SceneObject> fillWith(IEnumerable<DataSource?> dataSources)
    {
        var made = new List<SceneObject>();
        foreach (var source in dataSources)
        {
            if (createElement(source) is { } c) made.Add(c);
        }
        return made;
    }

    /// <summary>Makes one chicklet from the element template and hands it its data.</summary>
    public SceneObject? createElement(DataSource? datasource)
    {
        findGrid();
        if (_uiElement is null)
        {
            Log.Warning("The tray " + sceneObject.name + " has no element template");
            return null;
        }
        var copy = _uiElement.Instantiate(transform);
        if (datasource is not null && copy.GetComponent<IDataSourceReceiver>() is { } receiver) receiver.receive(datasource);
        updateMessages();
        return copy;
    }

    /// <summary>Moves an existing object into the grid, at a child position unless <paramref name="index"/> is -1.</summary>
    public void addElement(SceneObject c, int index = -1)
    {
        var parent = findGrid()?.transform ?? transform;
        c.transform.SetParent(parent, false);
        if (index != -1) c.transform.SetSiblingIndex(index);
        updateMessages();
    }

    /// <summary>Removes every chicklet: the grid counts as empty at once, and the message follows a frame later.</summary>
    public void clear()
    {
        if (findGrid() is not { } grid) return;
        var t = grid.transform;
        while (t.childCount > 0)
        {
            var child = t.GetChild(t.childCount - 1);
            SceneObject.Destroy(child.sceneObject);
            child.SetParent(null, false);
        }
        Game.Singleton?.WaitOneFrame(updateMessages);
    }

    /// <summary>Shows the empty message exactly when the grid has no children.</summary>
    public void updateMessages()
    {
        if (IsDestroyed || !sceneObject.Exists()) return;
        var grid = findGrid();
        if (_emptyMessage.Exists()) _emptyMessage!.SetActive(grid is null || grid.transform.childCount == 0);
    }

    /// <summary>Scrolls so that the chicklet comes into view, a frame from now, once a fresh grid is laid out.</summary>
    public void scrollToChicklet(SceneObject c, ScrollToChicklet.PlacementType placementType = ScrollToChicklet.PlacementType.Top,
        Action? callback = null, bool allowOverShoot = true, float duration = ScrollToChicklet.DefaultDuration)
    {
        Game.Singleton?.WaitOneFrame(() =>
        {
            if (!c.Exists()) return;
            c.AddComponent<ScrollToChicklet>().setChicklet(c, placementType, callback, allowOverShoot, duration);
        });
    }

    /// <summary>The same for the grid's child at an index.</summary>
    public void scrollToChicklet(int index, ScrollToChicklet.PlacementType placementType = ScrollToChicklet.PlacementType.Top,
        Action? callback = null, bool allowOverShoot = true, float duration = ScrollToChicklet.DefaultDuration)
    {
        if (findGrid() is not { } grid || index < 0 || index >= grid.transform.childCount) return;
        scrollToChicklet(grid.transform.GetChild(index).sceneObject, placementType, callback, allowOverShoot, duration);
    }

    protected override void Awake()
    {
        findGrid();
        if (GetComponentInParent<ScrollRect>() is { } scroll) scroll.scrollSensitivity = ScrollSensitivity;
        updateMessages();
    }

    private LayoutGroup? findGrid()
    {
        if (!_grid.Exists()) _grid = GetComponentInChildren<LayoutGroup>(true);
        return _grid;
    }
}
