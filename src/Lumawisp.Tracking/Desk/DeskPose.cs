namespace Lumawisp.Tracking.Desk;

/// <summary>
/// The virtual camera's pose on the desk. Desk frame: x to the right, y away from the viewer
/// (towards the top of the pictures), z up, metres, origin at the centre of the first picture.
/// Yaw turns about z (positive = turn left, counter-clockwise seen from above); pitch tilts the
/// view from straight down (0) towards +y when positive; roll turns about the viewing axis
/// (positive = the picture turns clockwise on screen). Angles in degrees.
/// </summary>
public readonly record struct DeskPose(double X, double Y, double Z, double Yaw, double Pitch, double Roll);
