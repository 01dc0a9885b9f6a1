namespace Framework;

/// <summary>Scene data of a Tesmur collider proxy.</summary>
public class Data_HXL_ColliderTool_Tesmur
{
    public bool IsInEnter;
}
