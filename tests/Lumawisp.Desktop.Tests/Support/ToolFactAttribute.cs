namespace Lumawisp.Desktop.Tests.Support;

/// <summary>A fact that needs a desktop tool (desktop-file-validate, xdg-mime); skipped, with the reason, where it is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var missing = tools.Where(t => !path.Any(p => File.Exists(Path.Join(p, t)))).ToList();
        if (missing.Count > 0) Skip = $"{string.Join(", ", missing)} not installed (packages desktop-file-utils, xdg-utils)";
    }
}
