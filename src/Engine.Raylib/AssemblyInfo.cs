using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tarvik.Bench")]
