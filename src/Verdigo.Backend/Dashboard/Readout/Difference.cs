namespace Verdigo.Backend.Dashboard;

/// <summary>A bucket's value minus the control's, with its 95 % confidence interval and the two-sided p-value.</summary>
public sealed record Difference(double Estimate, double Low, double High, double P)
{
    /// <summary>Significant at the 5 % level: the interval leaves out 0.</summary>
    public bool Significant => P < TwoSample.Alpha;
}
