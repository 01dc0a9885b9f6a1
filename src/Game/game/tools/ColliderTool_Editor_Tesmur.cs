/*
 * Deactivates itself on a 2D contact before cloning, so the copy starts inactive and has IsInEnter
 * set before TesmurAttach.Place parents and activates it.
 */
using Engine;

namespace Game.Slice;

/// <summary>The attach-on-contact tool as a plain component.</summary>
public class ColliderTool_Editor_Tesmur : Behaviour
{
    public bool IsInEnter;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        GameObject.SetActive(false);
        var copy = GameObject.Instantiate(GameObject);
        var tool = copy.GetComponent<ColliderTool_Editor_Tesmur>();
        if (tool != null)
            tool.IsInEnter = true;
        TesmurAttach.Place(copy, other);
    }
}
