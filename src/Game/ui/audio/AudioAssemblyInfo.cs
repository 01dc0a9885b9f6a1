using System.Runtime.CompilerServices;

// The tests reset the audio manager's class-wide state between cases.
[assembly: InternalsVisibleTo("Game.Tests")]
