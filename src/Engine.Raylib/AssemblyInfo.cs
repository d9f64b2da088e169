using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tarvik.Bench")]
[assembly: InternalsVisibleTo("Tarvik.Tests")]
