namespace Varn.Engine;

/// <summary>
/// Marks a non-public field as part of a component's saved state: it is copied by instantiate and
/// written to and read from template data like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
