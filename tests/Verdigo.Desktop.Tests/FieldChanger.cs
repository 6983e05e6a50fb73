using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Verdigo.Desktop.Tests;

/// <summary>
/// Gives a static field a value other than the one it holds, as a forgotten piece of state would: a writable field
/// gets another value (a number, a flag, a text, another enum member, a delegate, or none in place of an object), and
/// a collection or an object of ours, writable or not, gets an element or a changed field inside it, so that a reset
/// that empties it in place is tested as well as one that replaces it.
/// </summary>
internal static class FieldChanger
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Changes the field; returns how to put a replaced value back, or none when it was changed in place (or not at all).</summary>
    public static Action? Change(FieldInfo field)
    {
        var current = field.GetValue(null);
        if (current is not null && !field.FieldType.IsValueType && ChangeInside(current, 2, out var undoInside)) return undoInside;
        if (field.IsInitOnly || !TryOther(field.FieldType, current, out var other)) return null;
        field.SetValue(null, other);
        return () => field.SetValue(null, current);
    }

    /// <summary>Changes what an object holds: adds an element to a collection, or changes a field of one of our objects.</summary>
    private static bool ChangeInside(object value, int depth, out Action? undo)
    {
        undo = null;
        var type = value.GetType();
        if (value is IEnumerable and not string) return AddElement(value, out undo);
        if (depth == 0 || !Ours(type) || value is Delegate) return false;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Instance))
            {
                // Only plain values change inside an object: the object's own code may rely on its references.
                var inner = f.GetValue(value);
                if (inner is not null && !f.FieldType.IsValueType && ChangeInside(inner, depth - 1, out undo)) return true;
                if ((f.FieldType.IsValueType || f.FieldType == typeof(string)) && TryOther(f.FieldType, inner, out var other))
                {
                    f.SetValue(value, other);
                    undo = () => f.SetValue(value, inner);
                    return true;
                }
            }
        }
        return false;
    }

    private static bool Ours(Type type) => type.Assembly.GetName().Name?.StartsWith("Verdigo.", StringComparison.Ordinal) == true;

    private static bool AddElement(object collection, out Action? undo)
    {
        undo = null;
        if (collection is Array array) return ChangeArrayElement(array, out undo);
        foreach (var name in new[] { "Add", "TryAdd", "Enqueue", "Push" })
        {
            foreach (var method in collection.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == name))
            {
                var parameters = method.GetParameters();
                if (parameters.Length is < 1 or > 2) continue;
                var args = new object?[parameters.Length];
                var ok = true;
                for (var i = 0; i < args.Length && ok; i++) ok = TryNew(parameters[i].ParameterType, out args[i]);
                if (!ok) continue;
                try
                {
                    method.Invoke(collection, args);
                    var remove = collection.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                        .FirstOrDefault(m => m.Name == "Remove" && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == parameters[0].ParameterType);
                    if (remove is not null) undo = () => remove.Invoke(collection, [args[0]]);
                    return true;
                }
                catch (TargetInvocationException)
                {
                    // A read-only view, or a key it refuses: try the next way in.
                }
            }
        }
        return false;
    }

    private static bool ChangeArrayElement(Array array, out Action? undo)
    {
        undo = null;
        if (array.Rank != 1 || array.Length == 0) return false;
        var first = array.GetValue(0);
        if (!TryOther(array.GetType().GetElementType()!, first, out var other)) return false;
        array.SetValue(other, 0);
        undo = () => array.SetValue(first, 0);
        return true;
    }

    /// <summary>A value to add to a collection: a plain value, a text, or a fresh object of ours made by its own constructor.</summary>
    private static bool TryNew(Type type, out object? value)
    {
        value = null;
        if (type != typeof(string) && !type.IsValueType && !Ours(type) && !typeof(Delegate).IsAssignableFrom(type)) return false;
        return TryOther(type, type.IsValueType ? Activator.CreateInstance(type) : null, out value);
    }

    /// <summary>A value of the type other than <paramref name="current"/>, or false when none can be made.</summary>
    private static bool TryOther(Type type, object? current, out object? other)
    {
        other = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (current is not null) return true;
            return TryOther(underlying, Activator.CreateInstance(underlying), out other);
        }
        switch (current)
        {
            case bool b:
                other = !b;
                return true;
            case string s:
                other = s == "changed" ? "changed again" : "changed";
                return true;
            case DateTime d:
                other = d.AddDays(1);
                return true;
            case DateTimeOffset d:
                other = d.AddDays(1);
                return true;
            case TimeSpan t:
                other = t + TimeSpan.FromSeconds(1);
                return true;
            case Guid g:
                other = g == Guid.Empty ? Guid.NewGuid() : Guid.Empty;
                return true;
            case char c:
                other = c == 'x' ? 'y' : 'x';
                return true;
        }
        if (type == typeof(string))
        {
            other = "changed";
            return true;
        }
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(current)).ToList();
            other = values.Count > 0 ? values[0] : Enum.ToObject(type, Convert.ToInt64(current) + 1);
            return true;
        }
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr) || type == typeof(decimal))
        {
            other = Convert.ChangeType(Convert.ToDouble(current) == 7 ? 8 : 7, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (type.IsValueType)
        {
            // A struct: change its first field that can be changed, in a copy.
            var copy = current ?? Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(Instance))
            {
                if (!TryOther(f.FieldType, f.GetValue(copy), out var inner)) continue;
                f.SetValue(copy, inner);
                other = copy;
                return true;
            }
            return false;
        }
        if (current is not null) return true;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            other = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            return true;
        }
        if (type.IsArray)
        {
            other = Array.CreateInstance(type.GetElementType()!, 1);
            return true;
        }
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return false;
        // Made by its own constructor, the one whose parameters are all plain values or texts, fewest first.
        foreach (var ctor in type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(c => c.GetParameters().Length))
        {
            var parameters = ctor.GetParameters();
            var args = new object?[parameters.Length];
            var ok = true;
            for (var i = 0; i < args.Length && ok; i++)
            {
                var p = parameters[i].ParameterType;
                ok = (p == typeof(string) || p.IsValueType) && TryOther(p, p.IsValueType ? Activator.CreateInstance(p) : null, out args[i]);
            }
            if (!ok) continue;
            try
            {
                other = ctor.Invoke(args);
                return true;
            }
            catch (TargetInvocationException)
            {
                // It refuses these values: try the next.
            }
        }
        return false;
    }
}
