using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object and its place in the hierarchy: parent, ordered children, local
/// position, rotation and scale. World values are derived and cached until something above changes.
/// Derived types (UI rectangles) add their own placement on top.
/// </summary>
public class Transform : Component
{
    Transform? mParent;
    List<Transform> mChildren = [];
    Vector3 mLocalPosition;
    Quaternion mLocalRotation = Quaternion.Identity;
    Vector3 mLocalScale = Vector3.One;
    Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    bool mWorldDirty = true;

    /// <summary>The parent, or null for a root object; setting it keeps the world placement.</summary>
    public Transform? Parent
    {
        get => mParent;
        set => SetParent(value, true);
    }

    public int ChildCount => mChildren.Count;

    public Transform Root
    {
        get
        {
            var current = this;
            while (current.mParent is not null)
            {
                current = current.mParent;
            }
            return current;
        }
    }

    /// <summary>Set whenever the placement changes; whoever consumes changes clears it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Local position; UI rectangles derive it from their anchors and keep both in step.</summary>
    public virtual Vector3 LocalPosition
    {
        get => mLocalPosition;
        set
        {
            mLocalPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set
        {
            mLocalRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => mLocalScale;
        set
        {
            mLocalScale = value;
            MarkChanged();
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = mParent is null ? value : Vector3.Transform(value, mParent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => mParent is null ? mLocalRotation : mParent.Rotation * mLocalRotation;
        set => LocalRotation = mParent is null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents introduce.</summary>
    public Vector3 LossyScale => mParent is null ? mLocalScale : mParent.LossyScale * mLocalScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (mWorldDirty)
            {
                mLocalToWorld = mParent is null ? LocalMatrix : LocalMatrix * mParent.LocalToWorldMatrix;
                mWorldDirty = false;
            }
            return mLocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Transform GetChild(int index) => mChildren[index];

    /// <summary>Children in sibling order; a snapshot, safe to keep while the hierarchy changes.</summary>
    public Transform[] GetChildren() => [.. mChildren];

    /// <summary>Finds a descendant by a "a/b/c" path of names, inactive objects included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindDirectChild(segment);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    internal Transform? FindDirectChild(string name)
    {
        foreach (var child in mChildren)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var current = this; current is not null; current = current.mParent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex()
    {
        var siblings = mParent?.mChildren ?? GameObject.SceneRoots;
        return siblings?.IndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var siblings = mParent?.mChildren ?? GameObject.SceneRoots;
        if (siblings is null)
        {
            return;
        }
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        if (mParent is not null)
        {
            mParent.OnChildrenChanged();
            mParent.NotifyChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves the object under a new parent (null: to the roots of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == mParent)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot make {GameObject.Name} a child of its own descendant {parent.GameObject.Name}.");
        }
        var position = worldPositionStays ? Position : default;
        var rotation = worldPositionStays ? Rotation : default;
        var scale = worldPositionStays ? LossyScale : default;
        var previous = mParent;

        if (mParent is null)
        {
            GameObject.SceneRoots?.Remove(this);
        }
        else
        {
            mParent.mChildren.Remove(this);
            mParent.OnChildrenChanged();
        }
        mParent = parent;
        if (parent is null)
        {
            GameObject.SceneRoots?.Add(this);
        }
        else
        {
            parent.mChildren.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
            parent.OnChildrenChanged();
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            mLocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            mLocalRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            mLocalPosition = parent is null ? position : Vector3.Transform(position, parent.WorldToLocalMatrix);
        }
        MarkChanged();
        OnParentChanged();
        GameObject.RefreshActivation();
        previous?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
        NotifyParentChanged();
    }

    void NotifyChildrenChanged() => Notifications.Send(GameObject, "OnTransformChildrenChanged");

    /// <summary>A new parent anywhere above changes the place of the whole subtree, so every descendant hears of it.</summary>
    void NotifyParentChanged()
    {
        Notifications.Send(GameObject, "OnTransformParentChanged");
        for (var i = 0; i < mChildren.Count; i++)
        {
            mChildren[i].NotifyParentChanged();
        }
    }

    /// <summary>Called after the parent changed; derived placements recompute what depends on it.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called on a transform whose children were added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Called on this transform and every descendant whose world placement changed; UI rectangles tell their canvas.</summary>
    protected virtual void OnWorldPlacementChanged()
    {
    }

    /// <summary>Derived placements call this when something they add changes the world placement.</summary>
    protected void MarkChanged()
    {
        HasChanged = true;
        OnWorldPlacementChanged();
        if (!mWorldDirty)
        {
            MarkWorldDirty();
        }
    }

    void MarkWorldDirty()
    {
        mWorldDirty = true;
        HasChanged = true;
        OnWorldPlacementChanged();
        foreach (var child in mChildren)
        {
            if (!child.mWorldDirty)
            {
                child.MarkWorldDirty();
            }
        }
    }

    internal List<Transform> ChildList => mChildren;

    /// <summary>Takes over the hierarchy place of another transform (a derived placement replacing the plain one).</summary>
    internal void TakePlaceOf(Transform previous)
    {
        mParent = previous.mParent;
        mChildren = previous.mChildren;
        previous.mChildren = [];
        mLocalPosition = previous.mLocalPosition;
        mLocalRotation = previous.mLocalRotation;
        mLocalScale = previous.mLocalScale;
        mWorldDirty = true;
        var siblings = mParent?.mChildren ?? previous.GameObject.SceneRoots;
        if (siblings is not null)
        {
            var index = siblings.IndexOf(previous);
            if (index >= 0)
            {
                siblings[index] = this;
            }
        }
        foreach (var child in mChildren)
        {
            child.mParent = this;
        }
        OnParentChanged();
    }

    /// <summary>Resets the hierarchy links of a fresh copy; the copier links it again.</summary>
    internal void ResetHierarchyForCopy()
    {
        mParent = null;
        mChildren = [];
        mWorldDirty = true;
        HasChanged = true;
    }

    /// <summary>Drops a destroyed child from the hierarchy.</summary>
    internal void RemoveChild(Transform child)
    {
        if (mChildren.Remove(child))
        {
            OnChildrenChanged();
            NotifyChildrenChanged();
        }
    }

    internal void AttachCopiedChild(Transform child)
    {
        child.mParent = this;
        mChildren.Add(child);
    }

    static float Divide(float value, float by) => by == 0f ? value : value / by;
}
