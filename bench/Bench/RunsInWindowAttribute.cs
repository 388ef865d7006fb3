namespace Halyard.Bench;

/// <summary>A benchmark class that draws in a window of its own process, so it runs on a display (xvfb-run, in the dry run too).</summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class RunsInWindowAttribute : Attribute
{
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("this benchmark draws in a window: run it under xvfb-run -a -s \"-screen 0 1024x1280x24\"");
    }
}
