using System.Collections.Concurrent;
using System.Numerics;
using Plumora.Engine;
using SkiaSharp;

namespace Plumora.Desktop.Host;

/// <summary>
/// Decodes downloaded pictures with SkiaSharp on the download's thread and keeps the pixels until the
/// texture cache uploads them on the drawing thread. Pictures larger than <see cref="MaxSide"/> are refused
/// from their header, before any pixels are made.
/// </summary>
public sealed class SkiaPictureDecoder : IPictureDecoder
{
    public const int MaxSide = 2048;
    private readonly ConcurrentDictionary<string, SKBitmap> waiting = new();

    public Sprite? Decode(byte[] data, string key)
    {
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec == null) return null;
        var info = codec.Info;
        if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide) return null;
        var bitmap = SKBitmap.Decode(codec, new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (bitmap == null) return null;
        waiting[key] = bitmap;
        return new Sprite(key, new Vector2(1, info.Height / (float)info.Width));
    }

    /// <summary>Hands over the pixels of a decoded picture (once).</summary>
    public SKBitmap? Take(string key) => waiting.TryRemove(key, out var b) ? b : null;
}
