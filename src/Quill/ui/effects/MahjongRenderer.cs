using System.Numerics;
using Engine;

namespace Quill.UI;

/// <summary>
/// One mahjong tile: drawn with its light group's shared material while its tint is the group's, with
/// a reused copy of its own once recoloured, and with a contact shadow placed under it.
/// </summary>
public sealed class MahjongRenderer : Behaviour
{
    public const string TINT = "_Tint";

    const float CHANGED = 1e-10f;

    static readonly int mTintId = Shader.PropertyToID(TINT);

    Color mTint = new(0.5f, 0.5f, 0.5f, 0.5f);
    MeshRenderer? mMeshRenderer;
    Transform? mTransform;
    Material? mStandaloneMaterial;
    VirtualLightGroup? mVirtualLightGroup;

    /// <summary>The contact shadow placed and sized by <see cref="UpdateShadow"/>.</summary>
    public Transform? Shadow { get; set; }

    /// <summary>Shadow width per half tile width.</summary>
    public float x { get; set; } = 2.9f;

    /// <summary>Shadow depth per half tile depth.</summary>
    public float y { get; set; } = 3.1f;

    public VirtualLightGroup? VirtualLightGroup
    {
        get => mVirtualLightGroup;
        set
        {
            if (ReferenceEquals(mVirtualLightGroup, value))
            {
                return;
            }
            mVirtualLightGroup = value;
            if (value?.Material is { } material)
            {
                Renderer.SharedMaterial = material;
                mTint = material.GetColor(mTintId);
            }
        }
    }

    /// <summary>The tile's tint; the group's tint draws with the group's material, any other with the tile's own copy.</summary>
    public Color Tint
    {
        get => mTint;
        set
        {
            if (Vector4.DistanceSquared(value, mTint) < CHANGED)
            {
                return;
            }
            mTint = value;
            if (mVirtualLightGroup?.Material is not { } group)
            {
                return;
            }
            Color32 groupTint = group.GetColor(mTintId);
            Color32 tint = mTint;
            if (groupTint.R == tint.R && groupTint.G == tint.G && groupTint.B == tint.B)
            {
                Renderer.SharedMaterial = group;
                return;
            }
            if (mStandaloneMaterial is null)
            {
                mStandaloneMaterial = new Material(group) { Name = group.Name + " (Tile)" };
            }
            else
            {
                mStandaloneMaterial.CopyPropertiesFromMaterial(group);
            }
            mStandaloneMaterial.SetColor(mTintId, mTint);
            Renderer.SharedMaterial = mStandaloneMaterial;
        }
    }

    /// <summary>Back to the group's tint (and so its shared material).</summary>
    public void ResetTint()
    {
        if (mVirtualLightGroup?.Material is { } group)
        {
            Tint = group.GetColor(mTintId);
        }
    }

    /// <summary>Lays the shadow flat under the tile, facing up, sized to the tile's width and depth.</summary>
    public void UpdateShadow()
    {
        if (Shadow is not { } shadow)
        {
            return;
        }
        var size = Renderer.Bounds.Size;
        var tile = (mTransform ?? Transform).Position;
        shadow.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        shadow.Position = new Vector3(tile.X, tile.Y - size.Y / 2f, tile.Z);
        shadow.LocalScale = new Vector3(size.X / 2f * x, size.Z / 2f * y, shadow.LocalScale.Z);
    }

    protected override void Awake()
    {
        mMeshRenderer = GetComponent<MeshRenderer>();
        mTransform = Transform;
    }

    MeshRenderer Renderer => mMeshRenderer ??= GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"[MahjongRenderer] {Name}: the tile has no mesh renderer.");
}
