using Xunit;

namespace RouteRunner.Tests.Shared;

/// <summary>Which of the named programs are not on PATH; tests that need them skip with that reason.</summary>
internal static class NeedsTools
{
    public static string Missing(IEnumerable<string> tools)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var missing = tools.Where(t => !dirs.Any(d => File.Exists(Path.Combine(d, t)))).ToList();
        return missing.Count == 0 ? null : $"not installed: {string.Join(", ", missing)}";
    }
}

/// <summary>A fact that needs these programs; skipped, with the reason, without them.</summary>
public sealed class NeedsToolsFactAttribute : FactAttribute
{
    public NeedsToolsFactAttribute(params string[] tools) { Skip = NeedsTools.Missing(tools); }
}

/// <summary>A theory that needs these programs; skipped, with the reason, without them.</summary>
public sealed class NeedsToolsTheoryAttribute : TheoryAttribute
{
    public NeedsToolsTheoryAttribute(params string[] tools) { Skip = NeedsTools.Missing(tools); }
}
