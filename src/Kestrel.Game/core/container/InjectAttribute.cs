namespace Kestrel.Game.Core.Injection;

/// <summary>Marks an instance field that a container fills with the binding of the field's type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
}
