/*
 * Passes the trigger callbacks of a stone tool on to one ColliderToolState, which holds the
 * contact count, the flags and the outline material. Start must run before a colour call can show
 * anything, because it fetches that material. Enter and exit change the state first and log
 * afterwards, so the log lines give the new values.
 */
using Engine;
using Framework;

namespace Game.Slice;

/// <summary>A trigger tool that colours itself by its contacts with a stone; hosted by HXL_ColliderTool on a phone.</summary>
public class ColliderTool : BaseMono
{
    public const string tag_stone_outside = ColliderTags.tag_stone_outside;
    public const string tag_stone_inside = ColliderTags.tag_stone_inside;
    public const string tag_stone_small = ColliderTags.tag_stone_small;

    public readonly ColliderToolState State = new();

    public bool IsInStone => State.IsInStone;

    public void Start() => State.Start(gameObject);

    public void Update()
    {
    }

    public void SetInStone() => State.SetInStone();

    public void setOutlineColor(Color color) => State.setOutlineColor(color);

    public void OnTriggerEnter(Collider other)
    {
        State.Enter(other);
        ZorviDebug.Log("_isInStone:" + (State._isInStone ? "True" : "False"));
        ZorviDebug.Log("outSideCount:" + State.outSideCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ZorviDebug.Log("OnTriggerEnter:" + other.GameObject.Tag);
    }

    /// <summary>
    /// Stay writes no log line, since it repeats for as long as the contact lasts.
    /// </summary>
    public void OnTriggerStay(Collider other) => State.Stay(other);

    public void OnTriggerExit(Collider other)
    {
        State.Exit(other);
        ZorviDebug.Log("outSideCount:" + State.outSideCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ZorviDebug.Log("_isInStone:" + (State._isInStone ? "True" : "False"));
    }
}
