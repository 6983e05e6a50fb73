using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// Shows a progress rule as a row of chicklets, one per leaf (nested nodes flattened), copied from one template
/// whose root carries an <see cref="IMLDisplayChicklet"/>. What a chicklet draws and how it animates is its own.
/// </summary>
public sealed class MLDisplay : Component
{
    public interface IMLDisplayChicklet
    {
        /// <summary>The leaf this chicklet stands for, or null.</summary>
        void setToken(TabuloMLLeaf? token);

        /// <summary>Runs the chicklet's transition over <paramref name="duration"/> seconds in steps of <paramref name="increment"/>, then calls back.</summary>
        void aToB(Action? callback, float duration, float increment);
    }

    public Template? _tokenTemplate;
    private readonly List<SceneObject> _tokens = new();

    public IReadOnlyList<SceneObject> tokens => _tokens;

    public void display(TabuloML? payout, bool clearChildren = true)
    {
        if (clearChildren) clear();
        if (payout is TabuloMLNode node)
        {
            foreach (var token in node.tokens) display(token, false);
            return;
        }
        if (_tokenTemplate is null)
        {
            Log.Error("MLDisplay " + sceneObject.name + " has no chicklet template");
            return;
        }
        var copy = _tokenTemplate.Instantiate();
        copy.GetComponent<IMLDisplayChicklet>()?.setToken(payout as TabuloMLLeaf);
        copy.transform.SetParent(transform, false);
        _tokens.Add(copy);
    }

    public void clear()
    {
        foreach (var token in _tokens) SceneObject.Destroy(token);
        _tokens.Clear();
    }

    /// <summary>Every chicklet's transition, side by side; only the last one calls back.</summary>
    public void aToB(Action? callback, float duration, float increment)
    {
        for (var i = 0; i < _tokens.Count; i++)
        {
            var chicklet = _tokens[i].GetComponent<IMLDisplayChicklet>();
            chicklet?.aToB(i == _tokens.Count - 1 ? callback : null, duration, increment);
        }
    }
}
