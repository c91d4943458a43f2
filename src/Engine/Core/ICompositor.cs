namespace Sundown.Engine;

/// <summary>A picture made once and kept by a compositor: what it is (a picture file, a text, ...) and its size in
/// pixels. The same key always stands for the same pixels.</summary>
public readonly record struct TextureKey(string Name, int Width, int Height)
{
    public long Pixels => (long)Width * Height;
}

/// <summary>Where frames are put together from pictures made ahead: the window's renderer (textures on the GPU) or a
/// bitmap in memory (screenshots). A frame is a clear, then fills and textures drawn back to front, in pixels of
/// the target. Pixels handed over are premultiplied RGBA, four bytes a pixel in that order.</summary>
public interface ICompositor
{
    /// <summary>The largest width or height a texture may have.</summary>
    int MaxTextureSize { get; }

    bool Has(TextureKey key);

    /// <summary>Makes a texture of the key's size from pixels that stay the caller's.</summary>
    void Upload(TextureKey key, IntPtr pixels, int rowBytes);

    void Release(TextureKey key);

    void Begin(int width, int height, Color background);

    /// <summary>Limits what follows to a rectangle, or lifts the limit (null).</summary>
    void Clip(Rect? rect);

    void Fill(Rect rect, Color color);

    /// <summary>Draws a texture stretched over a rectangle; the tint multiplies its colours, its alpha the
    /// opacity.</summary>
    void Draw(TextureKey key, Rect rect, Color tint);

    void End();
}
