namespace Lumawisp.Pictures;

/// <summary>Sizes of the pictures the app makes.</summary>
public static class ImageSizing
{
    public const int CustomStickerSide = 512;

    /// <summary>
    /// A custom sticker keeps the picture's proportions with its longer side 512 pixels; the shorter
    /// side is the single-precision quotient rounded to the nearest pixel, halves to the even one, and
    /// never below one pixel. Square pictures get height 512.
    /// </summary>
    public static (int Width, int Height) CustomSticker(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        if (width > height)
        {
            var h = (int)MathF.Round((float)height / width * CustomStickerSide, MidpointRounding.ToEven);
            return (CustomStickerSide, Math.Max(1, h));
        }
        var w = (int)MathF.Round((float)width / height * CustomStickerSide, MidpointRounding.ToEven);
        return (Math.Max(1, w), CustomStickerSide);
    }
}
