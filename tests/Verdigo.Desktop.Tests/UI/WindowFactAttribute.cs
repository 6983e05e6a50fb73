namespace Verdigo.Desktop.Tests.UI;

/// <summary>A test that opens a window in the test process: skipped without a display (CI runs under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display: run under xvfb-run";
    }
}
