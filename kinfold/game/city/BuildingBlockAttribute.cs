namespace Kinfold;

/// <summary>Marks a field of a building for the authoring tool; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BuildingBlockAttribute : Attribute
{
}
