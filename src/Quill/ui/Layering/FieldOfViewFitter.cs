using System.Numerics;
using Engine;
using LuaBridge;

namespace Quill.UI;

/// <summary>
/// Places a 3D camera between a narrow (4:3) and a wide (2:1) screen set-up by the screen's aspect ratio,
/// once at creation: field of view, local position and local rotation are each interpolated.
/// </summary>
[LuaExport]
public class FieldOfViewFitter : Behaviour
{
    const float TO_RADIANS = MathF.PI / 180f;

    public float ThinRatio { get; set; } = 1.3333334f;

    public float WideRatio { get; set; } = 2f;

    public float ThinFov { get; set; } = 24.4453f;

    public float WideFov { get; set; } = 24.4453f;

    public Vector3 ThinPos { get; set; } = new(0f, 0.194f, -1.365f);

    public Vector3 WidePos { get; set; } = new(0f, 0.886f, -1.296f);

    /// <summary>Scene data: rotation angles in degrees about x, y and z.</summary>
    public Vector3 ThinAngle { get; set; } = new(40.377f, 0f, 0f);

    public Vector3 WideAngle { get; set; } = new(34.081f, 0f, 0f);

    protected override void Awake()
    {
        if (Screen.Height <= 0 || WideRatio == ThinRatio)
        {
            return;
        }
        var t = Math.Clamp(((float)Screen.Width / Screen.Height - ThinRatio) / (WideRatio - ThinRatio), 0f, 1f);
        if (GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = float.Lerp(ThinFov, WideFov, t);
        }
        Transform.LocalPosition = Vector3.Lerp(ThinPos, WidePos, t);
        var angles = Vector3.Lerp(ThinAngle, WideAngle, t) * TO_RADIANS;
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(angles.Y, angles.X, angles.Z);
    }
}
