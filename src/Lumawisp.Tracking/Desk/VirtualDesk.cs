using System.Runtime.InteropServices;
using Lumawisp.Files;
using Lumawisp.Tracking.Samples;
using OpenCvSharp;

namespace Lumawisp.Tracking.Desk;

/// <summary>
/// Pictures lying on a wooden desk, seen by a virtual pinhole camera that is steered by hand and
/// sways a little. Rendered on the CPU (one perspective warp of the desk, which has the pictures
/// painted into it), so every frame comes with its exact ground truth: the camera pose and each
/// picture's corners in the frame. See <see cref="DeskPose"/> for the desk frame and angles.
/// </summary>
public sealed class VirtualDesk : IDisposable
{
    private const int Columns = 3;
    private const double PixelsPerMetre = 2000;
    private const double Margin = 0.4;
    private static readonly Scalar Wall = new(60, 60, 70);

    private readonly DeskOptions options;
    private readonly Mat[] levels;
    private readonly (double X, double Y, double W, double H)[] pictures;

    /// <summary>Each picture's corners TL, TR, BR, BL in texture pixels, where its resize put them.</summary>
    private readonly PixelPoint[][] painted;
    private readonly HandSway sway;
    private readonly Mat noise;
    private readonly Mat noiseMean;

    // Drawn into at every frame (under the drawing lock): made once, not 1.5 MB a frame.
    private readonly Mat drawn;
    private readonly double x0;
    private readonly double y1;
    private readonly Random noiseOffsets;

    // The pose is steered on the frame loop's thread and read by the thread that draws the desk.
    private readonly Lock poseGate = new();

    // Drawing and disposing never overlap, whichever thread draws.
    private readonly Lock drawGate = new();
    private DeskPose commanded;
    private DeskPose lastRendered;
    private int focus;
    private long frameIndex;
    private bool disposed;

    public VirtualDesk(DeskOptions? options = null)
    {
        this.options = options ?? new DeskOptions();
        Intrinsics = CameraIntrinsics.FromVerticalFov(this.options.VerticalFovDegrees, this.options.FrameWidth, this.options.FrameHeight);
        // The fibre and the camera's noise from a generator of their own: OpenCV's shared one is the
        // thread's, and after whatever drew from it there before it gives another desk (other frames).
        // This state is the one the shared generator starts a thread with.
        var generator = new RNG(0xFFFFFFFF);
        var images = LoadPictures(this.options.Folder, this.options.Log, out var names);
        PictureNames = names;
        try
        {
            pictures = Layout(images, this.options.PictureWidth);
            x0 = pictures.Min(p => p.X - (p.W / 2)) - Margin;
            var x1 = pictures.Max(p => p.X + (p.W / 2)) + Margin;
            var y0 = pictures.Min(p => p.Y - (p.H / 2)) - Margin;
            y1 = pictures.Max(p => p.Y + (p.H / 2)) + Margin;
            var desk = DeskTexture.Wood((int)((x1 - x0) * PixelsPerMetre), (int)((y1 - y0) * PixelsPerMetre), this.options.Seed, ref generator);
            painted = PaintPictures(desk, images);
            levels = Pyramid(desk);
        }
        finally
        {
            foreach (var image in images)
            {
                image.Dispose();
            }
        }

        sway = new HandSway(this.options.Seed);
        SwayEnabled = this.options.Sway;
        noise = new Mat(this.options.FrameHeight + 64, this.options.FrameWidth + 64, MatType.CV_8UC3);
        generator.Fill(noise, DistributionType.Normal, Scalar.All(8), Scalar.All(2.5));
        noiseMean = new Mat(this.options.FrameHeight, this.options.FrameWidth, MatType.CV_8UC3, Scalar.All(8));
        drawn = new Mat(this.options.FrameHeight, this.options.FrameWidth, MatType.CV_8UC3);
        noiseOffsets = new Random(this.options.Seed);
        LookAtPicture(0);
        lastRendered = commanded;
    }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>File names (or generated names) of the pictures, in layout order.</summary>
    public IReadOnlyList<string> PictureNames { get; }

    public int PictureCount => pictures.Length;

    public bool SwayEnabled { get; set; }

    /// <summary>The pose the camera is steered to (sway not included).</summary>
    public DeskPose Pose
    {
        get
        {
            lock (poseGate)
            {
                return commanded;
            }
        }
    }

