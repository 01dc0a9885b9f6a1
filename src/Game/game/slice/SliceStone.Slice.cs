/*
 * Cuts the stone on the table in two and presents the result. doSliceStone finds the mesh to cut,
 * slices it through MeshSlicer by the saw's plane, keeps the lower half in current, drops the
 * upper one out of view and hands over to ShowSaleButtons and ShowSliceTip. It needs Stone, Cut
 * and StoneInfo set beforehand, and runs as a task so that closing the table can stop it. Separate
 * steps lay markers round a cut face, put the saw at an edge and turn the half for another cut;
 * they share minX, PointZ and isWait with the rest of the window.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Framework;
using Game.Data;
using Game.Net;

namespace Game.Slice;

/// <summary>The cut: the stone's mesh sliced by the saw's plane, the halves parted and the cut face shown.</summary>
public partial class SliceStone
{
    public const string GemMaterialFormat = "Bundle/3d/Material/Jiemian/{0}";
    /// <summary>
    /// Both halves go on this layer, while the rind copy made by AddRind is put on layer 0.
    /// </summary>
    public const int HalfLayer = 4;
    private const float DegreesPerRadian = 57.29578f;

    public static readonly Color FailedFaceColor = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The slice task: a frame's wait, the slice and the parting, a second, the hand-over to the sale.</summary>
    public IEnumerator doSliceStone()
    {
        yield return null;
        AudioManager.Inst.StopAllSFX();
        // A half kept from an earlier cut is cut again; otherwise the stone's first mesh is used,
        // inactive ones included.
        var source = current != null ? current.Transform : Stone?.GameObject.GetComponentInChildren<MeshFilter>(true)?.Transform;
        if (source == null || Cut == null || StoneInfo == null)
            yield break;
        var hull = SliceObject(source.GameObject, null);
        if (hull == null)
            yield break;

        var type = DataManager.getInst.One<StoneType>(StoneInfo.Type);
        var path = string.Format(CultureInfo.InvariantCulture, GemMaterialFormat, type?.Material ?? "");
        var own = source.GameObject.GetComponent<Renderer>()?.SharedMaterial;
        // Copies are made because the renderer's material is shared: tinting it directly would
        // recolour whatever else uses it.
        var right = own != null ? new Material(own) { Name = "right" } : null;
        var left = own != null ? new Material(own) { Name = "left" } : null;
        Material? face;
        // SliceEnum still holds the mode of the push here. ShowSaleButtons changes it to Sale at
        // the end, so this test and the one for the rind must come before that call.
        if (SliceEnum == SliceEnum.Up && DataManager.getInst.StoneIsIncisionSuccess())
        {
            face = ZorviResources.Load<Material>(path);
        }
        else
        {
            left?.SetColor("_Color", FailedFaceColor);
            face = left;
        }

        var parent = source.Parent;
        var kept = hull.CreateLowerHull(source.GameObject, face);
        kept.Name = "left";
        kept.Layer = HalfLayer;
        kept.Transform.SetParent(parent, true);
        // The local pose is copied from the source after parenting, so the half lies exactly where
        // the uncut mesh was.
        kept.Transform.LocalPosition = source.LocalPosition;
        kept.Transform.LocalRotation = source.LocalRotation;
        kept.Transform.LocalScale = source.LocalScale;
        ZorviDebug.Log("left:" + kept.Transform.LocalPosition);

        var other = hull.CreateUpperHull(source.GameObject, right);
        other.Name = "right";
        other.Layer = HalfLayer;
        other.Transform.SetParent(parent, true);
        other.Transform.LocalPosition = source.LocalPosition;
        other.Transform.LocalRotation = source.LocalRotation;
        other.Transform.LocalScale = source.LocalScale;

        // The source is hidden, not destroyed, so that ChangeToSliceCenter can show the stone's
        // first mesh again.
        source.GameObject.SetActive(false);
        Cut.GameObject.SetActive(false);
        current = kept;
        other.SetActive(false);

        if (SliceEnum == SliceEnum.Up)
            AddRind(kept);
        AddStoneCollider(kept);

        var pivotA = Pivot(kept.Transform.Parent);
        kept.Transform.SetParent(pivotA, true);
        // Measured before the tweens start and in the space the pivot moves in, because
        // PresentedPlace turns these extents into a target for the pivot.
        var (minY, maxY, minZ, maxZ) = CutFaceExtents(kept, pivotA.Parent);

        var pivotB = Pivot(other.Transform.Parent);
        other.Transform.SetParent(pivotB, true);
        other.SetActive(true);

        var eA = pivotA.EulerAngles;
        var eB = pivotB.EulerAngles;
        var to = PresentedPlace(minY, maxY, minZ, maxZ);
        // Two stages of half a second: first the halves tip apart, then the upper one drops to y
        // -4 while the kept one goes to its presented place, makes a quarter turn and grows to
        // 1.5. Track lets Close kill the sequence midway.
        var sequence = Track(Tweens.Sequence());
        sequence.Insert(0, pivotB.DOLocalMove(new Vector3(0.163f, -0.119f, 0.013f), 0.5f));
        sequence.Insert(0, pivotB.DORotate(new Vector3(eB.X, eB.Y - 9.513f, eB.Z - 22.842f), 0.5f));
        sequence.Insert(0.5f, pivotB.DOLocalMove(new Vector3(0.163f, -4, 0.013f), 0.5f));
        sequence.Insert(0, pivotA.DOLocalMove(new Vector3(-0.165f, -0.131f, 0.047f), 0.5f));
        sequence.Insert(0, pivotA.DORotate(new Vector3(eA.X - 6.001f, eA.Y + 11.355f, eA.Z + 10.19f), 0.5f));
        sequence.Insert(0.5f, pivotA.DOLocalMove(to, 0.5f));
        sequence.Insert(0.5f, pivotA.DORotate(new Vector3(eA.X, eA.Y + 90, eA.Z), 0.5f));
        sequence.Insert(0.5f, pivotA.DOScale(new Vector3(1.5f), 0.5f));
        // Matches the sequence's length of 0.5 + 0.5 seconds; a longer animation needs a longer
        // wait, or the sale buttons come up during it.
        yield return new WaitForSeconds(1);

        // Without this reset the mark of a stone that has left the saw would make the next push
        // ask for a cut at once.
        ClearOutStone();
        isWait = true;
        ShowSaleButtons();
        RunTask(ShowSliceTip(DataManager.getInst.StoneIsIncisionSuccess()));
        isPreOpenWindow = false;
        yield return null;
    }

    /// <summary>Slices an object by the saw's plane: through the saw's position, facing the saw's forward.</summary>
    public SlicedHull? SliceObject(GameObject obj, Material? crossSectionMaterial)
    {
        if (Cut == null)
            return null;
        return MeshSlicer.Slice(obj, Cut.Position, Cut.Forward, crossSectionMaterial);
    }

    /// <summary>Where the kept half moves so that the middle of its cut face comes to the centre, enlarged by half.</summary>
    public static Vector3 PresentedPlace(float minY, float maxY, float minZ, float maxZ)
    {
        // With min <= 0 <= max this is minus the middle of the face, times the 1.5 the half grows
        // by: z from -2 to 4 gives (2 - 3) * 1.5 = -1.5. The z extent decides x because the half
        // makes a quarter turn about y on its way.
        var px = (MathF.Abs(minZ) - MathF.Abs(maxZ + MathF.Abs(minZ)) * 0.5f) * 1.5f;
        var py = (MathF.Abs(minY) - MathF.Abs(maxY + MathF.Abs(minY)) * 0.5f) * 1.5f;
        return new Vector3(px, py, 0);
    }

    /// <summary>The cut face's extents in the space of <paramref name="space"/>, each starting at 0.</summary>
    public static (float MinY, float MaxY, float MinZ, float MaxZ) CutFaceExtents(GameObject half, Transform? space)
    {
        // Starting at 0 keeps min <= 0 <= max, which PresentedPlace relies on; a face lying from 3
        // to 8 yields 0 and 8. A half without a mesh yields four zeros.
        float minY = 0, maxY = 0, minZ = 0, maxZ = 0;
        var mf = half.GetComponentInChildren<MeshFilter>(true);
        var mesh = mf?.SharedMesh;
        if (mf == null || mesh == null || mesh.SubMeshCount == 0)
            return (minY, maxY, minZ, maxZ);
        var vertices = mesh.Vertices;
        // The vertices of submesh 0 are skipped as the body; those stored after them are taken as
        // the cut face.
        for (var i = mesh.GetSubMesh(0).VertexCount; i < vertices.Length; i++)
        {
            var world = mf.Transform.TransformPoint(vertices[i]);
            var p = space != null ? space.InverseTransformPoint(world) : world;
            maxY = MathF.Max(maxY, p.Y);
            minY = MathF.Min(minY, p.Y);
            maxZ = MathF.Max(maxZ, p.Z);
            minZ = MathF.Min(minZ, p.Z);
        }
        return (minY, maxY, minZ, maxZ);
    }

    // The pushed stone keeps a slightly larger copy of itself showing its rind around the cut face.
    private void AddRind(GameObject kept)
    {
        var rind = GameObject.Instantiate(kept);
        rind.Transform.SetParent(kept.Transform, false);
        rind.Transform.LocalPosition = Vector3.Zero;
        rind.Transform.LocalScale = new Vector3(1.05f);
        rind.Transform.LocalRotation = Quaternion.Identity;
        if (Transform != null)
        {
            // The shift is made in the window's space, so its 2 units do not depend on the half's
            // turn or scale; the last SetParent keeps the shifted world place.
            rind.Transform.SetParent(Transform, true);
            var p = rind.Transform.LocalPosition;
            rind.Transform.LocalPosition = new Vector3(p.X - 2, p.Y, p.Z);
        }
        rind.Transform.SetParent(kept.Transform, true);
        var renderer = rind.GetComponent<Renderer>();
        if (renderer != null && renderer.SharedMaterials.Count > 1)
        {
            var materials = renderer.SharedMaterials.ToList();
            materials[1] = materials[0];
            renderer.SetSharedMaterials(materials);
        }
        rind.Layer = 0;
    }

    private static Transform Pivot(Transform? parent)
    {
        var pivot = new GameObject().Transform;
        pivot.SetParent(parent, false);
        pivot.LocalPosition = Vector3.Zero;
        pivot.LocalRotation = Quaternion.Identity;
        pivot.LocalScale = Vector3.One;
        return pivot;
    }

    /// <summary>The bearing of b seen from a, clockwise from +y, in degrees; z is ignored.</summary>
    public static float GetAngle(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        if (dx == 0)
            return dy < 0 ? 180 : 0;
        if (dy == 0)
            return dx > 0 ? 90 : -90;
        var angle = MathF.Atan(dx / dy) * DegreesPerRadian;
        if (dy > 0)
            return angle;
        // The arctangent covers just -90 to 90, so points below a are moved by half a turn: b one
        // right and one down gives -45 + 180 = 135, one left and one down gives 45 - 180 = -135.
        return dx > 0 ? 180 + angle : -180 + angle;
    }

    /// <summary>Lays the outline markers of "Points" along the cut face of a half.</summary>
    public IEnumerator ShowPoints(Transform go)
    {
        yield return null;
        if (Points == null || StoneParent == null)
            yield break;
        var mf = go.GameObject.GetComponentInChildren<MeshFilter>(true);
        var mesh = mf?.SharedMesh;
        if (mf == null || mesh == null || mesh.SubMeshCount == 0 || mesh.Vertices.Length == 0)
            yield break;
        var v = mesh.Vertices;
        var r = v[0];
        PointZ = r.Z;
        var set = new List<Vector3>();
        var seen = new HashSet<Vector3>();
        for (var i = mesh.GetSubMesh(0).VertexCount; i < v.Length; i++)
        {
            var p = Points.InverseTransformPoint(mf.Transform.TransformPoint(v[i]));
            if (seen.Add(p))
                set.Add(p);
            if (p.X < r.X)
                r = p;
            if (p.Z < PointZ)
                PointZ = p.Z;
        }
        ZorviDebug.Log("PointZ->" + PointZ.ToString(CultureInfo.InvariantCulture));
        var sp = StoneParent.LocalPosition;
        // The stone's parent and the markers end up 2 units apart in z: a PointZ of -10 puts the
        // parent at -368 and Points at -370.
        StoneParent.LocalPosition = new Vector3(sp.X, sp.Y, -380 - (PointZ - 2));
        Points.LocalPosition = new Vector3(0, 0, -380 - PointZ);
        r.X = 0;
        var outline = Outline(r, set);
        ZorviDebug.Log("newData count->" + outline.Count.ToString(CultureInfo.InvariantCulture));
        // Stops at the shorter of outline and markers: surplus outline points get no marker, and
        // surplus markers are left as they were.
        for (var i = 0; i < outline.Count && i < Points.ChildCount; i++)
        {
            var marker = Points.GetChild(i);
            marker.GameObject.Name = "Point_" + i.ToString(CultureInfo.InvariantCulture);
            marker.LocalPosition = outline[i];
            marker.LocalScale = new Vector3(30);
            var sphere = marker.GameObject.GetComponentInChildren<SphereCollider>(true);
            if (sphere != null)
                sphere.Enabled = true;
        }
    }

    /// <summary>The outline through the points sorted by bearing from r, filled in every 5 units, without its closing point.</summary>
    public static List<Vector3> Outline(Vector3 r, IReadOnlyList<Vector3> points)
    {
        var result = new List<Vector3>();
        if (points.Count == 0)
            return result;
        var l = points.OrderBy(p => GetAngle(r, p)).ToList();
        result.Add(l[0]);
        // The first point is repeated at the end so that the loop also covers the gap from the
        // last point back to the first.
        l.Add(l[0]);
        for (var k = 1; k < l.Count; k++)
        {
            var a = l[k - 1];
            var b = l[k];
            var dx = MathF.Abs(b.X - a.X);
            var dy = MathF.Abs(b.Y - a.Y);
            var m = MathF.Max(dx, dy);
            // A point within 5 units of its predecessor is left out, though the next gap is still
            // measured from it.
            if (m <= 5)
                continue;
            // For a gap of 12 units n is 3, so points are added at 4 and 8 before b itself.
            var n = (int)MathF.Ceiling(m / 5);
            var sx = a.X < b.X ? 1 : -1;
            var sy = a.Y < b.Y ? 1 : -1;
            if (a.X >= b.X && MathF.Abs(GetAngle(r, b)) < 90)
                sy = -sy;
            for (var j = 1; j < n; j++)
                result.Add(new Vector3(a.X + sx * dx / n * j, a.Y + sy * dy / n * j, a.Z));
            result.Add(b);
        }
        result.RemoveAt(result.Count - 1);
        return result;
    }

    /// <summary>Places the saw just inside the right edge of a half and lets the input act again.</summary>
    public IEnumerator culCutX(Transform go)
    {
        var mf = go.GameObject.GetComponentInChildren<MeshFilter>(true);
        var mesh = mf?.SharedMesh;
        if (mf != null && mesh != null && Cut != null && Transform != null)
        {
            // Edges are measured in the window's space. maxX starts at 0 here, while minX is a
            // field that goes on from its earlier value and is kept for RotateStone.
            var maxX = 0f;
            foreach (var vertex in mesh.Vertices)
            {
                var p = Transform.InverseTransformPoint(mf.Transform.TransformPoint(vertex));
                maxX = MathF.Max(maxX, p.X);
                minX = MathF.Min(minX, p.X);
            }
            var c = Cut.LocalPosition;
            // A right edge at 120 puts the saw at 110.
            Cut.LocalPosition = new Vector3(maxX - 10, c.Y, c.Z);
            Cut.GameObject.SetActive(true);
            isWait = false;
        }
        yield return null;
    }

    /// <summary>Turns the kept half a quarter turn and brings the saw back for a second cut.</summary>
    public IEnumerator RotateStone()
    {
        if (current != null)
        {
            var e = current.Transform.EulerAngles;
            var sequence = Track(Tweens.Sequence());
            sequence.Insert(0, current.Transform.DORotate(new Vector3(e.X, e.Y - 90, e.Z), 1));
            sequence.Insert(0, current.Transform.DOScale(Vector3.One, 0.5f));
        }
        yield return new WaitForSeconds(1);
        if (Cut == null)
            yield break;
        // minX comes from culCutX, which has to run first, or it is still the 0 set by Open; a
        // left edge at -90 puts the saw at -80.
        Cut.LocalPosition = new Vector3(minX + 10, StoneStartY, Cut.LocalPosition.Z);
        Cut.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, -90, -90));
        PoseBlade(100, -4.9f);
        Cut.GameObject.SetActive(true);
        isWait = false;
        yield return null;
    }

    public IEnumerator StopLeftAnim()
    {
        yield return new WaitForSeconds(1);
        // The node is looked up after the wait, by name beside Stone; if a link is missing the
        // task just ends.
        var animator = Stone?.Parent?.Find("left")?.GameObject.GetComponent<Animator>();
        if (animator != null)
            animator.Enabled = false;
    }

    public IEnumerator StopRightAnim()
    {
        yield return new WaitForSeconds(1);
        Stone?.Parent?.Find("right")?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Starts the cut without asking the server; OnIncision runs the same task on the server's
    /// reply. RunTask records it so that Close can stop it.
    /// </summary>
    public void sliceStone() => RunTask(doSliceStone());
}
