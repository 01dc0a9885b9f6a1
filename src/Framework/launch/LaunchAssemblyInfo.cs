using System.Runtime.CompilerServices;

// The game's tests reset the launcher's class-wide state between runs.
[assembly: InternalsVisibleTo("Game.Tests")]
