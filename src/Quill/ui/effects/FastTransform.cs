using System.Numerics;
using Engine;

namespace Quill.UI;

/// <summary>
/// Feeds the world matrices of up to a fixed number of transforms into one material's matrix array
/// "_WorldMatrices", so many moving objects draw in one instanced draw. Empty slots hold a matrix that
/// draws nothing.
/// </summary>
public sealed class FastTransform
{
    /// <summary>Far away and scaled to nothing.</summary>
    public static readonly Matrix4x4 EmptyMatrix = Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(10000f, 10000f, 10000f);

    public static readonly int Material_WorldID = Shader.PropertyToID("_WorldMatrices");

    static readonly Vector3 mOutOfSight = new(-10000f, -10000f, -10000f);

    internal readonly Material _theMaterial;
    internal readonly Matrix4x4[] _worldM;
    internal readonly int _maxCount;
    internal readonly List<Transform> inrendering = [];

    public FastTransform(Material material, int maxcount)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(maxcount);
        _theMaterial = material;
        _maxCount = maxcount;
        _worldM = new Matrix4x4[maxcount];
    }

    /// <summary>Lists the transform, parks it out of sight until its owner places it, and updates the material.</summary>
    public void AddTransform(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        inrendering.Add(transform);
        ClearFrom(inrendering.Count);
        transform.LocalPosition = mOutOfSight;
        Update();
    }

    public void RemoveTransform(Transform transform)
    {
        inrendering.Remove(transform);
        ClearFrom(inrendering.Count);
    }

    /// <summary>Writes every listed transform's world matrix, in list order, and hands the array to the material.</summary>
    public void Update()
    {
        for (var i = 0; i < inrendering.Count; i++)
        {
            if (i >= _maxCount)
            {
                throw new IndexOutOfRangeException($"FastTransform holds {_maxCount} transforms; {inrendering.Count} are listed");
            }
            _worldM[i] = inrendering[i].LocalToWorldMatrix;
        }
        _theMaterial.SetMatrixArray(Material_WorldID, _worldM);
    }

    public int Count() => inrendering.Count;

    void ClearFrom(int start)
    {
        for (var i = start; i < _maxCount; i++)
        {
            _worldM[i] = EmptyMatrix;
        }
    }
}
