/*
 * Checks that TextureDecoder turns PNG bytes into a Texture with the rows flipped, that it refuses
 * unusable input, and that AssetLibrary loads pictures through files. The pictures come from
 * PngFile, coloured by position so that a misplaced pixel is noticed.
 */
namespace Engine.Tests.Net;

using System.Buffers.Binary;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Resources;
using Engine.Tests.Support;

public class TextureDecoderTests
{
    /// <summary>
    /// Steps of 60 keep the columns and rows of the 4 × 3 grid distinct within a byte.
    /// </summary>
    private static byte[] Png(int w, int h) => PngFile.Encode(w, h, (x, y) => ((byte)(x * 60), (byte)(y * 60), 7, 255));

    [Fact]
    public void Decode_Png_FlipsRowsSoTheTopRowIsLast()
    {
        var t = TextureDecoder.Decode(Png(4, 3), "grid");

        // Texture rows count from the bottom: y = 0 must hold file row 2, whose green is 120.
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 4; x++) Assert.Equal(Color.FromBytes((byte)(x * 60), (byte)((2 - y) * 60), 7), t.GetPixel(x, y));
        }
        Assert.Equal(1, t.Version);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // The width sits at offset 16, after the 8-byte signature and the chunk's 4-byte length
        // and 4-byte type.
        var huge = Png(1, 1);
        // The header claims 100000 × 1 pixels; the size check must come before decoding.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100000);
        return new()
        {
            { "empty", [] },
            { "gif", "GIF89a\x01\0\x01\0\0\0\0"u8.ToArray() },
            { "truncated png", Png(8, 8)[..30] },
            { "jpeg marker only", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0] },
            { "huge", huge },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Decode_WhatIsNotAUsablePicture_ThrowsInvalidData(string _, byte[] bytes)
    {
        // The same bytes go through both entry points: Decode throws, while TryDecode returns
        // false with a null texture and a message.
        Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode(bytes));
        Assert.False(TextureDecoder.TryDecode(bytes, "x", out var texture, out var error));
        Assert.Null(texture);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void AssetLibrary_LoadTexture_DecodesAPictureFileAndWarnsOfABrokenOne()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("pics"));
        File.WriteAllBytes(folder.File("pics/grid.png"), Png(4, 3));
        File.WriteAllText(folder.File("pics/bad.png"), "not a picture");
        using var log = new LogBook { WriteToConsole = false };
        var assets = new AssetLibrary(log, folder.Path);

        var grid = assets.Load<Texture>("pics/grid");

        Assert.Equal((4, 3, "grid"), (grid!.Width, grid.Height, grid.Name));
        // A second load must return the same instance, not decode the file again into another one.
        Assert.Same(grid, assets.Load<Texture>("pics/grid"));
        // A broken picture gives null and a logged warning, not an exception to the caller.
        Assert.Null(assets.Load<Texture>("pics/bad"));
        Assert.True(log.Contains("cannot be read: Not a PNG or JPEG picture", LogLevel.Warning));
    }
}
