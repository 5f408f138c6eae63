namespace Varn.Lua.Binding;

/// <summary>
/// The managed body of one C# function seen by the scripts: reads its arguments from the Lua
/// stack, calls the member, pushes the results and returns their count. Errors are exceptions;
/// the dispatcher turns them into Lua errors after the managed frames have returned.
/// </summary>
internal delegate int Thunk(ScriptHost host, nint L);

/// <summary>Something that can produce a thunk (compiled on first call, then cached).</summary>
internal interface IThunkSource
{
    Thunk GetThunk();
}

/// <summary>A thunk built once, on first use, and shared by all hosts.</summary>
internal sealed class LazyThunk(Func<Thunk> build) : IThunkSource
{
    private Thunk? _thunk;

    public Thunk GetThunk() => _thunk ??= build();
}
