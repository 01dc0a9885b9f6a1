namespace Game.UI;

/// <summary>Declared for components that hold named sub-components; nothing implements it yet.</summary>
public interface ISubComponent
{
    void RegisterSubComponent(string fieldName, IComponent component);
}
