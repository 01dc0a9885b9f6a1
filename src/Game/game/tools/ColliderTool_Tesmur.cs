using Engine;
using Framework;

namespace Game.Slice;

/// <summary>
/// Sticks a copy of itself onto what it touches (2D), and switches that object's 2D colliders off; hosted by
/// HXL_ColliderTool_Tesmur on a phone.
/// </summary>
public class ColliderTool_Tesmur : BaseMono
{
    public bool IsInEnter;

    public void Start()
    {
    }

    public void Update()
    {
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        gameObject.SetActive(false);
        var copy = GameObject.Instantiate(gameObject);
        if (copy.GetComponent<HXL_ColliderTool_Tesmur>()?.Self is ColliderTool_Tesmur tool)
            tool.IsInEnter = true;
        TesmurAttach.Place(copy, other);
    }
}
