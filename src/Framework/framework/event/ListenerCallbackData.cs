namespace Framework;

/// <summary>One listener of a name.</summary>
public class ListenerCallbackData
{
    public ListenerCallbackData(int order, int triggerNum, AActionAdaptor actionAdaptor)
    {
        Order = order;
        TriggerNum = triggerNum;
        ActionAdaptor = actionAdaptor;
    }

    public int Order { get; set; }

    /// <summary>Negative: unlimited; 0: spent; positive: calls left.</summary>
    public int TriggerNum { get; set; }

    public AActionAdaptor ActionAdaptor { get; set; }
}
