using Lumawisp.Engine;

namespace Lumawisp.Shell;

/// <summary>Shows a node the first time a section opens, so a first-run hint inside it starts when it can be seen.</summary>
public sealed class ShowWhenOpened : Component
{
    public ScreenFade section = null!;
    public Node target = null!;
    private bool _done;

    protected override void Update()
    {
        if (_done || !section.isOpen) return;
        _done = true;
        target.SetActive(true);
    }
}
