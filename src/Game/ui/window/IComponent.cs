/*
 * The lifecycle of a UI piece, from loading to Destroy.
 */
using Engine;

namespace Game.UI;

public interface IComponent
{
    Transform? Transform { get; }

    bool IsLoad { get; }

    bool IsOpen { get; }

    bool IsDestroy { get; }

    void Load();

    /// <summary>
    /// Component also runs onLoaded after a failed load, so check IsLoad.
    /// </summary>
    void AsyncLoad(Action? onLoaded);

    void Init();

    void Open();

    void Close();

    void Update();

    void Destroy();

    void SetProps(object? state);
}
