using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Verdigo.Engine;

namespace Verdigo;

/// <summary>
/// One row of a type table: a dictionary from column name to JSON value, with typed getters. Rows are shared by
/// every query result made from their table, so a change to a row shows through all of them.
/// </summary>
public class TypeRow : OrderedDictionary<string, object?>
{
    /// <summary>
    /// What a getter's kind must keep for a failed conversion to give a new empty collection: its parameterless
    /// constructor, which trimming then keeps for every kind the game asks for.
    /// </summary>
    internal const DynamicallyAccessedMemberTypes NewEmpty = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    /// <summary>The table that owns the row.</summary>
    internal TypeTable? _typeTable;

    /// <summary>The row's id as text at the time the row was made.</summary>
    internal string _id;

    public TypeRow(string id, TypeTable? table)
        : base(StringComparer.Ordinal)
    {
        _id = id;
        _typeTable = table;
    }

    /// <summary>
    /// A row built by the JSON reader straight from type data, with room for its cells; it has no table until one
    /// adopts it (<see cref="TypeTable(string, OrderedDictionary{string, object?})"/>), so no cell is copied twice.
    /// </summary>
    internal TypeRow(int capacity)
        : base(capacity, StringComparer.Ordinal)
    {
        _id = "";
    }

    /// <summary>The reader's maker of type data objects: a table's rows (depth 3: root, "data", table, row) as rows.</summary>
    internal static readonly JsonObjectFactory TypeDataObjects = static (depth, count) =>
        depth == 3 ? new TypeRow(count) : new OrderedDictionary<string, object?>(count);

    /// <summary>Whether a table may take this row as it is: a row the reader built that no table owns yet.</summary>
    internal bool adoptable => _typeTable is null && _id.Length == 0;

    /// <summary>Makes this reader-built row the table's own.</summary>
    internal void adopt(TypeTable table, string id)
    {
        _typeTable = table;
        _id = id;
    }

    /// <summary>The "id" column read as an integer (not the id text the row was made with).</summary>
    public int id => get<int>("id");

    public TypeTable? table => _typeTable;

    /// <summary>The row after this one in ascending "id" order; after the last comes the first.</summary>
    public TypeRow? next => _typeTable?.next(this, "id");

    /// <summary>The row before this one in ascending "id" order; before the first comes the last.</summary>
    public TypeRow? prev => _typeTable?.prev(this, "id");

    /// <summary>
    /// The column as T. A missing column logs an error and reads as null. A conversion that fails gives T's
    /// default: 0, false, empty text, a new empty collection, or none for other kinds. Never throws.
    /// </summary>
    public T get<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(string column)
    {
        if (!TryGetValue(column, out var value))
        {
            Log.Error(column + " is not in type row!");
            value = null;
        }
        return Cell<T>(value);
    }

    /// <summary>The column as T when the row has it, otherwise <paramref name="defaultValue"/>, without a log line.</summary>
    public T getOrDefault<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(string column, T defaultValue) =>
        TryGetValue(column, out var value) ? Cell<T>(value) : defaultValue;

    /// <summary>The column's text parsed as a member name of E (exact case) or as its number.</summary>
    public E getEnum<E>(string column) where E : struct, Enum
    {
        if (!TryGetValue(column, out var value))
        {
            Log.Error(column + " is not in type row!");
            return default;
        }
        return ParseEnum<E>(value);
    }

    /// <summary>Sets each column of the mask, adding the columns the row did not have.</summary>
    public void applyMask(OrderedDictionary<string, object?> mask)
    {
        foreach (var (column, value) in mask) this[column] = value;
    }

    /// <summary>Sets each column and returns the old values of the columns that existed before.</summary>
    public OrderedDictionary<string, object?> setOverrides(OrderedDictionary<string, object?> dictionary)
    {
        var restore = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (column, value) in dictionary)
        {
            if (TryGetValue(column, out var old)) restore[column] = old;
            this[column] = value;
        }
        return restore;
    }

    /// <summary>A stored value as T, by the rules of <see cref="get{T}"/>.</summary>
    internal static T Cell<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>(object? value)
    {
        try
        {
            if (typeof(T) == typeof(TabuloML) || typeof(T) == typeof(TabuloMLNode))
            {
                // A cell read as a rule is a rule over the player's profile.
                var rule = value is List<object?> tokens ? TabuloML.Make(tokens, Game.Me) : TabuloML.Make(ValueConversion.ToText(value), Game.Me);
                return (T)(object)rule;
            }
            if (typeof(T) == typeof(string))
            {
                var text = value is OrderedDictionary<string, object?> translations
                    ? Localized(translations)
                    : ValueConversion.ToText(value);
                return (T)(object)text;
            }
            if (typeof(T) == typeof(Color)) return (T)(object)Helpers.StringToColor(ValueConversion.ToText(value));
            if (typeof(T) == typeof(Sprite)) return (T)(object)Helpers.Create<Sprite>(ValueConversion.ToText(value))!;
            if (typeof(T) == typeof(SceneObject))
            {
                return (T)(object)Helpers.Create(ValueConversion.ToText(value))!;
            }
            if (value is T same) return same;
            if (typeof(T).IsEnum) return ParseEnumAs<T>(value);
            if (ValueConversion.TryConvert<T>(value, out var converted)) return converted;
        }
        catch (Exception e)
        {
            // A helper that fails on a bad cell must not take the caller down with it.
            Log.Warning("A type data value cannot be read as " + typeof(T).Name + ": " + e.Message);
        }
        return EmptyOf<T>.Value();
    }

    /// <summary>A localized cell: the current language, else "en", else the whole object as JSON text.</summary>
    private static string Localized(OrderedDictionary<string, object?> translations)
    {
        if (translations.TryGetValue(Localization.Language, out var text) || translations.TryGetValue(Localization.Fallback, out text))
        {
            return ValueConversion.ToText(text);
        }
        return Json.Serialize(translations);
    }

    private static E ParseEnum<E>(object? value) where E : struct, Enum =>
        ValueConversion.TryToText(value, out var text) && Enum.TryParse<E>(text, false, out var e) ? e : default;

    private static T ParseEnumAs<T>(object? value)
    {
        if (ValueConversion.TryToText(value, out var text) && text is not null && Enum.TryParse(typeof(T), text, false, out var e))
        {
            return (T)e!;
        }
        return default!;
    }

    /// <summary>The value a failed conversion gives: empty text, a new empty collection, or the default.</summary>
    private static class EmptyOf<[DynamicallyAccessedMembers(TypeRow.NewEmpty)] T>
    {
        private static readonly bool _NewEmpty = !typeof(T).IsValueType && typeof(IEnumerable).IsAssignableFrom(typeof(T))
            && typeof(T).GetConstructor(Type.EmptyTypes) is not null;

        public static T Value()
        {
            if (typeof(T) == typeof(string)) return (T)(object)"";
            return _NewEmpty ? Activator.CreateInstance<T>() : default!;
        }
    }
}
