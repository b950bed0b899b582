namespace Lumawisp.Targets;

/// <summary>Shares one picture as a file; the sharing feature does it for the list's export control.</summary>
public interface ITargetExport
{
    /// <summary>Shares <paramref name="target"/> as one file named <paramref name="name"/>.</summary>
    void ExportTarget(SavedTarget target, string name);
}
