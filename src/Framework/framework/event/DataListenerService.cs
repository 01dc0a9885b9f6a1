namespace Framework;

/// <summary>The plain bus, the kind the registry keeps.</summary>
public class DataListenerService : ADataListener
{
}
