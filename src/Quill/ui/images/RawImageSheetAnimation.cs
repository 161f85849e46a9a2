using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// Plays a sprite sheet on a raw image by moving its UV rectangle: frames run along rows from the
/// bottom of the texture, <see cref="Fps"/> per second of scaled time.
/// </summary>
public sealed class RawImageSheetAnimation : Behaviour
{
    int mIndex;
    float mTimer;
    RawImage? mImage;

    public int ColumnCount { get; set; }

    public int RowCount { get; set; }

    public int FrameCount { get; set; }

    public int Fps { get; set; } = 30;

    protected override void Awake() => mImage = GetComponent<RawImage>();

    protected override void Update()
    {
        mTimer += Time.DeltaTime;
        mIndex = (int)(mTimer * Fps);
        if (FrameCount != 0)
        {
            mIndex %= FrameCount;
        }
        if (ColumnCount != 0 && RowCount != 0 && mImage is { IsAlive: true } image)
        {
            image.UVRect = new Rect((float)(mIndex % ColumnCount) / ColumnCount, (float)(mIndex / ColumnCount) / RowCount, 1f / ColumnCount, 1f / RowCount);
        }
    }
}
