/*
 * Lays out the settings row for smooth edges and gives its text and button to a SmoothEdgesRow
 * component, which does the rest. Places inside the row are measured from its centre.
 */
using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Platform;
using Lumawisp.Shell;

namespace Lumawisp.Device;

/// <summary>The settings page's row for smooth (multisampled) edges, between the microphone choice and the camera.</summary>
public static class SmoothEdgesRowBuilder
{
    public static void Build(Lumawisp.Engine.Scene scene, Node page, float y)
    {
        // If either service is absent no row is built, and the caller's other rows keep their
        // fixed heights.
        if (scene.Services.TryGet<RenderingQuality>() is not { } now || scene.Services.TryGet<Preferences>() is not { } preferences) return;
        var ink = Color.FromHex("#1B1D26");
        var row = UiFactory.Panel(scene, "SmoothEdgesRow", page, new Vector2(0, y), new Vector2(980, 130), Color.White, Theme.Radius);
        UiFactory.Text(scene, "Name", row.Node, new Vector2(-160, 22), new Vector2(600, 56), "Smooth edges", 40, bold: true, TextAlign.Left, ink);
        // The state text and the button's label start empty; SmoothEdgesRow writes both when it
        // wakes and after each press.
        var state = UiFactory.Text(scene, "State", row.Node, new Vector2(-160, -30), new Vector2(600, 44), "", 30, true, TextAlign.Left, Theme.Accent);
        var toggle = UiFactory.TextButton(scene, "ToggleSmoothEdges", row.Node, new Vector2(330, 0), new Vector2(260, 110), "", Color.FromHex("#3A6FF7"));
        row.Node.AddComponent(new SmoothEdgesRow { preferences = preferences, now = now, state = state, toggle = toggle });
    }
}
