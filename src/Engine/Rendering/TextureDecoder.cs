namespace Engine.Rendering;

using StbImageSharp;

/// <summary>
/// PNG and JPEG pictures to <see cref="Texture"/>s, in managed code, so headless runs and the
/// window see the same pixels. Pixel (0, 0) of the result is the picture's bottom-left corner.
/// </summary>
public static class TextureDecoder
{
    /// <summary>Larger sides are refused before decoding: a forged header could ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    public static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG picture that can be read.</exception>
    public static Texture Decode(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsPng(bytes) && !IsJpeg(bytes)) throw new InvalidDataException("Not a PNG or JPEG picture.");
        ImageResult image;
        try
        {
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe) ?? throw new InvalidDataException("The picture's header cannot be read.");
                if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide)
                    throw new InvalidDataException($"A picture of {info.Width} × {info.Height} pixels is not accepted.");
            }
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // The decoder reports broken files with plain exceptions (and an index error now and then).
            throw new InvalidDataException($"The picture cannot be decoded: {e.Message}", e);
        }
        var w = image.Width;
        var h = image.Height;
        var data = image.Data;
        if (data is null || data.Length < w * h * 4) throw new InvalidDataException("The picture decoded to too few pixels.");
        var texture = new Texture(w, h, name);
        for (var row = 0; row < h; row++)
        {
            // The file's rows run top down; a texture's run bottom up.
            var y = h - 1 - row;
            var i = row * w * 4;
            for (var x = 0; x < w; x++, i += 4) texture.SetPixel(x, y, Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]));
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Like <see cref="Decode"/>, with the reason for a failure instead of an exception.</summary>
    public static bool TryDecode(byte[] bytes, string name, out Texture? texture, out string? error)
    {
        try
        {
            texture = Decode(bytes, name);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            texture = null;
            error = e.Message;
            return false;
        }
    }
}
