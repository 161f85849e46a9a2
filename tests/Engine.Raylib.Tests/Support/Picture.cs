namespace Engine.Raylib.Tests;

/// <summary>A captured frame, addressed from the bottom-left pixel.</summary>
public sealed record Picture(Color32[] Pixels, int Width, int Height)
{
    public Color32 At(int x, int y) => Pixels[y * Width + x];

    /// <summary>Pixels in the rectangle whose colour differs from the background by more than a little.</summary>
    public int CountInk(RectInt area, Color32 background)
    {
        var count = 0;
        for (var y = area.Y; y < area.YMax; y++)
        {
            for (var x = area.X; x < area.XMax; x++)
            {
                var p = At(x, y);
                if (Math.Abs(p.R - background.R) + Math.Abs(p.G - background.G) + Math.Abs(p.B - background.B) > 60)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>Writes the picture as a PNG into the directory named by QUILL_TEST_SHOTS, when set, to look at by eye.</summary>
    public void SaveIfAsked(string name)
    {
        var directory = Environment.GetEnvironmentVariable("QUILL_TEST_SHOTS");
        if (string.IsNullOrEmpty(directory))
        {
            return;
        }
        Directory.CreateDirectory(directory);
        var texture = new Texture2D(Width, Height);
        texture.SetPixels32(Pixels);
        File.WriteAllBytes(Path.Combine(directory, name + ".png"), texture.EncodeToPNG());
    }
}
