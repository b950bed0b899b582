namespace Lumawisp.Desktop.Tests.Support;

/// <summary>
/// The runs of the app in this process. The app's components still reach each other through static
/// instances, so only one app scene may live at a time: these tests run one after the other (other
/// collections run beside them).
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessCollection
{
    public const string Name = "the app in process";
}
