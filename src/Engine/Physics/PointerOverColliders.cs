using System.Numerics;

namespace Engine;

/// <summary>
/// The mouse notifications of colliders, once per frame before the frame hooks: the main camera's
/// ray through the pointer finds the nearest 3D or 2D collider (leaving out the ignore-raycast layer
/// and layers the camera does not draw). Its object hears "OnMouseEnter", then "OnMouseOver" every
/// frame and "OnMouseExit" when the pointer leaves; the left button pressed on it sends
/// "OnMouseDown", "OnMouseDrag" on each later frame while held, and on release "OnMouseUp" and, when
/// released over the same object, "OnMouseUpAsButton".
/// </summary>
internal sealed class PointerOverColliders(PhysicsSimulation simulation)
{
    static readonly PhysicsMessage<object> mEnter = new("OnMouseEnter");
    static readonly PhysicsMessage<object> mOver = new("OnMouseOver");
    static readonly PhysicsMessage<object> mExit = new("OnMouseExit");
    static readonly PhysicsMessage<object> mDown = new("OnMouseDown");
    static readonly PhysicsMessage<object> mDrag = new("OnMouseDrag");
    static readonly PhysicsMessage<object> mUp = new("OnMouseUp");
    static readonly PhysicsMessage<object> mUpAsButton = new("OnMouseUpAsButton");

    GameObject? mHover;
    GameObject? mPressed;
    bool mWasHeld;

    public void Update()
    {
        var held = Input.GetMouseButton(0);
        // Presses are read from the held state too, so input fed between frames is not lost.
        var down = Input.GetMouseButtonDown(0) || (held && !mWasHeld);
        var up = Input.GetMouseButtonUp(0) || (!held && mWasHeld);
        mWasHeld = held;

        var target = FindTarget();
        if (target != mHover)
        {
            var left = mHover;
            mHover = target;
            if (left is not null)
            {
                mExit.Send(left, null);
            }
            if (target is not null)
            {
                mEnter.Send(target, null);
            }
        }
        if (mHover is not null)
        {
            mOver.Send(mHover, null);
        }
        if (mPressed is not null && held && !down)
        {
            mDrag.Send(mPressed, null);
        }
        if (down && mHover is not null)
        {
            mPressed = mHover;
            mDown.Send(mHover, null);
        }
        if (up && mPressed is not null)
        {
            var pressed = mPressed;
            mPressed = null;
            mUp.Send(pressed, null);
            if (pressed == mHover)
            {
                mUpAsButton.Send(pressed, null);
            }
        }
    }

    GameObject? FindTarget()
    {
        if (simulation.World.Proxies.Count == 0 && simulation.World2D.Proxies.Count == 0)
        {
            return null;
        }
        var camera = Camera.Main;
        var position = Input.MousePosition;
        if (camera is null || !camera.PixelRect.Contains(position))
        {
            return null;
        }
        var ray = camera.ScreenPointToRay(new Vector3(position, 0f));
        var reach = camera.FarClipPlane - camera.NearClipPlane;
        var mask = camera.CullingMask & Physics.DEFAULT_RAYCAST_LAYERS;
        GameObject? found = null;
        if (simulation.World.Raycast(ray.Origin, ray.Direction, reach, mask, QueryTriggerInteraction.UseGlobal, out var hit) && hit is not null)
        {
            found = hit.Collider.GameObject;
            reach = hit.Distance;
        }
        if (simulation.World2D.RayIntersection(ray, reach, mask) is { } flat)
        {
            found = flat.Collider.GameObject;
        }
        return found;
    }
}