    /// <summary>The pose the last frame was rendered from (sway included): the ground truth.</summary>
    public DeskPose LastRenderedPose
    {
        get
        {
            lock (poseGate)
            {
                return lastRendered;
            }
        }
    }

    /// <summary>Seconds of desk time of the next frame <see cref="Render()"/> draws; each advances it by 1 / frame rate.</summary>
    public double Time
    {
        get
        {
            lock (poseGate)
            {
                return frameIndex / options.FrameRate;
            }
        }
    }

    /// <summary>Frames a second the desk is drawn at, as a camera's rate.</summary>
    public double FrameRate => options.FrameRate;

    public void SetPose(double x, double y, double z, double yawDegrees, double pitchDegrees, double rollDegrees)
    {
        var pose = new DeskPose(x, y, Math.Max(0.02, z), yawDegrees, Math.Clamp(pitchDegrees, -80, 80), rollDegrees);
        lock (poseGate)
        {
            commanded = pose;
        }
    }

    /// <summary>Straight above picture n, centred, the picture's width spanning 80 % of the frame width.</summary>
    public void LookAtPicture(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(n, pictures.Length);
        focus = n;
        var p = pictures[n];
        SetPose(p.X, p.Y, Intrinsics.Fx * p.W / (0.8 * options.FrameWidth), 0, 0, 0);
    }

    /// <summary>Looks at bare desk beside the pictures, none of them in view.</summary>
    public void LookAway() => SetPose(x0 + Margin - 0.25, pictures[0].Y, 0.3, 0, 0, 0);

    /// <summary>Tilts about the horizontal axis of the picture last looked at, keeping it centred at the same distance.</summary>
    public void Tilt(double degrees)
    {
        var now = Pose;
        var p = pictures[focus];
        var d = Math.Sqrt(Math.Pow(now.X - p.X, 2) + Math.Pow(now.Y - p.Y, 2) + Math.Pow(now.Z, 2));
        var t = degrees * Math.PI / 180;
        SetPose(p.X, p.Y - (d * Math.Sin(t)), d * Math.Cos(t), 0, degrees, 0);
    }

    /// <summary>Slides over the desk relative to the heading: right and forward, metres.</summary>
    public void Move(double right, double forward)
    {
        var now = Pose;
        var yaw = now.Yaw * Math.PI / 180;
        SetPose(
            now.X + (right * Math.Cos(yaw)) - (forward * Math.Sin(yaw)),
            now.Y + (right * Math.Sin(yaw)) + (forward * Math.Cos(yaw)),
            now.Z,
            now.Yaw,
            now.Pitch,
            now.Roll);
    }

    /// <summary>Raises (positive) or lowers the camera, metres; it stays at least 2 cm above the desk.</summary>
    public void Rise(double up)
    {
        var now = Pose;
        SetPose(now.X, now.Y, now.Z + up, now.Yaw, now.Pitch, now.Roll);
    }

    /// <summary>Turns left (positive) or right about the vertical axis, degrees.</summary>
    public void Turn(double degrees)
    {
        var now = Pose;
        SetPose(now.X, now.Y, now.Z, now.Yaw + degrees, now.Pitch, now.Roll);
    }

    /// <summary>Tips the view forward (positive) or back, degrees, within ±80.</summary>
    public void TiltBy(double degrees)
    {
        var now = Pose;
        SetPose(now.X, now.Y, now.Z, now.Yaw, now.Pitch + degrees, now.Roll);
    }

    /// <summary>Renders the next frame (RGBA) and advances desk time by one frame.</summary>
    public CameraFrame Render() => Render(null, out _);

    /// <summary>Renders a frame (RGBA) at this many seconds of desk time (the sway's), stamped with it, and the pose it shows.</summary>
    internal CameraFrame Render(double seconds, out DeskPose pose) => Render((double?)seconds, out pose);

    private CameraFrame Render(double? seconds, out DeskPose pose)
    {
        lock (drawGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            double time;
            lock (poseGate)
            {
                time = seconds ?? (frameIndex / options.FrameRate);
                pose = SwayEnabled ? sway.Apply(commanded, time) : commanded;
                lastRendered = pose;
                frameIndex++;
            }

            return Draw(pose, time);
        }
    }

