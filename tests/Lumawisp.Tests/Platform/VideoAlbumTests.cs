using Lumawisp.Platform.Gallery;

namespace Lumawisp.Tests.Platform;

public sealed class VideoAlbumTests
{
    /// <summary>Where "Saved to …" says a video went: from the home folder when the Videos folder is in it, else in full.</summary>
    [Theory]
    [InlineData("/home/ana/Videos", "Videos/Lumawisp/3.mp4")]
    [InlineData("/home/ana/My Videos/2026", "My Videos/2026/Lumawisp/3.mp4")]
    [InlineData("/media/disk/Videos", "/media/disk/Videos/Lumawisp/3.mp4")]
    [InlineData("/home/anabel/Videos", "/home/anabel/Videos/Lumawisp/3.mp4")]
    [InlineData("/home/ana", "/home/ana/Lumawisp/3.mp4")]
    public void A_video_is_told_by_its_place_from_the_home_folder_when_it_is_in_it(string videos, string told) =>
        Assert.Equal(told, new VideoAlbum(VideosFolder.InHome(videos, "/home/ana")).Describe("Lumawisp", "3.mp4"));
}
