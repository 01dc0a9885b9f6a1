/*
 * Lets a layer switch screens: the next one's BeginInit runs before the previous one's BeginExit.
 */
namespace Game.UI;

public interface IScreenView
{
    /// <summary>The screen's tag.</summary>
    int Name { get; set; }

    bool IsLoad { get; set; }

    void BeginInit();

    void BeginExit();
}
