/*
 * Supplies the component, record and enum types that the document tests fill from JSON. Sample
 * starts with recognizable initial values, so a test can tell a member that was left out from one
 * that was set. Once its fields are filled, its deserialization hook derives ByKey and other state
 * from them, and the tests read that state to see when and how often the hook ran.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Serialization;

public enum PairKind
{
    SceneObject = 0,
    String = 1,
    Number = 2,
}

/// <summary>
/// Each side is a bit of its own, so the number 3 reads as Left and Right together.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 4,
}

/// <summary>A record of the shape scripts' field lists use: a key, an object reference, a text, a number, a kind.</summary>
public struct Pair
{
    public string K;
    public EngineObject? V;
    public string V1;
    public float V2;
    public PairKind T;
}

public sealed class Padding
{
    public int Left { get; set; } = 3;

    public int Right { get; set; } = 4;
}

/// <summary>A component with a field of every kind a document can set.</summary>
public sealed class Sample : Behaviour, ISerializationCallbackReceiver
{
    public int Count;
    public long Big;
    public byte Small;
    public float Ratio = 0.5f;
    public double Precise;
    public bool Flag;
    public string Label = "default";
    public PairKind Kind;
    public Sides Edges;
    public Vector2 Offset;
    public Vector3 Point;
    public Vector4 Border;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Color32 Tint32;
    public Rect Area;
    public RectInt Cells;
    public int? Maybe;
    public int[] Numbers = [];
    public List<string> Names = [];
    public List<Pair> Fields = [];
    public Padding? Margin;
    public ColorBlock Colors = ColorBlock.DefaultColorBlock;
    public GameObject? Target;
    public Transform? Place;
    public Image? Picture;
    public Sample? Peer;
    public EngineObject? Anything;
    public Sprite? Icon;
    public Font? Face;
    public List<Sprite> Frames = [];

    /// <summary>
    /// The attribute opens this private field to documents, which name it "Hidden", without the
    /// prefix.
    /// </summary>
    [SerializeField]
    int mHidden = 1;

    /// <summary>
    /// Has no attribute; OnAfterDeserialize is the only code that changes it.
    /// </summary>
    int mUnreadable = 2;

    public int Hidden => mHidden;

    public int Unreadable => mUnreadable;

    public string Title { get; set; } = string.Empty;

    public int Deserialized { get; private set; }

    public Dictionary<string, Pair> ByKey { get; } = [];

    public void OnBeforeSerialize()
    {
    }

    /// <summary>
    /// Rebuilds ByKey from Fields, clearing it first so that a repeated call leaves no old keys.
    /// When two pairs share a key the later one wins, and a null key throws. Pairs added to Fields
    /// afterwards do not appear in ByKey until the hook runs again.
    /// </summary>
    public void OnAfterDeserialize()
    {
        Deserialized++;
        ByKey.Clear();
        foreach (var pair in Fields)
        {
            ByKey[pair.K] = pair;
        }
        mUnreadable = Count;
    }
}
