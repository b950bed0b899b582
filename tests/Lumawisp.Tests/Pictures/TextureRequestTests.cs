/*
 * Checks the hand-over of a decoded texture from the decoding thread to the main thread. SendFor
 * writes a small PNG and sends a request whose codec records each texture it decodes. The result
 * then waits in the scene's main-thread queue until a step runs it, so the tests wait for the
 * queue to fill and look at the request before and after that step. The recorded list lets them
 * check the texture's fate even when the request never hands it out.
 */
using Lumawisp.Engine;
using Lumawisp.Pictures;
using Lumawisp.Tests.Support;

namespace Lumawisp.Tests.Pictures;

/// <summary>A decoded picture reaches the main thread only through the scene's queue, and is never lost or leaked.</summary>
public sealed class TextureRequestTests : IDisposable
{
    private readonly TestScene _t = new();

    public void Dispose() => _t.Dispose();

    private readonly List<Texture2D> _decoded = [];

    /// <summary>Keeps every texture it decodes, so a test can see what became of it.</summary>
    private sealed class KeepingCodec(FakeCodec codec, List<Texture2D> decoded) : Lumawisp.Platform.IImageCodec
    {
        public byte[] EncodeJpeg(Texture2D texture, int quality) => codec.EncodeJpeg(texture, quality);

        public byte[] EncodePng(Texture2D texture) => codec.EncodePng(texture);

        public Texture2D Decode(byte[] data)
        {
            var texture = codec.Decode(data);
            // Decoding runs off the test's thread and List is not safe for concurrent use, so
            // adding is guarded.
            lock (decoded) decoded.Add(texture);
            return texture;
        }

        public Texture2D Resize(Texture2D texture, int width, int height) => codec.Resize(texture, width, height);
    }

    private TextureRequest SendFor(string name)
    {
        var path = Path.Join(_t.DataDir, name);
        File.WriteAllBytes(path, _t.Codec.EncodePng(new Texture2D(4, 2)));
        return new TextureRequest("file://" + path, new KeepingCodec(_t.Codec, _decoded), _t.Scene.MainThread, _t.DataDir).Send();
    }

    [Fact]
    public void The_texture_arrives_at_a_frame_step_not_on_the_decoding_thread()
    {
        using var request = SendFor("photo1.png");
        // Waits on the queue without stepping: a count of 1 means that decoding has ended and its
        // result is still undelivered, which is why IsDone must be false next.
        Assert.True(SpinWait.SpinUntil(() => _t.Scene.MainThread.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.False(request.IsDone);

        _t.Step();

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        var texture = request.TakeTexture();
        Assert.Same(Assert.Single(_decoded), texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_request_disposed_before_its_texture_arrives_destroys_it_on_arrival()
    {
        var request = SendFor("photo2.png");
        // Disposed before any step, so the texture cannot have been delivered yet; the queued
        // delivery then finds a disposed request and has to destroy the texture itself.
        request.Dispose();
        Assert.True(SpinWait.SpinUntil(() => _t.Scene.MainThread.Count == 1, TimeSpan.FromSeconds(10)));
        _t.Step();

        Assert.True(request.IsDone);
        Assert.True(Assert.Single(_decoded).IsDestroyed);
        Assert.Throws<InvalidOperationException>(request.TakeTexture);
    }
}
