namespace Framework;

/// <summary>How the hot-fix module runs: behind the by-name domain, or loaded and called directly.</summary>
public enum HotfixCodeRunMode
{
    ByHoxl = 0,
    ByReflection = 1,
}
