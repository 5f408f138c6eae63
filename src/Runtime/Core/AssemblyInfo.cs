using System.Runtime.CompilerServices;

// The runtime's tests swap the boot and tick calls and read the boot bookkeeping directly.
[assembly: InternalsVisibleTo("Varn.Runtime.Tests")]
// The text benchmarks run the wrap and read its result directly; the world map benchmarks put templates and
// materials into the resource cache by name, as the tests do.
[assembly: InternalsVisibleTo("Varn.Bench")]
