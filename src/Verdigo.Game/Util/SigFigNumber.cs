using System.Globalization;

namespace Verdigo;

/// <summary>A number as about three significant figures and a power of a thousand, for short display ("1.23K").</summary>
public readonly struct SigFigNumber
{
    /// <summary>The suffix for each power of a thousand, indexed by power / 3.</summary>
    public static readonly IReadOnlyList<string> Magnitutes =
        ["", "K", "M", "B", "T", "Q", "AA", "BB", "CC", "DD", "EE", "FF", "GG"];

    public SigFigNumber(float significance, int power)
    {
        this.significance = significance;
        this.power = power;
    }

    public float significance { get; }

    /// <summary>A multiple of 3.</summary>
    public int power { get; }

    /// <summary>
    /// The significance with a fixed count of digits ("5.00", "12.3", "123") and the suffix: "0.00" below 10,
    /// "00.0" below 100, the shortest form otherwise. A negative number is below both ("-50.00").
    /// </summary>
    public string ToStringPadded()
    {
        var format = significance < 10 ? "0.00" : significance < 100 ? "00.0" : null;
        return significance.ToString(format, CultureInfo.InvariantCulture) + Magnitutes[power / 3];
    }

    /// <summary>The significance in its shortest form and the suffix ("1.23K", "5").</summary>
    public override string ToString() => significance.ToString(CultureInfo.InvariantCulture) + Magnitutes[power / 3];
}
