/*
 * Turns a sprite and its drawing settings into the mesh of a canvas graphic, and can refuse
 * raycasts by the sprite's alpha. Setters store a changed value and mark the graphic dirty; the
 * later rebuild calls OnPopulateMesh, which picks one builder by image type. The builders work
 * from the sprite given by ActiveSprite, a rectangle in local space, texture coordinates and a
 * single vertex colour. Sprite pixels become canvas units through division by PixelsPerUnit, for
 * border and tile sizes as well as for the preferred layout size.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite in its rectangle: stretched (simple, optionally keeping the sprite's aspect or
/// using the sprite's own mesh), nine-sliced by the sprite's border, tiled, or filled part way
/// (horizontally, vertically or radially around a corner, an edge or the centre). Without a
/// sprite it draws its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    /// <summary>
    /// Selects the builder in OnPopulateMesh. Sliced needs a sprite with a border; without one it
    /// is drawn like Simple, as one stretched quad.
    /// </summary>
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    /// <summary>
    /// Horizontal and Vertical cut a single quad; the radial methods build a triangle fan that
    /// covers at most 90, 180 or 360 degrees.
    /// </summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal
    {
        Left = 0,
        Right = 1,
    }

    public enum OriginVertical
    {
        Bottom = 0,
        Top = 1,
    }

    public enum Origin90
    {
        BottomLeft = 0,
        TopLeft = 1,
        TopRight = 2,
        BottomRight = 3,
    }

    /// <summary>
    /// The numbering differs from Origin360: 1 is Left here but Right there, so a stored origin
    /// changes its meaning when the fill method changes.
    /// </summary>
    public enum Origin180
    {
        Bottom = 0,
        Left = 1,
        Top = 2,
        Right = 3,
    }

    public enum Origin360
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    /// <summary>More quads than this in a tiled image would pass the mesh's vertex limit; the tiles grow instead.</summary>
    const int MAX_TILES = 16000;

    Sprite? mSprite;
    Sprite? mOverrideSprite;
    ImageType mType;
    bool mPreserveAspect;
    bool mFillCenter = true;
    FillMethod mFillMethod = FillMethod.Radial360;
    float mFillAmount = 1f;
    bool mFillClockwise = true;
    /// <summary>
    /// Plain number read through the origin enum of the current fill method: 1 is Right for
    /// Horizontal, Top for Vertical and TopLeft for Radial90.
    /// </summary>
    int mFillOrigin;
    bool mUseSpriteMesh;
    /// <summary>
    /// Used as a divisor through MultipliedPixelsPerUnit; the setter keeps it finite and at least
    /// 0.01.
    /// </summary>
    float mPixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Limits the destroyed-sprite warning to one, since ActiveSprite is read many times per
    /// rebuild and layout; assigning a different Sprite arms it again.
    /// </summary>
    bool mWarnedDestroyed;

    public Sprite? Sprite
    {
        get => mSprite;
        set
        {
            if (!ReferenceEquals(mSprite, value))
            {
                mSprite = value;
                mWarnedDestroyed = false;
                // A new sprite can change the preferred size, the texture coordinates and the
                // texture, so layout, vertices and material are all marked.
                SetAllDirty();
            }
        }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite
    {
        // Reads back the sprite being drawn, so with no override set this returns Sprite rather
        // than null.
        get => ActiveSprite;
        set
        {
            if (!ReferenceEquals(mOverrideSprite, value))
            {
                mOverrideSprite = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>The sprite drawn: the override when set, else the sprite; null when none is alive.</summary>
    public Sprite? ActiveSprite
    {
        get
        {
            var sprite = mOverrideSprite ?? mSprite;
            if (sprite is { IsAlive: false })
            {
                if (!mWarnedDestroyed)
                {
                    mWarnedDestroyed = true;
                    Debug.LogWarning($"[Image] {Name}: its sprite {sprite.Name} has been destroyed; drawing the plain colour.", this);
                }
                return null;
            }
            return sprite;
        }
    }

    public ImageType Type
    {
        get => mType;
        set => Set(ref mType, value);
    }

    public bool PreserveAspect
    {
        get => mPreserveAspect;
        set => Set(ref mPreserveAspect, value);
    }

    public bool FillCenter
    {
        get => mFillCenter;
        set => Set(ref mFillCenter, value);
    }

    public FillMethod Method
    {
        get => mFillMethod;
        set => Set(ref mFillMethod, value);
    }

    public float FillAmount
    {
        get => mFillAmount;
        // NaN is caught first because Math.Clamp would pass it through, and it would then spread
        // into the vertex positions.
        set => Set(ref mFillAmount, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => mFillClockwise;
        set => Set(ref mFillClockwise, value);
    }

    /// <summary>Where a fill starts: a value of the origin enum that matches the fill method.</summary>
    public int FillOrigin
    {
        get => mFillOrigin;
        // The range covers the largest origin enums. Horizontal and Vertical test only for the
        // value 1, so 2 and 3 act there like 0.
        set => Set(ref mFillOrigin, Math.Clamp(value, 0, 3));
    }

    /// <summary>Simple images draw the sprite's own mesh instead of its rectangle.</summary>
    public bool UseSpriteMesh
    {
        get => mUseSpriteMesh;
        set => Set(ref mUseSpriteMesh, value);
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled drawing (larger: thinner borders, smaller tiles).</summary>
    public float PixelsPerUnitMultiplier
    {
        get => mPixelsPerUnitMultiplier;
        set => Set(ref mPixelsPerUnitMultiplier, float.IsFinite(value) ? Math.Max(0.01f, value) : 1f);
    }

    /// <summary>Raycasts hit only where the sprite's alpha is at least this (0: everywhere in the rectangle).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>
    /// Without a live sprite the white texture is used, so the vertex colour shows unchanged.
    /// </summary>
    public override Texture MainTexture => ActiveSprite?.Texture ?? (Texture)WhiteTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100, giving a ratio of 1 without sprite and canvas. A sprite
            // at 200 on a canvas at 100 gives 2, so 64 sprite pixels take up 32 units.
            var spritePixelsPerUnit = ActiveSprite?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePixelsPerUnit / reference;
        }
    }

    float MultipliedPixelsPerUnit => PixelsPerUnit * mPixelsPerUnitMultiplier;

    public bool HasBorder => ActiveSprite is { } sprite && sprite.Border != Vector4.Zero;

    public virtual float MinWidth => 0f;

    /// <summary>
    /// Sliced and tiled images can stretch or repeat their middle, so they ask only for room for
    /// both borders: borders of 10 and 10 pixels at a ratio of 1 give 20. Other types ask for the
    /// sprite's full width, without the multiplier.
    /// </summary>
    public virtual float PreferredWidth => ActiveSprite is not { } sprite
        ? 0f
        : mType is ImageType.Sliced or ImageType.Tiled ? (sprite.Border.X + sprite.Border.Z) / MultipliedPixelsPerUnit : sprite.Rect.Width / PixelsPerUnit;

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

    public virtual float PreferredHeight => ActiveSprite is not { } sprite
        ? 0f
        : mType is ImageType.Sliced or ImageType.Tiled ? (sprite.Border.Y + sprite.Border.W) / MultipliedPixelsPerUnit : sprite.Rect.Height / PixelsPerUnit;

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (at the canvas's reference pixels per unit).</summary>
    public override void SetNativeSize()
    {
        if (ActiveSprite is not { } sprite)
        {
            return;
        }
        var rect = RectTransform;
        // Bringing the anchors together makes SizeDelta the size itself rather than a difference
        // from the anchored span, so this goes with the next assignment.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = sprite.Rect.Size / PixelsPerUnit;
        SetAllDirty();
    }

    /// <summary>
    /// Reached from Graphic.Raycast, which asks the filters on the hit graphic's object and on the
    /// objects above it. A threshold set here can therefore also refuse hits on graphics placed
    /// below this one in the hierarchy.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (AlphaHitTestMinimumThreshold <= 0f)
        {
            return true;
        }
        // Two cases share this exit: a threshold above 1 can be met by no alpha and refuses the
        // hit, while an image without a sprite is a solid rectangle and accepts it.
        if (AlphaHitTestMinimumThreshold > 1f || ActiveSprite is not { } sprite)
        {
            return AlphaHitTestMinimumThreshold <= 1f;
        }
        if (!sprite.Texture.IsReadable)
        {
            Debug.LogError($"[Image] {Name}: alpha hit testing needs a readable texture; {sprite.Texture.Name} is not. Hits are taken everywhere.", this);
            return true;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local))
        {
            return false;
        }
        // Uses the rectangle the sprite is really drawn in, so that a point maps to the pixel seen
        // there; only simple and filled images keep the aspect.
        var drawn = DrawingRect(sprite, mPreserveAspect && mType is ImageType.Simple or ImageType.Filled);
        if (drawn.Width <= 0f || drawn.Height <= 0f)
        {
            return false;
        }
        var u = (local.X - drawn.X) / drawn.Width;
        var v = (local.Y - drawn.Y) / drawn.Height;
        // The clamp to 0.9999 keeps the far edge inside the sprite: for a sprite 64 pixels wide
        // starting at 0, u = 1 gives 63.99 and so column 63, not 64, which would belong to a
        // neighbour in a shared texture. Points beside the drawn rectangle take the nearest edge
        // pixel.
        var x = (int)(sprite.Rect.X + Math.Clamp(u, 0f, 0.9999f) * sprite.Rect.Width);
        var y = (int)(sprite.Rect.Y + Math.Clamp(v, 0f, 0.9999f) * sprite.Rect.Height);
        return sprite.Texture.GetPixel(x, y).A >= AlphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        var sprite = ActiveSprite;
        // The base class draws the whole rectangle as one quad in the graphic's colour, whatever
        // the image type is.
        if (sprite is null)
        {
            base.OnPopulateMesh(vertexHelper);
            return;
        }
        switch (mType)
        {
            // The border test is part of the case, so a borderless sliced sprite falls through to
            // the default branch and there also follows PreserveAspect.
            case ImageType.Sliced when HasBorder:
                AddSliced(vertexHelper, sprite);
                break;
            case ImageType.Tiled:
                AddTiled(vertexHelper, sprite);
                break;
            case ImageType.Filled:
                AddFilled(vertexHelper, sprite);
                break;
            default:
                if (mUseSpriteMesh && mType == ImageType.Simple)
                {
                    AddSpriteMesh(vertexHelper, sprite);
                }
                else
                {
                    AddQuad(vertexHelper, DrawingRect(sprite, mPreserveAspect), UVRect(sprite.OuterUV), VertexColor);
                }
                break;
        }
    }

    void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            // Marks only the vertices, as none of the settings stored through here changes the
            // texture or the material. An equal value causes no rebuild.
            SetVerticesDirty();
        }
    }

    /// <summary>The rectangle drawn into: the whole rectangle, or the largest part with the sprite's aspect, placed by the pivot.</summary>
    Rect DrawingRect(Sprite sprite, bool preserveAspect)
    {
        var r = GetPixelAdjustedRect();
        // Either height being zero would make one of the ratios below a division by zero.
        if (!preserveAspect || sprite.Rect.Height <= 0f || r.Height <= 0f)
        {
            return r;
        }
        var spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        var rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider than the rectangle, so the width limits it. A 2:1 sprite
        // in a 100x100 rectangle gets a height of 50; with a pivot of 0.5 it starts 25 above the
        // bottom, with a pivot of 0 at the bottom.
        if (spriteRatio > rectRatio)
        {
            var height = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - height) * pivot.Y, r.Width, height);
        }
        var width = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - width) * pivot.X, r.Y, width, r.Height);
    }

    /// <summary>
    /// The vector holds the minimum corner in X and Y and the maximum corner in Z and W, not a
    /// position and a size.
    /// </summary>
    static Rect UVRect(Vector4 uv) => Rect.MinMax(uv.X, uv.Y, uv.Z, uv.W);

    static void AddQuad(VertexHelper vh, Rect position, Rect uv, Color32 color) =>
        QuadWriter.Add(vh, position, new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMax, uv.YMax), color);

    void AddSpriteMesh(VertexHelper vh, Sprite sprite)
    {
        var r = DrawingRect(sprite, mPreserveAspect);
        var color = VertexColor;
        var vertices = sprite.Vertices;
        var uvs = sprite.UV;
        var size = sprite.Rect.Size;
        for (var i = 0; i < vertices.Count; i++)
        {
            // Sprite vertices are in units around the pivot; back to pixels of the sprite's rectangle, then into the drawing rectangle.
            var pixels = vertices[i] * sprite.PixelsPerUnit + sprite.Pivot;
            // Gives the vertex's place as a fraction of the sprite: at 100 pixels per unit, pivot
            // 32 and size 64, a vertex at 0.16 becomes pixel 48 and fraction 0.75. An axis without
            // size gives 0 instead of dividing by zero.
            var normalized = new Vector2(size.X > 0 ? pixels.X / size.X : 0f, size.Y > 0 ? pixels.Y / size.Y : 0f);
            vh.AddVert(new Vector3(r.X + normalized.X * r.Width, r.Y + normalized.Y * r.Height, 0f), color, uvs[i]);
        }
        // The sprite's indices are passed on without an offset, so its vertices have to be the
        // first in the helper.
        var triangles = sprite.Triangles;
        // The bound skips an incomplete group of one or two indices at the end.
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        }
    }

    /// <summary>Border sizes in local units, shrunk in proportion where the rectangle is smaller than both borders.</summary>
    Vector4 AdjustedBorders(Sprite sprite, Rect r)
    {
        var border = sprite.Border / MultipliedPixelsPerUnit;
        var horizontal = border.X + border.Z;
        if (horizontal > r.Width && horizontal > 0f)
        {
            // One factor for both sides keeps their proportion: borders of 20 and 30 in a width of
            // 25 are halved to 10 and 15, which leaves no middle. Without this the columns would
            // overlap.
            var k = r.Width / horizontal;
            border.X *= k;
            border.Z *= k;
        }
        var vertical = border.Y + border.W;
        if (vertical > r.Height && vertical > 0f)
        {
            var k = r.Height / vertical;
            border.Y *= k;
            border.W *= k;
        }
        return border;
    }

    /// <summary>
    /// Texture coordinates of the sprite's middle, inside the borders. For a sprite at X 0, 64
    /// wide, with side borders of 16 in a texture 128 wide, X is 0.125 and Z is 0.375. They come
    /// from the unshrunk border, so a shrunk border shows its whole picture squeezed.
    /// </summary>
    static Vector4 InnerUV(Sprite sprite)
    {
        var texture = sprite.Texture;
        var rect = sprite.Rect;
        var border = sprite.Border;
        return new Vector4((rect.X + border.X) / texture.Width, (rect.Y + border.Y) / texture.Height,
            (rect.XMax - border.Z) / texture.Width, (rect.YMax - border.W) / texture.Height);
    }

    void AddSliced(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var border = AdjustedBorders(sprite, r);
        var outer = sprite.OuterUV;
        var inner = InnerUV(sprite);
        // Four cut lines per axis bound three columns and three rows; the positions here and the
        // texture coordinates below share an index, so both arrays must keep the same order.
        Span<float> xs = [r.XMin, r.XMin + border.X, r.XMax - border.Z, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + border.Y, r.YMax - border.W, r.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        var color = VertexColor;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Index 1 on both axes is the centre cell. Cells without area, such as those of a
                // missing border or of a middle squeezed out by shrunk borders, add no quad.
                if ((!mFillCenter && x == 1 && y == 1) || xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }
                AddQuad(vh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    void AddTiled(VertexHelper vh, Sprite sprite)
    {
        var r = GetPixelAdjustedRect();
        var outer = sprite.OuterUV;
        var inner = InnerUV(sprite);
        var border = AdjustedBorders(sprite, r);
        // A tile is the sprite without its borders: 64 pixels less 8 on each side gives 48 units
        // at a ratio of 1.
        var tile = (sprite.Rect.Size - new Vector2(sprite.Border.X + sprite.Border.Z, sprite.Border.Y + sprite.Border.W)) / MultipliedPixelsPerUnit;
        var color = VertexColor;
        var innerRect = Rect.MinMax(r.XMin + border.X, r.YMin + border.Y, r.XMax - border.Z, r.YMax - border.W);
        // The borders leave nothing to repeat, so the inner area becomes a single quad. Leaving
        // here also keeps a zero step away from the loops in TileArea, which would never advance.
        if (tile.X <= 0f || tile.Y <= 0f)
        {
            AddQuad(vh, innerRect, UVRect(inner), color);
            return;
        }
        // Keep within the vertex limit: a huge rectangle with tiny tiles gets bigger tiles.
        var tiles = MathF.Ceiling(innerRect.Width / tile.X) * MathF.Ceiling(innerRect.Height / tile.Y);
        if (tiles > MAX_TILES)
        {
            // Growing both sides by the square root divides the count by the excess: 64000 tiles
            // give a factor of 2, and so about a quarter as many. It has to happen before the
            // first TileArea call, since the edges use the same tile size.
            var grow = MathF.Sqrt(tiles / MAX_TILES);
            tile *= grow;
            Debug.LogWarning($"[Image] {Name}: {tiles} tiles are too many; tiles drawn {grow:F1} times larger.", this);
        }
        if (mFillCenter)
        {
            TileArea(vh, innerRect, UVRect(inner), tile, color);
        }
        if (!HasBorder)
        {
            return;
        }
        var left = Rect.MinMax(r.XMin, innerRect.YMin, innerRect.XMin, innerRect.YMax);
        var right = Rect.MinMax(innerRect.XMax, innerRect.YMin, r.XMax, innerRect.YMax);
        var bottom = Rect.MinMax(innerRect.XMin, r.YMin, innerRect.XMax, innerRect.YMin);
        var top = Rect.MinMax(innerRect.XMin, innerRect.YMax, innerRect.XMax, r.YMax);
        // An unlimited tile width is cut to the strip's own width in TileArea, so a side edge is
        // one tile thick and repeats only upwards. The bottom and top strips do the same with the
        // height.
        TileArea(vh, left, Rect.MinMax(outer.X, inner.Y, inner.X, inner.W), new Vector2(float.MaxValue, tile.Y), color);
        TileArea(vh, right, Rect.MinMax(inner.Z, inner.Y, outer.Z, inner.W), new Vector2(float.MaxValue, tile.Y), color);
        TileArea(vh, bottom, Rect.MinMax(inner.X, outer.Y, inner.Z, inner.Y), new Vector2(tile.X, float.MaxValue), color);
        TileArea(vh, top, Rect.MinMax(inner.X, inner.W, inner.Z, outer.W), new Vector2(tile.X, float.MaxValue), color);
        // The four corners are drawn once each and do not repeat; a sprite with a border on one
        // side only has corners without area, which are left out.
        AddQuadIfVisible(vh, Rect.MinMax(r.XMin, r.YMin, innerRect.XMin, innerRect.YMin), Rect.MinMax(outer.X, outer.Y, inner.X, inner.Y), color);
        AddQuadIfVisible(vh, Rect.MinMax(innerRect.XMax, r.YMin, r.XMax, innerRect.YMin), Rect.MinMax(inner.Z, outer.Y, outer.Z, inner.Y), color);
        AddQuadIfVisible(vh, Rect.MinMax(r.XMin, innerRect.YMax, innerRect.XMin, r.YMax), Rect.MinMax(outer.X, inner.W, inner.X, outer.W), color);
        AddQuadIfVisible(vh, Rect.MinMax(innerRect.XMax, innerRect.YMax, r.XMax, r.YMax), Rect.MinMax(inner.Z, inner.W, outer.Z, outer.W), color);
    }

    static void AddQuadIfVisible(VertexHelper vh, Rect position, Rect uv, Color32 color)
    {
        if (position.Width > 0f && position.Height > 0f)
        {
            AddQuad(vh, position, uv, color);
        }
    }

    /// <summary>Fills an area with whole tiles from its bottom left; the last row and column are cut, their UVs with them.</summary>
    static void TileArea(VertexHelper vh, Rect area, Rect uv, Vector2 tile, Color32 color)
    {
        if (area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }
        // Limits a tile to the area, which squeezes the whole picture into it. The edge strips
        // rely on this for their thickness.
        var tileWidth = Math.Min(tile.X, area.Width);
        var tileHeight = Math.Min(tile.Y, area.Height);
        // The small margin stops rounding in the repeated additions from adding a sliver of a row
        // at the end; the column loop does the same.
        for (var y = area.YMin; y < area.YMax - 1e-4f; y += tileHeight)
        {
            var y1 = Math.Min(y + tileHeight, area.YMax);
            var v1 = uv.YMin + uv.Height * ((y1 - y) / tileHeight);
            for (var x = area.XMin; x < area.XMax - 1e-4f; x += tileWidth)
            {
                var x1 = Math.Min(x + tileWidth, area.XMax);
                // Cuts the texture by the same share as the quad: an area 100 wide with tiles of
                // 48 gets columns of 48, 48 and 4, the last showing the first twelfth of the tile.
                var u1 = uv.XMin + uv.Width * ((x1 - x) / tileWidth);
                AddQuad(vh, Rect.MinMax(x, y, x1, y1), Rect.MinMax(uv.XMin, uv.YMin, u1, v1), color);
            }
        }
    }

    void AddFilled(VertexHelper vh, Sprite sprite)
    {
        // An empty fill leaves the mesh without vertices; the radial code below can then count on
        // a sweep above zero.
        if (mFillAmount <= 0f)
        {
            return;
        }
        var r = DrawingRect(sprite, mPreserveAspect);
        var uv = UVRect(sprite.OuterUV);
        var color = VertexColor;
        switch (mFillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture shrink by the same share, so the sprite is uncovered rather
                // than squeezed. A width of 200 filled to 0.25 from the right draws the last 50
                // units with the last quarter of the texture.
                var width = r.Width * mFillAmount;
                var uWidth = uv.Width * mFillAmount;
                var fromRight = mFillOrigin == (int)OriginHorizontal.Right;
                AddQuad(vh, fromRight ? new Rect(r.XMax - width, r.Y, width, r.Height) : new Rect(r.X, r.Y, width, r.Height),
                    fromRight ? new Rect(uv.XMax - uWidth, uv.Y, uWidth, uv.Height) : new Rect(uv.X, uv.Y, uWidth, uv.Height), color);
                return;
            }
            case FillMethod.Vertical:
            {
                var height = r.Height * mFillAmount;
                var vHeight = uv.Height * mFillAmount;
                var fromTop = mFillOrigin == (int)OriginVertical.Top;
                AddQuad(vh, fromTop ? new Rect(r.X, r.YMax - height, r.Width, height) : new Rect(r.X, r.Y, r.Width, height),
                    fromTop ? new Rect(uv.X, uv.YMax - vHeight, uv.Width, vHeight) : new Rect(uv.X, uv.Y, uv.Width, vHeight), color);
                return;
            }
            default:
                AddRadial(vh, r, uv, color);
                return;
        }
    }

    /// <summary>
    /// A radial fill as a triangle fan from its centre (a corner, an edge's middle or the rectangle's
    /// centre): the boundary point at the start angle, every corner the sweep passes, the boundary
    /// point at the end angle.
    /// </summary>
    void AddRadial(VertexHelper vh, Rect r, Rect uv, Color32 color)
    {
        Vector2 centre;
        // Lowest angle of the sweep in degrees, counted counter-clockwise from the right; with
        // range it spans the directions that point from the centre into the rectangle. TopLeft,
        // for example, covers -90 to 0.
        float low;
        float range;
        float? fixedStart = null;
        switch (mFillMethod)
        {
            case FillMethod.Radial90:
                (centre, low) = mFillOrigin switch
                {
                    (int)Origin90.TopLeft => (new Vector2(r.XMin, r.YMax), -90f),
                    (int)Origin90.TopRight => (new Vector2(r.XMax, r.YMax), 180f),
                    (int)Origin90.BottomRight => (new Vector2(r.XMax, r.YMin), 90f),
                    _ => (new Vector2(r.XMin, r.YMin), 0f),
                };
                range = 90f;
                break;
            case FillMethod.Radial180:
                (centre, low) = mFillOrigin switch
                {
                    (int)Origin180.Left => (new Vector2(r.XMin, r.Center.Y), -90f),
                    (int)Origin180.Top => (new Vector2(r.Center.X, r.YMax), 180f),
                    (int)Origin180.Right => (new Vector2(r.XMax, r.Center.Y), 90f),
                    _ => (new Vector2(r.Center.X, r.YMin), 0f),
                };
                range = 180f;
                break;
            default:
                centre = r.Center;
                // A full turn starts from the centre towards the origin's edge, whichever way it turns.
                fixedStart = mFillOrigin switch
                {
                    (int)Origin360.Right => 0f,
                    (int)Origin360.Top => 90f,
                    (int)Origin360.Left => 180f,
                    _ => -90f,
                };
                low = 0f;
                range = 360f;
                break;
        }
        var direction = mFillClockwise ? -1f : 1f;
        // A clockwise quarter or half fill begins at the high end and runs down: from BottomLeft
        // it starts at 90 degrees, straight up, and ends at 0 when full. A full turn keeps its
        // fixed start in both directions.
        var startDegrees = fixedStart ?? (mFillClockwise ? low + range : low);
        var sweep = range * mFillAmount;
        var start = startDegrees * MathF.PI / 180f;
        var sweepRadians = sweep * MathF.PI / 180f;

        // The fan's indices count from here, so the helper may already hold other vertices.
        var first = vh.CurrentVertCount;
        AddFanVertex(vh, centre, r, uv, color);
        AddFanVertex(vh, Boundary(r, centre, start), r, uv, color);
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        Span<float> angles = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        var count = 0;
        for (var i = 0; i < 4; i++)
        {
            var offset = corners[i] - centre;
            // In a quarter fill the centre is itself one of the corners; it has no direction to
            // measure and is already in the fan.
            if (offset.LengthSquared() < 1e-8f)
            {
                continue;
            }
            // Angle from the start to the corner, measured along the turn. The remainder keeps the
            // sign of its left side, so negative results are lifted into 0 to a full turn.
            // Clockwise from the bottom of a square, the bottom left corner comes to 45 degrees
            // and the top left to 135.
            var relative = (MathF.Atan2(offset.Y, offset.X) - start) * direction;
            relative %= MathF.Tau;
            if (relative < 0f)
            {
                relative += MathF.Tau;
            }
            // Takes only corners strictly inside the sweep; one at its start or end coincides with
            // a boundary point that is added anyway and would give an empty triangle.
            if (relative > 1e-5f && relative < sweepRadians - 1e-5f)
            {
                // Inserts the corner in order of angle, as the fan needs its rim in sequence.
                // Counter-clockwise from the bottom of a square, the top right corner (135
                // degrees) is found before the bottom right (45) and moves back one place.
                var at = count++;
                while (at > 0 && angles[at - 1] > relative)
                {
                    angles[at] = angles[at - 1];
                    order[at] = order[at - 1];
                    at--;
                }
                angles[at] = relative;
                order[at] = i;
            }
        }
        for (var i = 0; i < count; i++)
        {
            AddFanVertex(vh, corners[order[i]], r, uv, color);
        }
        AddFanVertex(vh, Boundary(r, centre, start + direction * sweepRadians), r, uv, color);
        // Joins the centre to each neighbouring pair on the rim. A clockwise half fill of a square
        // from the bottom has five vertices (centre, bottom middle, two left corners, top middle)
        // and so three triangles.
        for (var i = first + 1; i < vh.CurrentVertCount - 1; i++)
        {
            vh.AddTriangle(first, i, i + 1);
        }
    }

    static void AddFanVertex(VertexHelper vh, Vector2 position, Rect r, Rect uv, Color32 color)
    {
        // The texture coordinate follows from the place in the full rectangle, so the sprite stays
        // still while the fill grows. A side without length gives 0 instead of a division by zero.
        var u = r.Width > 0f ? (position.X - r.X) / r.Width : 0f;
        var v = r.Height > 0f ? (position.Y - r.Y) / r.Height : 0f;
        vh.AddVert(new Vector3(position, 0f), color, new Vector2(uv.X + u * uv.Width, uv.Y + v * uv.Height));
    }

    /// <summary>Where the ray from a point inside (or on the edge of) the rectangle at an angle leaves it.</summary>
    static Vector2 Boundary(Rect r, Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = float.MaxValue;
        // Finds the distance to the side the ray heads for on each axis and keeps the smaller. An
        // axis with almost no direction is skipped, since the cosine of 90 degrees is not exactly
        // zero in floats. From the centre of a 100x50 rectangle at 45 degrees, the top is reached
        // at 35.4 before the right side at 70.7, giving (75, 50).
        if (d.X > 1e-6f)
        {
            t = Math.Min(t, (r.XMax - from.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = Math.Min(t, (r.XMin - from.X) / d.X);
        }
        if (d.Y > 1e-6f)
        {
            t = Math.Min(t, (r.YMax - from.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = Math.Min(t, (r.YMin - from.Y) / d.Y);
        }
        if (t == float.MaxValue)
        {
            t = 0f;
        }
        var point = from + d * Math.Max(0f, t);
        // Removes rounding overshoot, so the rim never leaves the rectangle and its texture
        // coordinates stay within the sprite.
        return new Vector2(Math.Clamp(point.X, r.XMin, r.XMax), Math.Clamp(point.Y, r.YMin, r.YMax));
    }
}
