using Framework;

namespace Game;

/// <summary>The sound manager; registered with the plain annotation, which no class carries.</summary>
public class AudioManager : ManagerBase<AudioManager, ManagerAtrribute>
{
}
