namespace Varn.Lua;

/// <summary>
/// Makes a class, struct or enum visible to the scripts. On a type: all its public members
/// (except those marked <see cref="ScriptHiddenAttribute"/>). On members only: the type is
/// bound with just those members. Registered through <see cref="ScriptRegistry.RegisterAssembly"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum |
                AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field |
                AttributeTargets.Constructor | AttributeTargets.Event, Inherited = false)]
public sealed class ScriptVisibleAttribute : Attribute;

/// <summary>Keeps one public member of a [ScriptVisible] type away from the scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field |
                AttributeTargets.Constructor | AttributeTargets.Event, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute;
