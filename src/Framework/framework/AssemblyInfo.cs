using System.Runtime.CompilerServices;

// The tests reset the class-wide services between cases.
[assembly: InternalsVisibleTo("Framework.Tests")]
[assembly: InternalsVisibleTo("EndToEnd.Tests")]
