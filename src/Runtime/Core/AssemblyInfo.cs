using System.Runtime.CompilerServices;

// The runtime's tests swap the boot and tick calls and read the boot bookkeeping directly.
[assembly: InternalsVisibleTo("Varn.Runtime.Tests")]
