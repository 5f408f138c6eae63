using System.Runtime.CompilerServices;

// The engine's tests check internal bookkeeping (update lists, type flags) directly.
[assembly: InternalsVisibleTo("Varn.Engine.Tests")]
