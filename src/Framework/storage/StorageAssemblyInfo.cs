using System.Runtime.CompilerServices;

// The tests read the query text and reach the save file's write seam.
[assembly: InternalsVisibleTo("Framework.Tests")]
