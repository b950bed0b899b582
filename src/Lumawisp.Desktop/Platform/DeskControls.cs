using System.Globalization;
using Lumawisp.Engine;
using Lumawisp.Tracking.Desk;

namespace Lumawisp.Desktop.Platform;

/// <summary>Steering the virtual desk's camera: keys for the user, "camera …" lines for scripts.</summary>
public sealed class DeskControls(VirtualDesk desk)
{
    private const double Step = 0.004;

    /// <summary>Keys held in the scene's input move the camera a little (so keys a text field holds never do).</summary>
    public void FeedKeys(InputState input)
    {
        int Axis(string plus, string plus2, string minus, string minus2) =>
            (input.GetKey(plus) || input.GetKey(plus2) ? 1 : 0) - (input.GetKey(minus) || input.GetKey(minus2) ? 1 : 0);
        var right = Axis("D", "Right", "A", "Left");
        var forward = Axis("W", "Up", "S", "Down");
        var rise = Axis("F", "F", "R", "R");
        var turn = Axis("Q", "Q", "E", "E");
        var tilt = Axis("T", "T", "G", "G");
        if (right != 0 || forward != 0) desk.Move(right * Step, forward * Step);
        if (rise != 0) desk.Rise(rise * Step);
        if (turn != 0) desk.Turn(turn * 1.0);
        if (tilt != 0) desk.TiltBy(tilt * 0.7);
    }

    /// <summary>camera picture N [FARTHER] (1 is the first picture; FARTHER times the usual height over it) | away | tilt DEG | pose X Y Z YAW PITCH ROLL.</summary>
    public void Run(ScriptCommand c)
    {
        switch (c.Args[0])
        {
            case "picture" when c.Args.Count is 2 or 3:
                var n = c.Count(1);
                if (n < 1 || n > desk.PictureCount) throw new ScriptException(c, $"the desk has pictures 1 to {desk.PictureCount}");
                var farther = c.Args.Count == 3 ? c.Number(2) : 1;
                if (farther is < 0.2f or > 10) throw new ScriptException(c, "the camera can be from 0.2 to 10 times as far as usual");
                desk.LookAtPicture(n - 1);
                var p = desk.Pose;
                desk.SetPose(p.X, p.Y, p.Z * farther, p.Yaw, p.Pitch, p.Roll);
                break;
            case "away" when c.Args.Count == 1:
                desk.LookAway();
                break;
            case "tilt" when c.Args.Count == 2:
                desk.Tilt(c.Number(1));
                break;
            case "pose" when c.Args.Count == 7:
                desk.SetPose(c.Number(1), c.Number(2), c.Number(3), c.Number(4), c.Number(5), c.Number(6));
                break;
            default:
                throw new ScriptException(c, "use camera picture N [FARTHER] | camera away | camera tilt DEG | camera pose X Y Z YAW PITCH ROLL");
        }
    }

    public static string Describe(VirtualDesk desk) =>
        string.Create(CultureInfo.InvariantCulture, $"Virtual desk with {desk.PictureCount} pictures");
}
