using System.Collections;
using System.Numerics;
using Engine;

namespace Quill.UI;

/// <summary>
/// Plays a sprite sheet on a renderer by stepping its own material's main texture offset: frames run
/// left to right along rows from the top row down, <see cref="FPS"/> per second of scaled time.
/// </summary>
public sealed class AnimatedSpriteSheet : Behaviour
{
    int mIndex;
    Material? mMaterial;
    Coroutine? mCoroutine;

    public int Column { get; set; } = 1;

    public int Row { get; set; } = 1;

    public int FPS { get; set; } = 10;

    protected override void Start()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null)
        {
            Enabled = false;
            return;
        }
        mMaterial = renderer.Material!;
        mMaterial.MainTextureScale = new Vector2(1f / Column, 1f / Row);
        Play();
    }

    protected override void OnEnable()
    {
        if (mMaterial is not null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        if (mCoroutine is not null)
        {
            CoroutineManager.Stop(mCoroutine);
            mCoroutine = null;
        }
    }

    void Play() => mCoroutine = CoroutineManager.StartNew(Frames());

    IEnumerator Frames()
    {
        while (true)
        {
            mIndex = (mIndex + 1) % (Row * Column);
            var row = mIndex / Column;
            var offset = new Vector2((float)mIndex / Column - row, (float)(Row - 1 - row) / Row);
            yield return YielderFactory.WaitForSeconds(1f / FPS);
            mMaterial!.MainTextureOffset = offset;
        }
    }
}
