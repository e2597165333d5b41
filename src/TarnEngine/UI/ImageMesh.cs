/*
 * Turns a sprite's geometry and a rectangle into quads in a VertexHelper. Generate picks a
 * generator by image type; the generators clear the helper, work out positions and texture
 * coordinates, and emit through AddQuad. Positions and texture coordinates are always cut by the
 * same fraction, so a partial tile or fill crops the picture instead of squeezing it. Radial fills
 * write a quad's corners to Xy and Uv, trim them in place with RadialCut and emit them before the
 * next piece overwrites them. Four-part vectors are ordered left, bottom, right, top.
 */
namespace TarnEngine.UI;

/// <summary>
/// The mesh generators of image graphics. Positions are in the graphic's local space; every quad is
/// four vertices with the triangles (0, 1, 2) and (2, 3, 0). The scratch arrays are shared: meshes
/// are only built on the main thread.
/// </summary>
public static class ImageMesh
{
    /// <summary>
    /// Holds the four grid lines of a sliced image per axis: entry i has the i-th vertical line in
    /// x and the i-th horizontal line in y. The two parts are combined freely and do not form one
    /// point.
    /// </summary>
    private static readonly Vector2[] VertScratch = new Vector2[4];
    private static readonly Vector2[] UVScratch = new Vector2[4];
    /// <summary>
    /// Corners in the order bottom left, top left, top right, bottom right. RadialCut's corner
    /// numbers index this order, and Uv uses the same one.
    /// </summary>
    private static readonly Vector3[] Xy = new Vector3[4];
    private static readonly Vector3[] Uv = new Vector3[4];

    /// <summary>The drawing rectangle (left, bottom, right, top) of a sprite inside a rectangle.</summary>
    public static Vector4 GetDrawingDimensions(in SpriteGeometry sprite, Rect r, Vector2 pivot, bool preserveAspect)
    {
        var padding = sprite.padding;
        var size = sprite.size;
        var w = MathF.Round(size.x, MidpointRounding.ToEven);
        var h = MathF.Round(size.y, MidpointRounding.ToEven);
        // Padding as fractions of the rounded sprite size. A sprite with no width or height uses
        // the full rectangle, which avoids dividing by zero.
        var f = w == 0f || h == 0f
            ? new Vector4(0f, 0f, 1f, 1f)
            : new Vector4(padding.x / w, padding.y / h, (w - padding.z) / w, (h - padding.w) / h);

        // Shrinks the side that is too long and shares the freed space by the pivot. A 200 x 100
        // sprite in a 100 x 100 rectangle has ratio 2 against 1, so the height becomes 50, and a
        // pivot of 0.5 moves the bottom up by 25. Rect is a value type, so the caller's copy is
        // unaffected.
        if (preserveAspect && (size.x != 0f || size.y != 0f))
        {
            var spriteRatio = size.x / size.y;
            var rectRatio = r.width / r.height;
            if (spriteRatio > rectRatio)
            {
                var oldHeight = r.height;
                r.height = r.width * (1f / spriteRatio);
                r.y += (oldHeight - r.height) * pivot.y;
            }
            else
            {
                var oldWidth = r.width;
                r.width = r.height * spriteRatio;
                r.x += (oldWidth - r.width) * pivot.x;
            }
        }

        return new Vector4(r.x + r.width * f.x, r.y + r.height * f.y, r.x + r.width * f.z, r.y + r.height * f.w);
    }

    /// <summary>Scales the borders of an axis down together when they do not fit the rectangle.</summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect r)
    {
        for (var axis = 0; axis <= 1; axis++)
        {
            var size = axis == 0 ? r.width : r.height;
            var combined = border[axis] + border[axis + 2];
            // Both borders of the axis shrink by one factor, keeping their proportion: 30 and 10
            // in a width of 20 become 15 and 5. The test for zero keeps borderless axes out of the
            // division.
            if (combined != 0f && size < combined)
            {
                var factor = size / combined;
                border[axis] *= factor;
                border[axis + 2] *= factor;
            }
        }
        return border;
    }

