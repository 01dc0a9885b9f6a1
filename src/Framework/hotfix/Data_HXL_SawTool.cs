namespace Framework;

/// <summary>Scene data of a saw proxy; it has no fields.</summary>
public class Data_HXL_SawTool
{
}
