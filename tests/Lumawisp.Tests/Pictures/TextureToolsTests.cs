/*
 * Tests writing pictures to the data folder and loading them back as sprites, on a running app
 * scene. Writes return the file name at once, while loads finish during later steps, so the load
 * tests step the scene until a callback or an error line appears. A failed load is told through
 * the log alone and its callback stays silent. The last test runs the load routine by hand to stop
 * it midway.
 */
using System.Collections;
using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Pictures;

public sealed class TextureToolsTests : IDisposable
{
    private readonly TestScene _t = new TestScene().WithScriptedPermissions().WithAppScene();

    /// <summary>
    /// Field initialisers run before this body, so the app scene is already built when it takes its
    /// first step.
    /// </summary>
    public TextureToolsTests() => _t.Step();

    public void Dispose() => _t.Dispose();

    private TextureTools Tools => _t.App.TextureTools;

    [Fact]
    public void Written_pictures_are_named_from_the_tick_count_and_two_writes_in_one_tick_keep_both()
    {
        var texture = new Texture2D(4, 2);
        var a = Tools.WriteJPGToFile(texture);
        var b = Tools.WriteJPGToFile(new Texture2D(4, 2));
        var c = Tools.WritePNGToFile(new Texture2D(4, 2));

        // The test clock stands still between the writes, so all three start from the same tick
        // count. The second JPEG finds its name taken and moves on by one; the PNG has another
        // extension, so it meets no clash and keeps the plain count.
        var ticks = _t.Clock.Now.Ticks;
        Assert.Equal($"photo{ticks}.jpg", a);
        Assert.Equal($"photo{ticks + 1}.jpg", b);
        Assert.Equal($"photo{ticks}.png", c);
        // WriteJPGToFile destroys the texture it is given, so a caller must not use it afterwards.
        Assert.True(texture.IsDestroyed);
        Assert.All([a, b, c], n => Assert.True(File.Exists(Path.Join(_t.DataDir, n))));
        // Tick counts have 18 digits for dates from about the year 317 to 3169, so the names keep
        // one length.
        Assert.Equal(18, ticks.ToString(System.Globalization.CultureInfo.InvariantCulture).Length);
    }

    [Fact]
    public void A_loaded_picture_becomes_a_centred_sprite_of_100_pixels_a_unit_and_each_load_is_new()
    {
        var name = Tools.WriteJPGToFile(new Texture2D(540, 640));
        var sprites = new List<Sprite>();
        Tools.LoadSpriteFromFilePath(name, sprites.Add);
        Tools.LoadSpriteFromFilePath(name, sprites.Add);
        // Neither callback may run inside the call itself; both come during later steps.
        Assert.Empty(sprites);

        _t.StepUntil("both loaded", () => sprites.Count == 2);

        // At 100 pixels a unit, 540 x 640 pixels give 5.4 x 6.4 units.
        Assert.Equal(new System.Numerics.Vector2(5.4f, 6.4f), sprites[0].Size);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprites[0].Pivot);
        // Two loads of one file must not share a texture, so destroying one leaves the other
        // usable.
        Assert.NotSame(sprites[0].Texture, sprites[1].Texture);
        Assert.Contains(_t.LogLines, l => l == "LOADING FROM PATH: file://" + Path.Join(_t.DataDir, name));
    }

    [Theory]
    [InlineData("missing file", null, "File not found")]
    [InlineData("zero bytes", new byte[0], "The file is empty")]
    [InlineData("not a picture", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, "Not a picture in a known format")]
    [InlineData("truncated", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 0, 0, 0, 0, 0, 0, 0, 8, 0, 0, 0, 8, 1 }, "truncated")]
    [InlineData("over 64 megapixels", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 0, 0, 0, 0, 0, 0, 0x27, 0x10, 0, 0, 0x27, 0x10 }, "too large")]
    public void A_bad_file_logs_the_load_error_and_never_calls_back(string what, byte[]? content, string reason)
    {
        var name = "photo1.jpg";
        // Null content writes no file at all, while an empty array writes a file of zero bytes;
        // the two must give different reasons.
        if (content != null) File.WriteAllBytes(Path.Join(_t.DataDir, name), content);
        var called = false;
        Tools.LoadSpriteFromFilePath(name, _ => called = true);

        // The callback never comes for a bad file, so the log line is the signal to wait for.
        _t.StepUntil("error logged", () => _t.LogLines.Any(l => l.StartsWith("LOAD IMAGE ERROR: ", StringComparison.Ordinal)));

        Assert.False(called, what);
        Assert.Contains(_t.LogLines, l => l.StartsWith("LOAD IMAGE ERROR: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_that_is_not_a_bare_file_name_is_refused_without_reading()
    {
        var called = false;
        Tools.LoadSpriteFromFilePath("../storage.txt", _ => called = true);
        // Several steps are run so that a callback arriving late would still be noticed.
        _t.Step(3);
        Assert.False(called);
        Assert.Contains(_t.LogLines, l => l.StartsWith("LOAD IMAGE ERROR: not a file of the app data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void The_request_is_released_when_the_routine_is_stopped_before_it_finished()
    {
        var name = Tools.WriteJPGToFile(new Texture2D(8, 8));
        var routine = (IEnumerator)Tools.LoadTextureRoutine(name, _ => { });
        // The first MoveNext runs the routine up to its first yield, which hands out the request.
        // Disposing the iterator there runs its pending clean-up blocks, and that has to release
        // the request.
        Assert.True(routine.MoveNext());
        var request = Assert.IsType<TextureRequest>(routine.Current);
        ((IDisposable)routine).Dispose();
        Assert.True(request.IsDisposed);
    }
}
