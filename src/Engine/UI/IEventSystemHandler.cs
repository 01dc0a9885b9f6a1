namespace Engine.UI;

/// <summary>Marks behaviours that receive events from the event system.</summary>
public interface IEventSystemHandler
{
}
