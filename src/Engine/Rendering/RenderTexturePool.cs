namespace Engine;

/// <summary>
/// Reuses render textures by size and depth. A texture given back and not taken again for
/// <see cref="IDLE_FRAMES"/> frames is destroyed.
/// </summary>
internal sealed class RenderTexturePool
{
    const int IDLE_FRAMES = 60;

    readonly List<(RenderTexture Texture, int ReleasedAt)> mFree = [];
    int mFrame;

    public int FreeCount => mFree.Count;

    public RenderTexture Get(int width, int height, int depth)
    {
        for (var i = mFree.Count - 1; i >= 0; i--)
        {
            var texture = mFree[i].Texture;
            if (texture.Width == width && texture.Height == height && texture.Depth == depth)
            {
                mFree.RemoveAt(i);
                texture.IsTemporary = true;
                return texture;
            }
        }
        return new RenderTexture(width, height, depth) { Name = $"TempBuffer {width}x{height}", IsTemporary = true };
    }

    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsTemporary)
        {
            // A second release of the same texture would hand it out twice later.
            Debug.LogWarning($"ReleaseTemporary: {texture.Name} is not a held temporary render texture");
            return;
        }
        texture.IsTemporary = false;
        if (RenderTexture.Active == texture)
        {
            RenderTexture.Active = null;
        }
        mFree.Add((texture, mFrame));
    }

    /// <summary>Advances the pool's clock by one frame and destroys textures idle for too long.</summary>
    public void EndFrame()
    {
        mFrame++;
        for (var i = mFree.Count - 1; i >= 0; i--)
        {
            if (mFrame - mFree[i].ReleasedAt >= IDLE_FRAMES)
            {
                EngineObject.DestroyImmediate(mFree[i].Texture);
                mFree.RemoveAt(i);
            }
        }
    }
}
