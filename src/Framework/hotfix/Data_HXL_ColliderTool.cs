namespace Framework;

/// <summary>Scene data of a collider proxy; it has no fields.</summary>
public class Data_HXL_ColliderTool
{
}
