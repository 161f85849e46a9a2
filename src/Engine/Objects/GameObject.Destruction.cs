/*
 * Tears down a scene object in phases: the subtree is flagged and deactivated, destroy hooks run
 * parent first, the top transform is unlinked, then Kill marks objects dead, children first. Hooks
 * thus run while their object still reports IsAlive. DestroyComponentNow handles one component
 * without changing the object's activation.
 */
namespace Engine;

/// <summary>Destruction of the object with its descendants and components, and of single components.</summary>
public sealed partial class GameObject
{
    internal override void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }
        mIsBeingDestroyed = true;
        MarkBeingDestroyed(mTransform);
        // With the flags set, ComputeActive yields false, so active components hear of
        // deactivation before their destroy hooks.
        RefreshActivation();
        RunDestroyHooks();
        var parent = mTransform.Parent;
        if (parent is null)
        {
            mScene?.Roots.Remove(mTransform);
        }
        else
        {
            parent.RemoveChild(mTransform);
        }
        Kill();
    }

    static void MarkBeingDestroyed(Transform transform)
    {
        transform.GameObject.mIsBeingDestroyed = true;
        foreach (var child in transform.ChildList)
        {
            MarkBeingDestroyed(child);
        }
    }

    void RunDestroyHooks()
    {
        // Walks a snapshot because a hook that adds or removes components would invalidate the
        // list's enumerator.
        foreach (var component in mComponents.ToArray())
        {
            if (component.IsAlive)
            {
                component.RunDestroyHooks();
            }
        }
        foreach (var child in mTransform.GetChildren())
        {
            child.GameObject.RunDestroyHooks();
        }
    }

    void Kill()
    {
        foreach (var child in mTransform.ChildList)
        {
            child.GameObject.Kill();
        }
        foreach (var component in mComponents)
        {
            component.FinishDestroy();
        }
        MarkDestroyed();
    }

    internal void DestroyComponentNow(Component component)
    {
        component.RunDestroyHooks();
        mComponents.Remove(component);
        // The cached count must follow every list change.
        mComponentCount = mComponents.Count;
        component.FinishDestroy();
    }
}
