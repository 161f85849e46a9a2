/*
 * Paints a disc into a new texture on each call to Create and wraps it in a sprite, with coverage
 * held in alpha alone.
 */
using System.Numerics;
using Engine;

namespace Quill.Desktop;

/// <summary>A white filled circle with a soft edge, tinted by the image that shows it (stones, markers).</summary>
static class DiscSprite
{
    const int SIZE = 64;

    public static Sprite Create()
    {
        var texture = new Texture2D(SIZE, SIZE) { Name = "disc" };
        var pixels = new Color32[SIZE * SIZE];
        // Pixel indices run from 0 to 63, so the middle is 31.5; using 32 would shift the disc off
        // centre.
        var centre = (SIZE - 1) / 2f;
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var distance = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // Opaque up to distance 31, clear from 32; 31.5 gives 0.5, stored as 127.
                var alpha = Math.Clamp(SIZE / 2f - distance, 0f, 1f);
                pixels[y * SIZE + x] = new Color32(255, 255, 255, (byte)(alpha * 255));
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, SIZE, SIZE), new Vector2(0.5f, 0.5f), 100f);
    }
}
