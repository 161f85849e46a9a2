using System.Numerics;
using Engine;

namespace Quill.UI;

/// <summary>
/// The lighting of one mahjong table: a copy of <see cref="Template"/> shared by its tiles, whose two
/// light directions follow this object (world position) and its first child (local position).
/// </summary>
public sealed class VirtualLightGroup : Behaviour
{
    public const string LIGHT_DIR = "_LightDir";
    public const string LIGHT_DIR1 = "_LightDir1";

    const float MOVED = 1e-10f;

    static readonly int mLightDirId = Shader.PropertyToID(LIGHT_DIR);
    static readonly int mLightDir1Id = Shader.PropertyToID(LIGHT_DIR1);

    Material? mMaterial;
    Vector3 mLastPrimaryPosition;
    Vector3 mLastSecondaryPosition;

    /// <summary>The material the group's copy is made from.</summary>
    public Material? Template { get; set; }

    /// <summary>The group's copy of <see cref="Template"/>, made on first use; null without a template.</summary>
    public Material? Material
    {
        get
        {
            if (mMaterial is null && Template is { } template)
            {
                mMaterial = new Material(template) { Name = template.Name + " (Group)" };
            }
            return mMaterial;
        }
    }

    protected override void Update()
    {
        var primary = Transform.Position;
        // Without a child the second light stays at the group's own origin.
        var secondary = Transform.ChildCount > 0 ? Transform.GetChild(0).LocalPosition : Vector3.Zero;
        if (Vector3.DistanceSquared(primary, mLastPrimaryPosition) < MOVED && Vector3.DistanceSquared(secondary, mLastSecondaryPosition) < MOVED)
        {
            return;
        }
        mLastPrimaryPosition = primary;
        mLastSecondaryPosition = secondary;
        if (Material is { } material)
        {
            material.SetVector(mLightDirId, new Vector4(primary, 0f));
            material.SetVector(mLightDir1Id, new Vector4(secondary, 0f));
        }
    }
}
