using Engine;

namespace Quill;

/// <summary>Culling-mask helpers for native callers; layers wrap at 32 as the mask has 32 bits.</summary>
public static class CameraExtension
{
    public static void AddCullingMask(this Camera camera, int layer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask |= 1 << Bit(layer);
    }

    public static void RemoveCullingMask(this Camera camera, int layer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.CullingMask &= ~(1 << Bit(layer));
    }

    // The low five bits are the layer mod 32, negative layers included.
    static int Bit(int layer) => layer & 31;
}
