using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// An image that draws with one of the shared UI materials, chosen by its flags, and draws simple
/// sprites as their own tight polygon rather than a quad.
/// </summary>
public class FastImage : Image
{
    static readonly Vector3[] mCorners = new Vector3[4];

    bool mIsAlphaSplitEnabled = true;
    bool mIsAutoETC1Enabled = true;
    bool mIsPolygonEnabled = true;
    bool mIsMaskEnabled;

    public bool IsAlphaSplitEnabled
    {
        get => mIsAlphaSplitEnabled;
        set => SetFlag(ref mIsAlphaSplitEnabled, value);
    }

    public bool IsAutoETC1Enabled
    {
        get => mIsAutoETC1Enabled;
        set => SetFlag(ref mIsAutoETC1Enabled, value);
    }

    public bool IsPolygonEnabled
    {
        get => mIsPolygonEnabled;
        set => SetFlag(ref mIsPolygonEnabled, value);
    }

    public bool IsMaskEnabled
    {
        get => mIsMaskEnabled;
        set => SetFlag(ref mIsMaskEnabled, value);
    }

    /// <summary>The shared material the flags select; masked images take the standard shader, the others the fast one.</summary>
    public override Material DefaultMaterial
    {
        get
        {
            if (ActiveSprite is null)
            {
                return UIMaterialUtility.FastStand;
            }
            if (mIsAlphaSplitEnabled)
            {
                if (mIsMaskEnabled)
                {
                    return mIsAutoETC1Enabled ? UIMaterialUtility.Stand_AplhaSplit_AutoETC1 : UIMaterialUtility.Stand_AlphaSplit;
                }
                return mIsAutoETC1Enabled ? UIMaterialUtility.FastStand_AlphaSplit_AutoETC1 : UIMaterialUtility.FastStand_AlphaSplit;
            }
            return mIsMaskEnabled ? UIMaterialUtility.Stand : UIMaterialUtility.FastStand;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper) =>
        PolygonImageMesh.Populate(this, vertexHelper, mIsPolygonEnabled, VertexColor, mCorners, base.OnPopulateMesh);

    void SetFlag(ref bool flag, bool value)
    {
        if (flag != value)
        {
            flag = value;
            SetAllDirty();
        }
    }
}
