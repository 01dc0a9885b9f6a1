namespace Framework;

/// <summary>The class-wide registry of buses by name.</summary>
public static class DataListenerServer
{
    private static readonly Dictionary<string, DataListenerService> serviceMap = new();

    /// <summary>The named bus; made and stored when there is none.</summary>
    public static DataListenerService Create(string name)
    {
        if (!serviceMap.TryGetValue(name, out var service))
        {
            service = new DataListenerService();
            serviceMap[name] = service;
        }
        return service;
    }

    public static DataListenerService GetService(string name) => Create(name);

    /// <summary>Forgets the name; whoever holds the old bus keeps it with its listeners.</summary>
    public static void DelService(string name) => serviceMap.Remove(name);

    public static void DeleteALLService() => serviceMap.Clear();
}
