using System.Numerics;
using Engine;
using Engine.UI;

namespace Quill.UI;

/// <summary>
/// An image for effects: draws simple sprites as their own tight polygon, with one of two materials
/// depending on whether the sprite keeps its alpha in a separate texture, and is never hit by the pointer.
/// </summary>
public class FXImage : Image
{
    static readonly Vector3[] mCorners = new Vector3[4];

    Material? mMaterial;
    Material? mETC1Material;
    bool mIsPolygonEnabled = true;

    /// <summary>The material for sprites whose texture carries its own alpha; reading gives the one drawn with now.</summary>
    public override Material Material
    {
        get
        {
            var chosen = ActiveSprite is { AlphaSplitTexture: not null } ? mETC1Material : mMaterial;
            return chosen is { IsAlive: true } material ? material : DefaultMaterial;
        }
        set
        {
            if (!ReferenceEquals(mMaterial, value))
            {
                mMaterial = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>The material for sprites with a split-alpha texture.</summary>
    public Material? ETC1Material
    {
        get => mETC1Material;
        set
        {
            if (!ReferenceEquals(mETC1Material, value))
            {
                mETC1Material = value;
                SetMaterialDirty();
            }
        }
    }

    public bool IsPolygonEnabled
    {
        get => mIsPolygonEnabled;
        set
        {
            if (mIsPolygonEnabled != value)
            {
                mIsPolygonEnabled = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>Effects never take pointer events; setting this changes nothing.</summary>
    public override bool RaycastTarget
    {
        get => false;
        set { }
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera) => false;

    protected override void OnPopulateMesh(VertexHelper vertexHelper) =>
        PolygonImageMesh.Populate(this, vertexHelper, mIsPolygonEnabled, VertexColor, mCorners, base.OnPopulateMesh);
}
