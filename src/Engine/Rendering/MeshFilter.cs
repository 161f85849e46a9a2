namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? mSharedMesh;
    Mesh? mOwnMesh;

    public Mesh? SharedMesh
    {
        get => mSharedMesh;
        set => mSharedMesh = value;
    }

    /// <summary>The filter's own mesh: made on first read as a copy of the shared one, which it then replaces.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mSharedMesh is not null && !ReferenceEquals(mSharedMesh, mOwnMesh))
            {
                mOwnMesh = mSharedMesh.Copy();
                mSharedMesh = mOwnMesh;
            }
            return mSharedMesh;
        }
        set
        {
            mOwnMesh = value;
            mSharedMesh = value;
        }
    }
}
