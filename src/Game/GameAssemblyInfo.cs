using System.Runtime.CompilerServices;

// The tests reset the class-wide managers between cases.
[assembly: InternalsVisibleTo("Game.Tests")]
