namespace Verdigo.Engine;

/// <summary>A metadata entry for the advertising SDK: a category ("gdpr") with keys and text values.</summary>
public sealed class AdsMetaData
{
    private readonly OrderedDictionary<string, string> _values = new(StringComparer.Ordinal);

    public AdsMetaData(string category) => this.category = category;

    public string category { get; }

    public IReadOnlyDictionary<string, string> values => _values;

    /// <summary>Sets a key; a later value replaces an earlier one.</summary>
    public AdsMetaData Set(string key, string value)
    {
        _values[key] = value;
        return this;
    }
}
