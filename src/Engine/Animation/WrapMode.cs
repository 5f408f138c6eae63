namespace Varn.Engine;

/// <summary>What a curve (and later a clip) does before its first and after its last key.</summary>
public enum WrapMode
{
    /// <summary>Same as <see cref="ClampForever"/> for curves.</summary>
    Default = 0,
    /// <summary>Plays once; a curve holds its end values.</summary>
    Once = 1,
    /// <summary>Starts again from the first key.</summary>
    Loop = 2,
    /// <summary>Runs forward, then backward, and so on.</summary>
    PingPong = 4,
    /// <summary>Holds the value of the nearest end key.</summary>
    ClampForever = 8,
}
