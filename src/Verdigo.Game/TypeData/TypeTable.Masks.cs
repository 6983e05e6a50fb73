namespace Verdigo;

/// <summary>Masks (lasting until the next load) and reversible overrides of a table's cells.</summary>
public sealed partial class TypeTable
{
    public const string SettingsTableName = "settings";

    /// <summary>
    /// Applies a mask: row key → (column → value). Unknown keys are skipped, except in "settings", where a key
    /// may name a setting instead, and a setting that does not exist yet is added. Then the settings copier runs
    /// (for "settings") and <see cref="onMaskUpdate"/> is raised.
    /// </summary>
    public void applyMask(OrderedDictionary<string, object?> mask)
    {
        var isSettings = _name == SettingsTableName;
        foreach (var (key, value) in mask)
        {
            // A row mask that is not an object carries no columns to set.
            if (value is not OrderedDictionary<string, object?> rowMask) continue;
            if (_data.TryGetValue(key, out var row))
            {
                row.applyMask(rowMask);
            }
            else if (isSettings)
            {
                var named = where("name", "=", key).first;
                if (named is not null)
                {
                    named.applyMask(rowMask);
                }
                else
                {
                    // A new setting gets "id" from its key, as every loaded row does.
                    var added = new TypeRow(key, this) { ["id"] = key };
                    _data[key] = added;
                    added.applyMask(rowMask);
                    added["name"] = key;
                }
            }
        }
        if (isSettings) SettingsBase.UpdateStaticsFromType();
        onMaskUpdate?.Invoke();
    }

    /// <summary>
    /// Overrides cells: row key → (column → value); rows that do not exist are skipped. Returns the old values
    /// (row key → (column → old value)) of the columns that existed before.
    /// </summary>
    public OrderedDictionary<string, object?> setOverrides(OrderedDictionary<string, object?> dictionary)
    {
        var restore = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in dictionary)
        {
            if (value is OrderedDictionary<string, object?> columns && _data.TryGetValue(key, out var row))
            {
                restore[key] = row.setOverrides(columns);
            }
        }
        return restore;
    }
}
