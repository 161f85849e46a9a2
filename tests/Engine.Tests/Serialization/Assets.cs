/*
 * Makes sprites over 4 by 4 textures and gathers name and asset pairs into an AssetTable. The name
 * passed to Table is the one documents use; nothing here compares it with the asset's own Name.
 */
using System.Numerics;

namespace Engine.Tests.Serialization;

/// <summary>A small set of named assets for documents to refer to.</summary>
public static class Assets
{
    public static Sprite MakeSprite(string name)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f));
        sprite.Name = name;
        return sprite;
    }

    public static AssetTable Table(params (string Name, object Asset)[] assets)
    {
        var table = new AssetTable();
        foreach (var (name, asset) in assets)
        {
            table.Add(name, asset);
        }
        return table;
    }
}
