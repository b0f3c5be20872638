using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Kavrintol.Client.Tests")]
