/*
 * Turns trigger contacts into an inside-or-outside verdict and a matching outline colour. Enter
 * raises outSideCount for outside and small colliders and Exit lowers it, while Stay notes contact
 * with the inside collider. SetInStone sets the verdict directly and clears the count.
 */
using Engine;

namespace Game.Slice;

/// <summary>
/// What a collider tool knows of its contacts with a stone's tagged colliders, and the outline colour that
/// follows: red outside, white inside. Shared by the hosted tool and its plain twin.
/// </summary>
public sealed class ColliderToolState
{
    public bool isStayInStone;
    public bool _isInStone;
    public int outSideCount;
    public Material? mat;

    /// <summary>
    /// The flag alone is not enough: touching a small collider raises the count but leaves
    /// _isInStone set.
    /// </summary>
    public bool IsInStone => _isInStone && outSideCount == 0;

    public void setOutlineColor(Color color) => mat?.SetColor("_Color", color);

    public void Start(GameObject own)
    {
        mat = own.GetComponent<Renderer>()?.Material;
        setOutlineColor(Color.red);
    }

    public void SetInStone()
    {
        _isInStone = true;
        if (outSideCount != 0)
            setOutlineColor(Color.white);
        outSideCount = 0;
    }

    public void Enter(Collider other)
    {
        if (other.GameObject.CompareTag(ColliderTags.tag_stone_outside))
        {
            if (isStayInStone)
            {
                setOutlineColor(Color.red);
                _isInStone = false;
            }
            outSideCount++;
        }
        else if (other.GameObject.CompareTag(ColliderTags.tag_stone_small))
        {
            setOutlineColor(Color.red);
            outSideCount++;
        }
    }

    public void Stay(Collider other)
    {
        if (other.GameObject.CompareTag(ColliderTags.tag_stone_inside))
            isStayInStone = true;
    }

    public void Exit(Collider other)
    {
        if (other.GameObject.CompareTag(ColliderTags.tag_stone_inside))
        {
            setOutlineColor(Color.red);
            isStayInStone = false;
            _isInStone = false;
        }
        else if (other.GameObject.CompareTag(ColliderTags.tag_stone_outside) || other.GameObject.CompareTag(ColliderTags.tag_stone_small))
        {
            outSideCount--;
            // With two outside contacts the first exit leaves 1 and changes nothing; the second
            // gives 0 and turns the tool white if the inside collider is still touched.
            if (outSideCount == 0 && isStayInStone)
            {
                setOutlineColor(Color.white);
                _isInStone = true;
            }
        }
    }
}
