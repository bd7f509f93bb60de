using System.Runtime.CompilerServices;

// The tests drive the log line builder with a fixed clock.
[assembly: InternalsVisibleTo("Zuq.Tests")]
