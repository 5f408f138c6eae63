using System.Runtime.CompilerServices;

// The engine's tests check internal bookkeeping (update lists, type flags) directly.
[assembly: InternalsVisibleTo("Varn.Engine.Tests")]

// The runtime's tests trust their test certificate authority through the engine's HTTP GET and video decoder.
[assembly: InternalsVisibleTo("Varn.Runtime.Tests")]
