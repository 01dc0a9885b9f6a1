using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using Game.Host;
using Game.Net;
using Game.UI;

namespace Game.Slice;

/// <summary>The table's hands: drags turn the stone, a mainly vertical drag pushes it up through the saw.</summary>
public partial class SliceStone
{
    /// <summary>How much more vertical than horizontal a drag must be to count as a push.</summary>
    public const float VerticalMargin = 0.05f;

    private IEnumerator InputTask()
    {
        yield return null;
        while (true)
        {
            if (!IsOpen)
            {
                yield return null;
                yield break;
            }
            InputTick();
            yield return null;
        }
    }

    /// <summary>One frame of the input task.</summary>
    public void InputTick()
    {
        if (InputTool.GetPointerDown())
        {
            mouseStartPos = InputTool.pointerPosition;
            _pressOnTable = PressIsOnTable();
        }
        // Only a press that began on the table itself drags the stone; one on a button, a panel or a window
        // above the table belongs to what it pressed.
        if (!InputTool.GetPointerHeld() || isWait || !_pressOnTable)
            return;
        switch (SliceEnum)
        {
            case SliceEnum.Center:
                Turn();
                break;
            case SliceEnum.Up:
                Push();
                break;
        }
    }

    /// <summary>Whether a drag of this frame counts as vertical (a push) rather than a turn.</summary>
    public static bool IsVerticalDrag(float ax, float ay) => MathF.Abs(ay) - VerticalMargin - MathF.Abs(ax) > 0;

    private void Turn()
    {
        var ax = InputTool.GetPointerAxis("Mouse X");
        x.Y -= ax * InputTool.xSpeed;
        var ay = InputTool.GetPointerAxis("Mouse Y");
        if (IsVerticalDrag(ax, ay))
        {
            SliceEnum = SliceEnum.Up;
            if (GuideManager.getInst.IsNeedGuide())
                StatisticsManager.getInst.SendMd(StatScene, 27, 1116, "滑动切石");
            else
                StatisticsManager.getInst.SendMd(StatScene, 32, 1129, "滑动原石");
            return;
        }
        var mesh = MeshNode();
        if (mesh != null)
            mesh.Rotation = MathUtil.FromEulerDegrees(x);
    }

    // The stone's mesh: the first child of the first child of the copy under the holder.
    private Transform? MeshNode()
    {
        var t = StoneParent;
        for (var i = 0; i < 3; i++)
        {
            if (t == null || t.ChildCount == 0)
                return null;
            t = t.GetChild(0);
        }
        return t;
    }

    private void Push()
    {
        if (InputTool.GetPointerAxis("Mouse Y") <= 0 || Stone == null || Cut == null)
            return;
        var p = InputTool.pointerPosition;
        if (p.Y < mouseStartPos.Y)
        {
            // The finger went down: the push starts again from where it is now.
            mouseStartPos = p;
            return;
        }
        var local = Stone.LocalPosition;
        engravePos = new Vector3(local.X, local.Y + (p.Y - mouseStartPos.Y), local.Z);
        Stone.LocalPosition = engravePos;
        mouseStartPos = p;
        var outStone = SawOutStone();
        if (outStone == true)
        {
            ZorviDebug.Log(OnPhone ? "SliceEnum.Up:1" : "SliceEnum.Up:2", "green");
            MakeIncision();
        }
        if (!isWait && Stone.LocalPosition.Y > Cut.LocalPosition.Y - 100 && outStone != null)
            MakeIncision();
    }

    private void MakeIncision()
    {
        engravePos.Y = 150;
        isWait = true;
        if (Stone != null)
            Stone.LocalPosition = engravePos;
        DataManager.getInst.SendMsgToGameServer("C2S_StoneIncisionReq", null);
    }

    /// <summary>
    /// Whether the press now beginning lies on the table itself: the topmost thing under the pointer is part of
    /// this window, not a button and not the supplement panel. The tutorial's overlay is looked through, so its
    /// mask over the table leaves the drag to the table and its mask over another window does not.
    /// </summary>
    private bool PressIsOnTable()
    {
        var at = Input.mousePosition;
        var guide = (UIManager.Inst.GetWindow(WinEnum.Win_Guide) as AWindow)?.Transform;
        foreach (var hit in EventSystem.RaycastAll(new Vector2(at.X, at.Y), Scene.Active))
        {
            var t = hit.GameObject.Transform;
            var button = EventSystem.GetEventHandler<IPointerClickHandler>(hit.GameObject) != null;
            if (guide != null && IsUnder(t, guide) && !button)
                continue;
            return !button && IsUnder(t, Transform) && !IsUnder(t, Component_DurabilitySupplement);
        }
        return false;
    }

    private static bool IsUnder(Transform t, Transform? root) => root != null && t.IsChildOf(root);
}
