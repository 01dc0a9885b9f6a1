/*
 * Builds the mesh for a sprite or a plain-coloured rectangle on top of Graphic. The property
 * setters store a value and call SetVerticesDirty only when it changed, and OnPopulateMesh reads
 * that state and picks a path by Type: one quad, up to nine quads around the sprite's borders, or
 * a part of the quad set by FillAmount. Positions come from the RectTransform and texture
 * coordinates from ActiveSprite. The filled paths cut both by the same share, so the picture is
 * uncovered rather than squeezed.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a sprite (or plain colour without one): simple, nine-sliced or filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Shown instead of Sprite while set.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value))
                return;
            _overrideSprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// OverrideSprite wins while it is set, and setting it back to null shows Sprite again, whose
    /// value is kept meanwhile. Drawing and sizing read this property, not Sprite, so both sprites
    /// follow the same path.
    /// </summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type
    {
        get => _type;
        set
        {
            if (_type == value)
                return;
            _type = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value)
                return;
            _fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The meaning depends on FillMethod. Horizontal starts at the right for 1 and vertical at the
    /// top for 1; other values start at the left or the bottom. The radial fill starts at the right
    /// for 1, the top for 2, the left for 3 and the bottom for the rest.
    /// </summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (_fillOrigin == value)
                return;
            _fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set
        {
            if (_fillClockwise == value)
                return;
            _fillClockwise = value;
            SetVerticesDirty();
        }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamped before the comparison, so setting 1.5 on an image that is already full
            // counts as no change and does not dirty the mesh.
            value = MathUtil.Clamp01(value);
            if (_fillAmount == value)
                return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            if (_preserveAspect == value)
                return;
            _preserveAspect = value;
            SetVerticesDirty();
        }
    }

    public bool FillCenter
    {
        get => _fillCenter;
        set
        {
            if (_fillCenter == value)
                return;
            _fillCenter = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Without a sprite the white texture stands in, so the vertex colour alone gives the plain
    /// fill.
    /// </summary>
    public override Texture2D MainTexture => ActiveSprite?.Texture ?? Texture2D.WhiteTexture;

    /// <summary>Sizes the rectangle to the sprite's pixels (one pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s)
            RectTransform.SizeDelta = new Vector2(s.Rect.width, s.Rect.height);
    }

    // A sprite's texture coordinates follow its texture's size.
    private protected override MeshSource CurrentMeshSource() =>
        ActiveSprite is { } s ? new MeshSource(s, s.Texture.Width, s.Texture.Height, 0) : default;

    private Rect SpriteUV => ActiveSprite?.UVRect ?? new Rect(0, 0, 1, 1);

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        var color = Color.ToColor32();
        switch (Type)
        {
            // A sprite without borders has nothing to slice, so it drops to the default case and
            // is drawn as one stretched quad.
            case ImageType.Sliced when ActiveSprite is { } s && s.Border != Vector4.Zero:
                Sliced(mesh, s, color);
                break;
            case ImageType.Filled:
                Filled(mesh, DrawRect(), color);
                break;
            default:
                AddQuad(mesh, DrawRect(), SpriteUV, color);
                break;
        }
    }

    /// <summary>
    /// Returns the rectangle to draw in, shrunk to the sprite's proportions when PreserveAspect is
    /// on. A missing sprite or a height of zero gives the full rectangle, which also keeps the two
    /// divisions below from dividing by zero.
    /// </summary>
    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || ActiveSprite is not { } s || s.Rect.height <= 0 || r.height <= 0)
            return r;
        var spriteAspect = s.Rect.width / s.Rect.height;
        var pivot = RectTransform.Pivot;
        // The rectangle is wider than the sprite, so the height is kept and the width cut. A
        // square sprite in a 200 by 100 rectangle becomes 100 wide, and a pivot of 0.5 puts half
        // of the spare 100 units on its left.
        if (r.width / r.height > spriteAspect)
        {
            var w = r.height * spriteAspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        var h = r.width / spriteAspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    /// <summary>
    /// Cuts the rectangle and the sprite along four lines per axis and draws the cells between
    /// them. It works on the full rectangle, so PreserveAspect has no effect on this path.
    /// </summary>
    private void Sliced(VertexHelper mesh, Sprite s, Color32 color)
    {
        var r = RectTransform.Rect;
        var border = s.Border; // left, bottom, right, top in sprite pixels
        var uv = s.UVRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Borders shrink together when the rectangle is smaller than both of them.
        var sx = border.X + border.Z > r.width && border.X + border.Z > 0 ? r.width / (border.X + border.Z) : 1f;
        var sy = border.Y + border.W > r.height && border.Y + border.W > 0 ? r.height / (border.Y + border.W) : 1f;
        // Only positions use the shrink factors. With left and right borders of 20 on a width of
        // 30, sx is 0.75, each border is drawn 15 wide and the middle column has no width.
        float[] xs = [r.xMin, r.xMin + border.X * sx, r.xMax - border.Z * sx, r.xMax];
        float[] ys = [r.yMin, r.yMin + border.Y * sy, r.yMax - border.W * sy, r.yMax];
        // Border pixels are divided by the size of the whole texture, not of the sprite, because
        // UVRect is in texture coordinates.
        float[] us = [uv.xMin, uv.xMin + border.X / tw, uv.xMax - border.Z / tw, uv.xMax];
        float[] vs = [uv.yMin, uv.yMin + border.Y / th, uv.yMax - border.W / th, uv.yMax];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter)
                    continue;
                // Empty cells come from a border of zero or from borders that meet after
                // shrinking; they would add quads with no area.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                    continue;
                AddQuad(mesh, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private void Filled(VertexHelper mesh, Rect r, Color32 color)
    {
        var uv = SpriteUV;
        var f = _fillAmount;
        // An amount of zero adds no vertices at all.
        if (f <= 0f)
            return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Position and texture are cut from the same side. At 0.25 from the right, a
                    // 200-wide image draws its last 50 units with the last quarter of the sprite.
                    var fromRight = FillOrigin == 1;
                    var w = r.width * f;
                    var uw = uv.width * f;
                    var pos = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                    var tex = fromRight ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
                    AddQuad(mesh, pos, tex, color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var fromTop = FillOrigin == 1;
                    var h = r.height * f;
                    var uh = uv.height * f;
                    var pos = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                    var tex = fromTop ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
                    AddQuad(mesh, pos, tex, color);
                    break;
                }
            default:
                Radial(mesh, r, uv, color, f);
                break;
        }
    }

    // A fan from the centre, swept in the unit square [-1, 1]^2 and mapped onto the rectangle and the UVs,
    // so the corners of the rectangle are reached at 45-degree steps of the square.
    private void Radial(VertexHelper mesh, Rect r, Rect uv, Color32 color, float f)
    {
        // A full circle is the plain quad. The fan would start and end on the same point, so the
        // simple case is taken out first.
        if (f >= 1f)
        {
            AddQuad(mesh, r, uv, color);
            return;
        }
        // Angles run counter-clockwise from the right, so 90 is the top and the default 270 the
        // bottom.
        var startDeg = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var dir = FillClockwise ? -1f : 1f;
        var sweep = f * 360f;
        // Corners of the square sit at 45, 135, 225 and 315 degrees; take those the sweep passes, in sweep order.
        var corners = new List<(float Along, Vector2 Point)>();
        for (var k = 0; k < 4; k++)
        {
            var corner = 45f + 90f * k;
            var along = FillClockwise ? Repeat(startDeg - corner) : Repeat(corner - startDeg);
            // The comparison is strict because the end point is added separately. At an amount of
            // 0.125 the sweep is 45 degrees and ends exactly on a corner, which must not be listed
            // twice.
            if (along > 0f && along < sweep)
                corners.Add((along, SquarePoint(corner)));
        }
        // Outline of the fan in sweep order. A clockwise quarter from the bottom gives (0,-1), the
        // corner (-1,-1) and (-1,0), hence two triangles.
        var points = new List<Vector2> { SquarePoint(startDeg) };
        points.AddRange(corners.OrderBy(c => c.Along).Select(c => c.Point));
        points.Add(SquarePoint(startDeg + dir * sweep));

        // Triangle indices count from the vertices already in the mesh, so the centre's index is
        // taken before it is added.
        var centre = mesh.currentVertCount;
        mesh.AddVert(Map(Vector2.Zero, r), color, Map2(Vector2.Zero, uv));
        foreach (var p in points)
            mesh.AddVert(Map(p, r), color, Map2(p, uv));
        for (var i = 0; i + 1 < points.Count; i++)
            mesh.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
    }

    /// <summary>
    /// Brings an angle into 0 to 360. The remainder keeps the sign in C#, so -45 stays -45 and
    /// needs 360 added to become 315.
    /// </summary>
    private static float Repeat(float deg)
    {
        var d = deg % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>
    /// Pushes the direction out to the edge of the square by dividing by its larger component: 45
    /// degrees gives (1,1), not (0.71,0.71). That component is at least about 0.7, so the division
    /// is sound.
    /// </summary>
    private static Vector2 SquarePoint(float deg)
    {
        var rad = deg * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    /// <summary>
    /// Takes -1 to the rectangle's low edge and 1 to its high edge; Map2 does the same for texture
    /// coordinates, which keeps the two aligned.
    /// </summary>
    private static Vector3 Map(Vector2 p, Rect r) => new(r.x + (p.X + 1) * 0.5f * r.width, r.y + (p.Y + 1) * 0.5f * r.height, 0);

    private static Vector2 Map2(Vector2 p, Rect r) => new(r.x + (p.X + 1) * 0.5f * r.width, r.y + (p.Y + 1) * 0.5f * r.height);
}