    /// <summary>
    /// Builds an image graphic's mesh: the plain quad without a sprite, else the kind <paramref name="settings"/>
    /// name. The simple kind, and a sliced sprite without borders, are one quad the graphic builds itself
    /// through <paramref name="simple"/> (told whether to keep the sprite's aspect), so a derived graphic may add to it.
    /// </summary>
    public static void Generate(VertexHelper vh, Sprite? shown, Rect r, Vector2 pivot, Color32 color, in ImageMeshSettings settings,
        Action<VertexHelper, bool> simple)
    {
        ArgumentNullException.ThrowIfNull(vh);
        ArgumentNullException.ThrowIfNull(simple);
        // Comes before the type is looked at, so an image without a sprite is a full quad even
        // when its type is Filled.
        if (shown is null)
        {
            GeneratePlainQuad(vh, r, color);
            return;
        }
        var geometry = Image.GeometryOf(shown);
        switch (settings.type)
        {
            case Image.Type.Simple:
                simple(vh, settings.preserveAspect);
                break;
            // Must stand before the general Sliced case, which would otherwise take borderless
            // sprites too. Aspect is not preserved here, so the quad fills the rectangle as a
            // sliced image does.
            case Image.Type.Sliced when !geometry.hasBorder:
                simple(vh, false);
                break;
            case Image.Type.Sliced:
                GenerateSliced(vh, geometry, r, pivot, color, settings.pixelsPerUnit, settings.fillCenter);
                break;
            case Image.Type.Tiled:
                GenerateTiled(vh, geometry, r, color, settings.pixelsPerUnit, settings.fillCenter);
                break;
            case Image.Type.Filled:
                GenerateFilled(vh, geometry, r, pivot, color, settings.preserveAspect, settings.fillMethod, settings.fillAmount,
                    settings.fillClockwise, settings.fillOrigin);
                break;
        }
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference (each 100 when missing).</summary>
    public static float PixelsPerUnit(Sprite? sprite, Canvas? canvas) =>
        (sprite?.pixelsPerUnit ?? 100f) / (canvas?.referencePixelsPerUnit ?? 100f);

    /// <summary>The layout size along <paramref name="axis"/>: a bordered kind wants its borders, any other the sprite's pixels.</summary>
    public static float PreferredSize(Sprite? shown, bool bordered, float pixelsPerUnit, int axis)
    {
        if (shown is null)
            return 0f;
        // The bordered size is the smallest at which the borders fit unscaled. Borders of 8 and 8
        // pixels at 2 pixels per unit give 8 units.
        var pixels = bordered ? shown.border[axis] + shown.border[axis + 2] : shown.rect.size[axis];
        return pixels / pixelsPerUnit;
    }

    /// <summary>Sizes <paramref name="rt"/> to the sprite's pixels, its anchors closed on their minimum.</summary>
    public static void SetNativeSize(RectTransform rt, Sprite shown, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(shown);
        // With both anchors on one point the parent's size no longer adds to the rect, so
        // sizeDelta is its full size.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(shown.rect.width / pixelsPerUnit, shown.rect.height / pixelsPerUnit);
    }

    /// <summary>One quad over the rectangle with uv0 running 0..1, for graphics without a sprite.</summary>
    public static void GeneratePlainQuad(VertexHelper vh, Rect r, Color32 color)
    {
        vh.Clear();
        AddQuad(vh, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, Vector2.zero, Vector2.one);
    }

    /// <summary>
    /// Emits one quad with the sprite's outer texture coordinates. Generate does not call it for
    /// the simple kind; it goes through its callback, which Image points here by default.
    /// </summary>
    public static void GenerateSimple(VertexHelper vh, in SpriteGeometry sprite, Rect r, Vector2 pivot, Color32 color, bool preserveAspect)
    {
        var d = GetDrawingDimensions(sprite, r, pivot, preserveAspect);
        var uv = sprite.outerUV;
        vh.Clear();
        AddQuad(vh, new Vector2(d.x, d.y), new Vector2(d.z, d.w), color, new Vector2(uv.x, uv.y), new Vector2(uv.z, uv.w));
    }

    /// <summary>Nine quads (eight without the centre), column by column from the left, bottom to top.</summary>
    public static void GenerateSliced(VertexHelper vh, in SpriteGeometry sprite, Rect r, Vector2 pivot, Color32 color, float pixelsPerUnit, bool fillCenter)
    {
        // Covers direct callers; Generate already sends borderless sliced sprites elsewhere.
        if (!sprite.hasBorder)
        {
            GenerateSimple(vh, sprite, r, pivot, color, false);
            return;
        }

        var outer = sprite.outerUV;
        var inner = sprite.innerUV;
        var padding = sprite.padding / pixelsPerUnit;
        // Borders become canvas units first and are then shrunk to fit. The texture coordinates
        // keep the full border, so a shrunken border shows its whole picture at a smaller scale.
        var border = GetAdjustedBorders(sprite.border / pixelsPerUnit, r);

        // Lines are measured from the rectangle's corner and moved to its position by the loop
        // below. A width of 100 with borders of 10 and no padding puts the vertical lines at 0,
        // 10, 90 and 100.
        VertScratch[0] = new Vector2(padding.x, padding.y);
        VertScratch[1] = new Vector2(border.x, border.y);
        VertScratch[2] = new Vector2(r.width - border.z, r.height - border.w);
        VertScratch[3] = new Vector2(r.width - padding.z, r.height - padding.w);
        for (var i = 0; i < 4; i++)
        {
            VertScratch[i].x += r.x;
            VertScratch[i].y += r.y;
        }

        UVScratch[0] = new Vector2(outer.x, outer.y);
        UVScratch[1] = new Vector2(inner.x, inner.y);
        UVScratch[2] = new Vector2(inner.z, inner.w);
        UVScratch[3] = new Vector2(outer.z, outer.w);

        vh.Clear();
        for (var x = 0; x < 3; x++)
        {
            var x2 = x + 1;
            for (var y = 0; y < 3; y++)
            {
                // The middle cell is the one dropped for a hollow frame.
                if (!fillCenter && x == 1 && y == 1)
                    continue;
                var y2 = y + 1;
                AddQuad(vh,
                    new Vector2(VertScratch[x].x, VertScratch[y].y), new Vector2(VertScratch[x2].x, VertScratch[y2].y),
                    color,
                    new Vector2(UVScratch[x].x, UVScratch[y].y), new Vector2(UVScratch[x2].x, UVScratch[y2].y));
            }
        }
    }

    /// <summary>Repeats the sprite's centre over the rectangle, with its borders along the edges; tiles are not capped.</summary>
    public static void GenerateTiled(VertexHelper vh, in SpriteGeometry sprite, Rect r, Color32 color, float pixelsPerUnit, bool fillCenter)
    {
        var outer = sprite.outerUV;
        var inner = sprite.innerUV;
        var rawBorder = sprite.border;
        // A sprite without size is tiled as if it were 100 x 100 pixels.
        var size = sprite.size == Vector2.zero ? new Vector2(100f, 100f) : sprite.size;

        // A tile is the centre of the sprite without its borders: 64 pixels with borders of 8 at 1
        // pixel per unit make tiles 48 wide.
        var tileWidth = (size.x - rawBorder.x - rawBorder.z) / pixelsPerUnit;
        var tileHeight = (size.y - rawBorder.y - rawBorder.w) / pixelsPerUnit;
        var border = GetAdjustedBorders(rawBorder / pixelsPerUnit, r);

        var uvMin = new Vector2(inner.x, inner.y);
        var uvMax = new Vector2(inner.z, inner.w);

        // Bounds of the centre region relative to the rectangle's corner; offset is added when
        // quads are emitted.
        var xMin = border.x;
        var xMax = r.width - border.z;
        var yMin = border.y;
        var yMax = r.height - border.w;
        var offset = new Vector2(r.x, r.y);

        vh.Clear();
        // When the borders use up the whole sprite there is no tile size, so one tile is stretched
        // over the region.
        if (tileWidth == 0f)
            tileWidth = xMax - xMin;
        if (tileHeight == 0f)
            tileHeight = yMax - yMin;

        // A non-positive tile would never advance; such a region has nothing to tile.
        var canTileX = tileWidth > 0f;
        var canTileY = tileHeight > 0f;

        if (fillCenter && canTileX && canTileY)
        {
            // Upper texture corner of the current tile, lowered when the tile is cut at the
            // region's edge.
            var clipped = uvMax;
            for (var y1 = yMin; y1 < yMax; y1 += tileHeight)
            {
                var y2 = y1 + tileHeight;
                if (y2 > yMax)
                {
                    // Cuts the texture by the part of the tile that fits, and must run before y2
                    // is overwritten, since y2 - y1 is the full tile. In a region of 100 with
                    // tiles of 48, the third starts at 96 and keeps 4 / 48 of its texture.
                    clipped.y = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                // Restored for each row, because the last tile of the row before may have cut it.
                // The y part needs no reset, as just the final row cuts it.
                clipped.x = uvMax.x;
                for (var x1 = xMin; x1 < xMax; x1 += tileWidth)
                {
                    var x2 = x1 + tileWidth;
                    if (x2 > xMax)
                    {
                        clipped.x = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1);
                        x2 = xMax;
                    }
                    AddQuad(vh, new Vector2(x1, y1) + offset, new Vector2(x2, y2) + offset, color, uvMin, clipped);
                }
            }
        }

        // Without borders the strips and corners below would have no area.
        if (!sprite.hasBorder)
            return;

        var c = uvMax;
        if (canTileY)
        {
            // Left and right edges repeat along the height and stretch across the border's width.
            // They are drawn even when fillCenter is false.
            for (var y1 = yMin; y1 < yMax; y1 += tileHeight)
            {
                var y2 = y1 + tileHeight;
                if (y2 > yMax)
                {
                    c.y = uvMin.y + (uvMax.y - uvMin.y) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                AddQuad(vh, new Vector2(0f, y1) + offset, new Vector2(xMin, y2) + offset, color,
                    new Vector2(outer.x, uvMin.y), new Vector2(uvMin.x, c.y));
                AddQuad(vh, new Vector2(xMax, y1) + offset, new Vector2(r.width, y2) + offset, color,
                    new Vector2(uvMax.x, uvMin.y), new Vector2(outer.z, c.y));
            }
        }

        c = uvMax;
        if (canTileX)
        {
            // Bottom and top edges, repeated along the width in the same way, with the last piece
            // cut in x.
            for (var x1 = xMin; x1 < xMax; x1 += tileWidth)
            {
                var x2 = x1 + tileWidth;
                if (x2 > xMax)
                {
                    c.x = uvMin.x + (uvMax.x - uvMin.x) * (xMax - x1) / (x2 - x1);
                    x2 = xMax;
                }
                AddQuad(vh, new Vector2(x1, 0f) + offset, new Vector2(x2, yMin) + offset, color,
                    new Vector2(uvMin.x, outer.y), new Vector2(c.x, uvMin.y));
                AddQuad(vh, new Vector2(x1, yMax) + offset, new Vector2(x2, r.height) + offset, color,
                    new Vector2(uvMin.x, uvMax.y), new Vector2(c.x, outer.w));
            }
        }

        // The four corners are drawn once each and never repeated, and do not depend on the tile
        // sizes.
        AddQuad(vh, new Vector2(0f, 0f) + offset, new Vector2(xMin, yMin) + offset, color,
            new Vector2(outer.x, outer.y), new Vector2(uvMin.x, uvMin.y));
        AddQuad(vh, new Vector2(xMax, 0f) + offset, new Vector2(r.width, yMin) + offset, color,
            new Vector2(uvMax.x, outer.y), new Vector2(outer.z, uvMin.y));
        AddQuad(vh, new Vector2(0f, yMax) + offset, new Vector2(xMin, r.height) + offset, color,
            new Vector2(outer.x, uvMax.y), new Vector2(uvMin.x, outer.w));
        AddQuad(vh, new Vector2(xMax, yMax) + offset, new Vector2(r.width, r.height) + offset, color,
            new Vector2(uvMax.x, uvMax.y), new Vector2(outer.z, outer.w));
    }

    /// <summary>
    /// Draws the part of the sprite given by amount. Linear methods shorten the rectangle and emit
    /// one quad. Radial ones split the drawing rectangle into one, two or four pieces that meet at
    /// the turning point, give each its share of amount and trim it with RadialCut.
    /// </summary>
    public static void GenerateFilled(VertexHelper vh, in SpriteGeometry sprite, Rect r, Vector2 pivot, Color32 color, bool preserveAspect,
        Image.FillMethod method, float amount, bool clockwise, int origin)
    {
        vh.Clear();
        // Returns after the clear, so a nearly empty fill leaves an empty mesh and not the
        // previous one.
        if (amount < 0.001f)
            return;

        var d = GetDrawingDimensions(sprite, r, pivot, preserveAspect);
        var uv = sprite.outerUV;

        if (method is Image.FillMethod.Horizontal or Image.FillMethod.Vertical)
        {
            // Origin 1 fills from the right or top edge; the texture rectangle shrinks with the drawn one.
            var lo = method == Image.FillMethod.Horizontal ? 0 : 1;
            // Indices lo and hi select left and right (0, 2) or bottom and top (1, 3).
            var hi = lo + 2;
            if (origin == 1)
            {
                // The far edge stays and the near one moves: from 0 to 200 with amount 0.25,
                // origin 1 leaves 150 to 200, while origin 0 below leaves 0 to 50.
                d[lo] = d[hi] - (d[hi] - d[lo]) * amount;
                uv[lo] = uv[hi] - (uv[hi] - uv[lo]) * amount;
            }
            else
            {
                d[hi] = d[lo] + (d[hi] - d[lo]) * amount;
                uv[hi] = uv[lo] + (uv[hi] - uv[lo]) * amount;
            }
        }

        Xy[0] = new Vector3(d.x, d.y);
        Xy[1] = new Vector3(d.x, d.w);
        Xy[2] = new Vector3(d.z, d.w);
        Xy[3] = new Vector3(d.z, d.y);
        Uv[0] = new Vector3(uv.x, uv.y);
        Uv[1] = new Vector3(uv.x, uv.w);
        Uv[2] = new Vector3(uv.z, uv.w);
        Uv[3] = new Vector3(uv.z, uv.y);

        // Full radial fills skip the cutting and use the single quad at the end. Linear fills were
        // already shortened above and go there too.
        if (amount < 1f && method is not (Image.FillMethod.Horizontal or Image.FillMethod.Vertical))
        {
            if (method == Image.FillMethod.Radial90)
            {
                // The whole quad is one quarter turn, pivoting on the corner named by origin.
                if (RadialCut(Xy, Uv, amount, clockwise, origin))
                    AddQuad(vh, Xy, color, Uv);
                return;
            }

            if (method == Image.FillMethod.Radial180)
            {
                // Two halves meet at the middle of an edge, the pivot of the half turn: origin 0
                // is the bottom edge, 1 the left, 2 the top and 3 the right. Origins 0 and 2 split
                // left and right, the others top and bottom.
                for (var side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    // Swaps which half comes first for origins 2 and 3, so that side 0 is still
                    // the first half in clockwise order.
                    var even = origin > 1 ? 1 : 0;
                    if (origin is 0 or 2)
                    {
                        fy0 = 0f;
                        fy1 = 1f;
                        if (side == even) { fx0 = 0f; fx1 = 0.5f; }
                        else { fx0 = 0.5f; fx1 = 1f; }
                    }
                    else
                    {
                        fx0 = 0f;
                        fx1 = 1f;
                        if (side == even) { fy0 = 0.5f; fy1 = 1f; }
                        else { fy0 = 0f; fy1 = 0.5f; }
                    }
                    SetSubRect(d, uv, fx0, fx1, fy0, fy1);
                    // Each half covers 0.5 of amount. At 0.75 clockwise, side 0 gets 1.5, clamped
                    // to 1, and side 1 gets 0.5; counterclockwise the two swap.
                    var value = clockwise ? amount * 2f - side : amount * 2f - (1 - side);
                    // The corner formula picks the half's corner at the pivot. For origin 0, side
                    // 0 is the left half with corner 3, its bottom right, and side 1 the right
                    // half with corner 0, its bottom left.
                    if (RadialCut(Xy, Uv, Mathf.Clamp01(value), clockwise, (side + origin + 3) % 4))
                        AddQuad(vh, Xy, color, Uv);
                }
                return;
            }

            // Quarters go clockwise from the bottom left: 0 bottom left, 1 top left, 2 top right,
            // 3 bottom right.
            for (var corner = 0; corner < 4; corner++)
            {
                float fx0, fx1, fy0, fy1;
                if (corner < 2) { fx0 = 0f; fx1 = 0.5f; }
                else { fx0 = 0.5f; fx1 = 1f; }
                if (corner is 0 or 3) { fy0 = 0f; fy1 = 0.5f; }
                else { fy0 = 0.5f; fy1 = 1f; }
                SetSubRect(d, uv, fx0, fx1, fy0, fy1);
                // Place of this quarter in the clockwise sweep. The sweep starts at the bottom for
                // origin 0, the right for 1, the top for 2 and the left for 3.
                var turn = (corner + origin) % 4;
                // Each quarter covers 0.25 of amount. At 0.6 clockwise, the turns 0 to 3 get 1, 1,
                // 0.4 and 0 after clamping, and the last emits no quad.
                var value = clockwise ? amount * 4f - turn : amount * 4f - (3 - turn);
                // The opposite index, corner + 2, is the quarter's corner at the centre of the
                // image, around which the fill turns.
                if (RadialCut(Xy, Uv, Mathf.Clamp01(value), clockwise, (corner + 2) % 4))
                    AddQuad(vh, Xy, color, Uv);
            }
            return;
        }

        AddQuad(vh, Xy, color, Uv);
    }

    /// <summary>
    /// Loads Xy and Uv with one piece of the rectangle, given as fractions of its width and height.
    /// All four corners are rewritten in x and y, which also undoes the cuts made to the previous
    /// piece.
    /// </summary>
    private static void SetSubRect(Vector4 d, Vector4 uv, float fx0, float fx1, float fy0, float fy1)
    {
        Xy[0].x = Xy[1].x = Mathf.Lerp(d.x, d.z, fx0);
        Xy[2].x = Xy[3].x = Mathf.Lerp(d.x, d.z, fx1);
        Xy[0].y = Xy[3].y = Mathf.Lerp(d.y, d.w, fy0);
        Xy[1].y = Xy[2].y = Mathf.Lerp(d.y, d.w, fy1);
        Uv[0].x = Uv[1].x = Mathf.Lerp(uv.x, uv.z, fx0);
        Uv[2].x = Uv[3].x = Mathf.Lerp(uv.x, uv.z, fx1);
        Uv[0].y = Uv[3].y = Mathf.Lerp(uv.y, uv.w, fy0);
        Uv[1].y = Uv[2].y = Mathf.Lerp(uv.y, uv.w, fy1);
    }

    public static void AddQuad(VertexHelper vh, Vector2 posMin, Vector2 posMax, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        // Triangle indices count from the vertices already in the helper, so quads can be appended
        // one after another.
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(posMin.x, posMin.y), color, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(posMin.x, posMax.y), color, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMax.y), color, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(posMax.x, posMin.y), color, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Takes four corners in the order of Xy, which lets a trimmed quad have any shape; two corners
    /// may coincide, leaving a triangle.
    /// </summary>
    public static void AddQuad(VertexHelper vh, ReadOnlySpan<Vector3> positions, Color32 color, ReadOnlySpan<Vector3> uvs)
    {
        var start = vh.currentVertCount;
        for (var i = 0; i < 4; i++)
            vh.AddVert(positions[i], color, new Vector2(uvs[i].x, uvs[i].y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Cuts one quarter of a radial fill. False when nothing of the quad remains.</summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f)
            return false;
        // The next corner in index order is the vertical neighbour of an even corner but the
        // horizontal neighbour of an odd one. Flipping invert makes the same turning direction
        // hold at all four corners.
        if ((corner & 1) == 1)
            invert = !invert;
        // A full quarter needs no trimming. A full inverted one continues with angle 0, which
        // leaves the corners where they are.
        if (!invert && fill > 0.999f)
            return true;

        var angle = Mathf.Clamp01(fill);
        // The angle is measured from the horizontal edge. An inverted fill grows from the vertical
        // edge, so it uses the rest of the quarter: a fill of 1/3 gives 60 degrees instead of 30.
        if (invert)
            angle = 1f - angle;
        angle *= 90f * Mathf.Deg2Rad;

        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        // Positions and texture coordinates get the same cut, so the picture stays in place while
        // the wedge grows.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>
    /// Trims a quad to the wedge on one side of a ray from the given corner by moving the other
    /// corners onto the ray. Dividing by the larger of cos and sin gives the point where the ray
    /// leaves the quad, as fractions of its width and height: 30 degrees (0.866, 0.5) becomes (1,
    /// 0.577).
    /// </summary>
    public static void RadialCut(Vector3[] xy, float cos, float sin, bool invert, int corner)
    {
        // Here i0 is the pivot and stays put, i2 lies opposite, and i1 and i3 are its neighbours.
        var i0 = corner;
        var i1 = (corner + 1) % 4;
        var i2 = (corner + 2) % 4;
        var i3 = (corner + 3) % 4;

        // At odd corners i1 is the horizontal neighbour and i3 the vertical one, so they swap the
        // roles they have in the branch for even corners.
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
                    xy[i2].x = xy[i1].x;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
                    xy[i3].y = xy[i2].y;
                }
            }
            else
            {
                // The ray runs exactly into the opposite corner, so just the neighbour moved below
                // has to change.
                cos = 1f;
                sin = 1f;
            }

            // Puts the remaining coordinate of the cut neighbour on the ray. It reads the other
            // coordinate of i2 than the one changed above, so that change does not affect it.
            if (!invert)
                xy[i3].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
            else
                xy[i1].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    // Corner 0 at 30 degrees in a unit quad: i1 and i2 drop to height 0.577, and
                    // the last step moves i1 to x = 1. Both then coincide at (1, 0.577), leaving
                    // the triangle above the bottom edge.
                    xy[i1].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
                    xy[i2].y = xy[i1].y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    // The mirrored case: at 60 degrees from corner 0, i2 and i3 move to x = 0.577
                    // and i3 then rises to the top edge, leaving the triangle beside the left
                    // edge.
                    xy[i2].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
                    xy[i3].x = xy[i2].x;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            if (invert)
                xy[i3].y = Mathf.Lerp(xy[i0].y, xy[i2].y, sin);
            else
                xy[i1].x = Mathf.Lerp(xy[i0].x, xy[i2].x, cos);
        }
    }
}
