using System.Runtime.CompilerServices;

// The tests run the bridge over fixture types and reset it between runs.
[assembly: InternalsVisibleTo("Game.Tests")]
