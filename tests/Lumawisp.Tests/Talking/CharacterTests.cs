using System.Numerics;
using Lumawisp.Engine;
using Lumawisp.Talking;
using Lumawisp.Targets;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Talking;

/// <summary>The catalogue's characters on a recognised picture: their pupils and arms.</summary>
public sealed class CharacterTests : IDisposable
{
    private readonly TalkingScene _s = new(targets: 1);

    public void Dispose() => _s.Dispose();

    private Node Show(string sticker)
    {
        var record = Records.Target(0);
        record.items.Add(new Item { name = sticker, size = new Vector2(400, 400), rotation = Quaternion.Identity });
        _s.Targets[0].UpdateTarget(record);
        _s.Find(0);
        _s.T.Step();
        return _s.Targets[0].itemParent.GetChild(0);
    }

    [Fact]
    public void A_pupil_facing_the_way_the_camera_faces_sits_at_the_centre_of_its_eye()
    {
        var cat = Show("cat");
        _s.T.Step();
        foreach (var eye in cat.GetComponentsInChildren<EyeBehavior>())
            Assert.Equal(new Vector3(0, 0, eye.Node.LocalPosition.Z), eye.pupil.LocalPosition);
        // Turned, the pupils move by the difference of the facings.
        _s.T.Tracker.See(_s.Controller(0), new Vector3(0, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        _s.T.Step();
        var pupil = cat.GetComponentsInChildren<EyeBehavior>()[0].pupil;
        Assert.Equal(MathF.Sin(0.5f), pupil.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData("frog")]
    [InlineData("ghost")]
    [InlineData("monster")]
    [InlineData("robot")]
    public void An_arm_swings_when_its_picture_moves_and_settles_within_a_second(string sticker)
    {
        var character = Show(sticker);
        var arms = character.GetComponentsInChildren<ArmBehavior>();
        Assert.NotEmpty(arms);
        var arm = arms[0];
        var joint = arm.armEnd.Node.RequireComponent<SpringJoint>();
        // The first check, on the tenth frame, measures from the origin and kicks the hand; it settles.
        _s.T.Step(60);
        Assert.True(Vector3.Distance(joint.RestPoint, arm.armEnd.Position) < 1e-3f, "at rest before the move");

        // The picture jumps up and to the side: the hand is left behind and swings.
        _s.T.Tracker.See(_s.Controller(0), new Vector3(0.15f, 0.1f, 4));
        var farthest = 0f;
        for (var i = 0; i < 15; i++)
        {
            _s.T.Step();
            farthest = MathF.Max(farthest, Vector3.Distance(joint.RestPoint, arm.armEnd.Position));
        }
        var armLength = Vector3.Distance(arm.armStart.Position, joint.RestPoint);
        Assert.True(farthest > 0.1f * armLength, $"{sticker}: the hand moved only {farthest} (arm {armLength})");
        _s.T.Step(30);
        var left = Vector3.Distance(joint.RestPoint, arm.armEnd.Position);
        Assert.True(left < 0.02f * armLength, $"{sticker}: still {left} from rest a second later (arm {armLength})");
    }
}
