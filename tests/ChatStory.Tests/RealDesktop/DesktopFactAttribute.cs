namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// A test against real desktop programs. Where one of them is not installed the test is skipped, except
/// under CI (<c>CI=true</c>), which installs them all: there the test runs and fails on the missing program.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute(params string[] programs)
    {
        if (!OperatingSystem.IsLinux()) { Skip = "needs a Linux desktop"; return; }
        if (Programs.UnderCi) return;
        var missing = programs.Where(p => Programs.Find(p) == null).ToArray();
        if (missing.Length > 0) Skip = $"not installed: {string.Join(", ", missing)} (CI installs them)";
    }
}

internal static class Programs
{
    /// <summary>Set by CI, where every program the desktop tests need is installed and a missing one is a failure.</summary>
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The program's full path on PATH, or null.</summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static string Require(string program) =>
        Find(program) ?? throw new InvalidOperationException($"{program} is not installed; .ci/run installs it");
}
