/*
 * Each method gives method tokens one case to convert or survive: int, double, text, bool and list
 * parameters, a result that is no number, and an exception.
 */
namespace Verdigo.Tests.Store;

/// <summary>Methods for rule method tokens; the game itself defines none.</summary>
public static class TestMethods
{
    public static int Twice(int x) => 2 * x;

    public static double Half(double x) => x / 2;

    public static int Length(string text) => text.Length;

    public static int Flag(bool on) => on ? 1 : 0;

    public static int Count(List<object?> items) => items.Count;

    /// <summary>
    /// The result cannot be read as a number, so the token reads 0 and warns.
    /// </summary>
    public static string Word() => "seven";

    public static double Fails() => throw new InvalidOperationException("no luck");
}