    private CameraFrame Draw(DeskPose pose, double time)
    {
        // The warp writes every pixel (the wall beyond the desk's edge), so the last frame's are not cleared.
        var bgr = drawn;
        var world = DeskCamera.WorldToCamera(pose);
        var h = TextureToFrame(world);
        var level = LevelFor(pose);
        var scale = 1 << level;
        using (var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, Homography.Multiply(h, [scale, 0, 0, 0, scale, 0, 0, 0, 1])))
        {
            Cv2.WarpPerspective(levels[level], bgr, hMat, bgr.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Wall);
        }

        DeskCamera.FillAboveHorizon(bgr, pose, Intrinsics, Wall);
        if (options.CameraEffects)
        {
            Cv2.GaussianBlur(bgr, bgr, new Size(5, 5), 0.8);
            using var n = new Mat(noise, new Rect(noiseOffsets.Next(64), noiseOffsets.Next(64), options.FrameWidth, options.FrameHeight));
            Cv2.Add(bgr, n, bgr);
            // The noise's mean taken off again; a whole-frame operand is many times faster than a scalar one.
            Cv2.Subtract(bgr, noiseMean, bgr);
        }

        // The colours converted straight into the frame's own bytes: every frame handed out is new, as
        // its readers keep it, and every byte is written, so it need not be cleared first.
        var pixels = GC.AllocateUninitializedArray<byte>(options.FrameWidth * options.FrameHeight * 4);
        var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var rgba = Mat.FromPixelData(options.FrameHeight, options.FrameWidth, MatType.CV_8UC4, pinned.AddrOfPinnedObject());
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        }
        finally
        {
            pinned.Free();
        }

        return CameraFrame.FromRgba(pixels, options.FrameWidth, options.FrameHeight, time);
    }

    /// <summary>Picture n's corners TL, TR, BR, BL in the last rendered frame; null when a corner is behind the camera.</summary>
    public PixelPoint[]? PictureCorners(int n)
    {
        var h = TextureToFrame(DeskCamera.WorldToCamera(LastRenderedPose));
        return painted[n].Any(c => Homography.Weight(h, c) <= 1e-6) ? null : [.. painted[n].Select(c => Homography.Apply(h, c))];
    }

    /// <summary>True when some of picture n lies inside the last rendered frame.</summary>
    public bool IsInView(int n)
    {
        var c = PictureCorners(n);
        return c is not null && QuadCheck.VisibleFraction(c, options.FrameWidth, options.FrameHeight) > 0;
    }

    /// <summary>
    /// Ground-truth pose of picture n in the tracker's convention (model frame at the picture's
    /// centre, x right, y down, z into the desk; the picture's width = <paramref name="widthUnits"/>)
    /// for the last rendered frame.
    /// </summary>
    public Pose PicturePose(int n, double widthUnits = 1.0)
    {
        var p = pictures[n];
        var world = DeskCamera.WorldToCamera(LastRenderedPose);
        var flip = new Rotation3([1, 0, 0, 0, -1, 0, 0, 0, -1]);
        var unitsPerMetre = widthUnits / p.W;
        return new Pose(world.Rotation * flip, world.Apply(new Vector3d(p.X, p.Y, 0)) * unitsPerMetre);
    }

    public void Dispose()
    {
        lock (drawGate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        foreach (var level in levels)
        {
            level.Dispose();
        }

        noise.Dispose();
        noiseMean.Dispose();
        drawn.Dispose();
    }

    private static Mat[] LoadPictures(string? folder, Action<string>? log, out IReadOnlyList<string> names)
    {
        if (folder is null)
        {
            names = [.. Enumerable.Range(0, SamplePictures.ThemeNames.Count).Select(SamplePictures.FileName)];
            return [.. Enumerable.Range(0, SamplePictures.ThemeNames.Count).Select(i => SamplePictures.Create(i))];
        }

        var files = PicturesOf(folder, log);

        var images = new List<Mat>();
        var loaded = new List<string>();
        foreach (var f in files)
        {
            try
            {
                images.Add(ImageFiles.LoadBgr(f));
                loaded.Add(Path.GetFileName(f));
            }
            catch (ImageLoadException e)
            {
                // A broken file is left off the desk rather than failing the whole camera.
                log?.Invoke($"Desk picture left off: {e.Message}");
            }
        }

        if (images.Count == 0)
        {
            throw new CameraSourceException($"None of the pictures in {folder} could be read.");
        }

        names = loaded;
        return [.. images];
    }

    /// <summary>A regular file that starts like a picture; anything else but a plain file (a FIFO, a device) is told.</summary>
    /// <summary>
    /// The pictures of a desk folder in name order; throws <see cref="CameraSourceException"/> when it
    /// is no folder or holds none, so a command line naming it can be refused before a window opens.
    /// </summary>
    public static List<string> PicturesOf(string folder, Action<string>? log = null)
    {
        if (File.Exists(folder))
        {
            throw new CameraSourceException($"The desk's picture folder is a file, not a folder: {folder}");
        }

        if (!Directory.Exists(folder))
        {
            throw new CameraSourceException($"The desk's picture folder does not exist: {folder}");
        }

        var files = Directory.GetFiles(folder).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).Where(f => IsPicture(f, log)).ToList();
        if (files.Count == 0)
        {
            throw new CameraSourceException($"The desk's picture folder has no pictures: {folder}");
        }

        return files;
    }

    private static bool IsPicture(string path, Action<string>? log)
    {
        var kind = FileStat.Of(path, followLinks: true).Kind;
        if (kind is FileKind.Regular)
        {
            return ImageFiles.LooksLikeImage(path);
        }

        if (kind is not FileKind.Directory)
        {
            log?.Invoke($"Desk picture left off: {path}: not a regular file");
        }

        return false;
    }

    private static (double X, double Y, double W, double H)[] Layout(Mat[] images, double width)
    {
        var tallest = images.Max(i => width * i.Rows / i.Cols);
        var cellW = width * 1.5;
        var cellH = tallest * 1.3;
        return [.. images.Select((img, n) => ((n % Columns) * cellW, -(n / Columns) * cellH, width, width * img.Rows / img.Cols))];
    }

    private static Mat[] Pyramid(Mat desk)
    {
        var list = new List<Mat> { desk };
        for (var width = desk.Cols; list.Count < 6 && width > 256; width = (width + 1) / 2)
        {
            var down = new Mat();
            Cv2.PyrDown(list[^1], down);
            list.Add(down);
        }

        return [.. list];
    }

    private PixelPoint[][] PaintPictures(Mat desk, Mat[] images)
    {
        var corners = new PixelPoint[images.Length][];
        for (var n = 0; n < images.Length; n++)
        {
            var p = pictures[n];
            var rect = new Rect((int)Math.Round((p.X - (p.W / 2) - x0) * PixelsPerMetre), (int)Math.Round((y1 - (p.Y + (p.H / 2))) * PixelsPerMetre), (int)Math.Round(p.W * PixelsPerMetre), (int)Math.Round(p.H * PixelsPerMetre));
            using var target = new Mat(desk, rect);
            Cv2.Resize(images[n], target, rect.Size, 0, 0, rect.Width < images[n].Cols ? InterpolationFlags.Area : InterpolationFlags.Cubic);

            // A resize maps pixel centres: the picture's pixel (0, 0) lies half a picture pixel less
            // half a texture pixel into the rectangle. With the rectangle in whole pixels the
            // picture's place in metres was up to half a frame pixel from where it is painted.
            var (sx, sy) = (rect.Width / (double)images[n].Cols, rect.Height / (double)images[n].Rows);
            var (left, top) = (rect.X + (0.5 * sx) - 0.5, rect.Y + (0.5 * sy) - 0.5);
            corners[n] = [new(left, top), new(left + rect.Width, top), new(left + rect.Width, top + rect.Height), new(left, top + rect.Height)];
        }

        return corners;
    }

    private double[] TextureToFrame(Pose world)
    {
        var r = world.Rotation;
        var t = world.Translation;
        double[] rt = [r[0, 0], r[0, 1], t.X, r[1, 0], r[1, 1], t.Y, r[2, 0], r[2, 1], t.Z];
        double[] texture = [1 / PixelsPerMetre, 0, x0, 0, -1 / PixelsPerMetre, y1, 0, 0, 1];
        return Homography.Multiply(Homography.Multiply(Intrinsics.ToMatrix(), rt), texture);
    }

    private int LevelFor(DeskPose pose)
    {
        // Texture pixels per frame pixel where the view centre meets the desk picks the pyramid level.
        var down = Math.Cos(pose.Pitch * Math.PI / 180);
        var distance = pose.Z / Math.Max(0.2, down);
        var texelsPerPixel = PixelsPerMetre * distance / Intrinsics.Fy / Math.Max(0.3, down);
        var level = (int)Math.Floor(Math.Log2(Math.Max(1, texelsPerPixel)));
        return Math.Clamp(level, 0, levels.Length - 1);
    }
}
