using System.Numerics;

namespace Quill.Pooling;

/// <summary>
/// Hides a copy by moving it far away instead of deactivating it, so its components keep their
/// state and skip the cost of being disabled and enabled again.
/// </summary>
public sealed class DistancePoolStrategy : PoolStrategy
{
    public static readonly Vector3 Far = new(0, 0, 50000);

    public override void OnGet(PoolObject obj) => obj.Transform.LocalPosition = Vector3.Zero;

    public override void OnPut(PoolObject obj, GameObjectPool pool) => obj.Transform.LocalPosition = Far;
}
