namespace Varn.Engine;

/// <summary>Bad template data: unknown component type, a value of the wrong type, a missing reference or asset.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message) : base(message) { }
    public TemplateFormatException(string message, Exception inner) : base(message, inner) { }
}
