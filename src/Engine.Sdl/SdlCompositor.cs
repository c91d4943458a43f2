using SDL;
using static SDL.SDL3;

namespace Sundown.Engine.Sdl;

/// <summary>Puts frames together with SDL's renderer: every picture is a texture made once, a frame only draws
/// them (on the GPU where there is one), so its cost does not grow with what was rasterised.</summary>
public sealed unsafe class SdlCompositor : ICompositor
{
    private readonly SDL_Renderer* _renderer;
    private readonly Dictionary<TextureKey, IntPtr> _textures = [];
    private bool _closed;

    internal SdlCompositor(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        var max = (int)SDL_GetNumberProperty(SDL_GetRendererProperties(renderer), SDL_PROP_RENDERER_MAX_TEXTURE_SIZE_NUMBER, 0);
        // A software renderer names no limit; a texture the size of a wall is not worth its memory anyway.
        MaxTextureSize = max > 0 ? Math.Min(max, 4096) : 4096;
    }

    public int MaxTextureSize { get; }

    public bool Has(TextureKey key) => _textures.ContainsKey(key);

    public void Upload(TextureKey key, IntPtr pixels, int rowBytes)
    {
        if (_closed)
        {
            return;
        }
        Release(key);
        // Bytes red, green, blue, alpha: what Skia rasterises, so nothing is converted on the way.
        var texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, key.Width, key.Height);
        if (texture == null)
        {
            return;
        }
        SDL_UpdateTexture(texture, null, pixels, rowBytes);
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        _textures[key] = (IntPtr)texture;
    }

    public void Release(TextureKey key)
    {
        if (_textures.Remove(key, out var texture) && !_closed)
        {
            SDL_DestroyTexture((SDL_Texture*)texture);
        }
    }

    public void Begin(int width, int height, Color background)
    {
        SDL_SetRenderClipRect(_renderer, null);
        SDL_SetRenderDrawColorFloat(_renderer, background.r, background.g, background.b, 1);
        SDL_RenderClear(_renderer);
    }

    public void Clip(Rect? rect)
    {
        if (rect is not { } r)
        {
            SDL_SetRenderClipRect(_renderer, null);
            return;
        }
        var clip = new SDL_Rect { x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height) };
        SDL_SetRenderClipRect(_renderer, &clip);
    }

    public void Fill(Rect rect, Color color)
    {
        var a = Math.Clamp(color.a, 0, 1);
        SDL_SetRenderDrawBlendMode(_renderer, a >= 1 ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetRenderDrawColorFloat(_renderer, Math.Clamp(color.r, 0, 1), Math.Clamp(color.g, 0, 1), Math.Clamp(color.b, 0, 1), a);
        var r = new SDL_FRect { x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height };
        SDL_RenderFillRect(_renderer, &r);
    }

    public void Draw(TextureKey key, Rect rect, Color tint)
    {
        if (!_textures.TryGetValue(key, out var handle))
        {
            return;
        }
        var texture = (SDL_Texture*)handle;
        var a = Math.Clamp(tint.a, 0, 1);
        // The pixels are premultiplied: the opacity scales the colours as well as the alpha.
        SDL_SetTextureColorModFloat(texture, Math.Clamp(tint.r, 0, 1) * a, Math.Clamp(tint.g, 0, 1) * a, Math.Clamp(tint.b, 0, 1) * a);
        SDL_SetTextureAlphaModFloat(texture, a);
        var dest = new SDL_FRect { x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height };
        SDL_RenderTexture(_renderer, texture, null, &dest);
    }

    public void End() => SDL_RenderPresent(_renderer);

    /// <summary>Textures went with their device (a GPU reset): the next frames make them again.</summary>
    internal void Forget() => _textures.Clear();

    /// <summary>The renderer is going: textures go with it.</summary>
    internal void Close()
    {
        foreach (var texture in _textures.Values)
        {
            SDL_DestroyTexture((SDL_Texture*)texture);
        }
        _textures.Clear();
        _closed = true;
    }
}
