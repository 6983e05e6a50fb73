namespace Verdigo.Tests.Store;

/// <summary>Methods for rule method tokens; the game itself defines none.</summary>
public static class TestMethods
{
    public static int Twice(int x) => 2 * x;

    public static string Word() => "seven";

    public static double Fails() => throw new InvalidOperationException("no luck");
}
