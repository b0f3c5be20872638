using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kavrintol.Rules.Tests")]
[assembly: InternalsVisibleTo("Kavrintol.Benchmarks")]
