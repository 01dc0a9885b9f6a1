using System.Runtime.CompilerServices;

// The game's tests drive the start pages and reset their launch guard between cases.
[assembly: InternalsVisibleTo("Game.Tests")]
