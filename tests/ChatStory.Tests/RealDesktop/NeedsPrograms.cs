using ChatStory.Tests.Window;

namespace ChatStory.Tests.RealDesktop;

/// <summary>
/// Desktop tests call <see cref="Require"/> first with the programs they run. Where one is not installed the
/// test reports Skipped; under CI (<c>CI=true</c>, where <c>.ci/run</c> installs them all) it fails instead.
/// </summary>
internal static class NeedsPrograms
{
    public static void Require(params string[] programs)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "needs a Linux desktop");
        var missing = programs.Where(p => Find(p) == null).ToArray();
        if (missing.Length == 0) return;
        var why = $"not installed: {string.Join(", ", missing)} (.ci/run installs them)";
        if (NeedsDisplay.UnderCi) Assert.Fail($"{why}: under CI every desktop test must run");
        Assert.Skip(why);
    }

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

    public static string Locate(string program) =>
        Find(program) ?? throw new InvalidOperationException($"{program} is not installed; .ci/run installs it");
}
